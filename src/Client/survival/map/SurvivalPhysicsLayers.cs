using Engine.Physics2D;
using tolvApp.survival.actors;

namespace tolvApp.survival.map;

/// <summary>
/// The layer matrix of a Survival map. Obstacles and walls (layer 0) stop grounded actors of both sides;
/// grounded actors meet the other side's bodies and bullets; enemies push each other; bullets meet the other side's
/// grounded actors and the walls; pickups meet only the contacts that include their layer; power-ups meet only the
/// player's side.
/// </summary>
public static class SurvivalPhysicsLayers
{
    public const int Default = 0;

    public static void Apply(IPhysics2D world)
    {
        const int pa = SetLayerByFaction.PlayerFactionActorLayer;
        const int pb = SetLayerByFaction.PlayerFactionBulletLayer;
        const int ea = SetLayerByFaction.EnemyFactionActorLayer;
        const int eb = SetLayerByFaction.EnemyFactionBulletLayer;
        for (var a = pa; a <= display.SurvivalCombatTemplates.PowerUpLayer; a++)
        for (var b = 0; b < 32; b++)
            world.SetLayerCollision(a, b, false);
        world.SetLayerCollision(pa, Default, true);
        world.SetLayerCollision(ea, Default, true);
        world.SetLayerCollision(pa, ea, true);
        world.SetLayerCollision(pa, eb, true);
        world.SetLayerCollision(pb, ea, true);
        world.SetLayerCollision(ea, ea, true);
        // Bullets end at walls and obstacles (shells bounce off them).
        world.SetLayerCollision(pb, Default, true);
        world.SetLayerCollision(eb, Default, true);
        world.SetLayerCollision(display.SurvivalCombatTemplates.PowerUpLayer, pa, true);
    }
}
