using System.Numerics;
using Engine.Core;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.events;
using Client.Tests.survival.world;

namespace Client.Tests.survival.combat;

/// <summary>A world rig with the bus's combat events written down in order.</summary>
public sealed class CombatRig : IDisposable
{
    public CombatRig(int seed = 7)
    {
        W = new WorldRig(seed);
        EventRegistry.RegisterListener(SurvivalEvents.BattleActorHealthChanged, e => Events.Add($"health {e.Item1.Node.Name} {e.Item2:0.##} {e.Item3:0.##}{(e.Item4 ? " crit" : "")}"));
        EventRegistry.RegisterListener(SurvivalEvents.BattleActorKilled, a => Events.Add("killed " + a.Node.Name));
        EventRegistry.RegisterListener(SurvivalEvents.EnergyChanged, a => Events.Add("energy " + a.Node.Name));
        EventRegistry.RegisterListener(SurvivalEvents.EnergyLevelChanged, a => Events.Add("level " + a.Node.Name));
    }

    public WorldRig W { get; }
    public List<string> Events { get; } = [];

    /// <summary>An enemy with a body, the given health and a health component.</summary>
    public (BattleActor actor, HealthComponent health) Target(string name, float maxHealth = 100, Vector2? at = null, float damageReduction = 0, bool withDeath = false)
    {
        var a = W.Deploy(ActorType.EnemyMelee, W.Enemies, at ?? new Vector2(3, 0));
        // As the templates build it: the collider on a child, so hits find the actor below the collider's parent.
        a.Node.AddComponent<Engine.Physics2D.Rigidbody2D>(r => r.FreezeRotation = true);
        var body = new Node("Body", a.Node);
        body.AddComponent<Engine.Physics2D.CircleCollider2D>(c => c.Radius = 0.3f);
        W.Add<SetLayerByFaction>(a, s => s.additionalTargets = [body]);
        a.Node.Name = name;
        W.SetTalent(a, TalentType.MaxHealth, maxHealth);
        if (damageReduction != 0) W.SetTalent(a, TalentType.DamageReduction, damageReduction);
        if (withDeath) W.Add<DeathComponent>(a, d => d.deathDelay = 0.2f);
        return (a, W.Add<HealthComponent>(a));
    }

    public void Step(int frames = 1) => W.Step(frames);

    public void Dispose() => W.Dispose();
}
