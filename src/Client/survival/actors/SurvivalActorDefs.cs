using Engine.Core;
using tolvApp.models.types.Survival;

namespace tolvApp.survival.actors;

/// <summary>
/// The actor kinds built so far, as code: each template builder adds the actor's components and anchors and wires
/// their events; the definitions say which kinds are persistent and which come with default talent children.
/// Kinds whose behaviours are not built yet carry only their actor and anchors.
/// </summary>
public static class SurvivalActorDefs
{
    public static readonly AnchorDef Muzzle = new("Muzzle");
    public static readonly AnchorDef Hand = new("Hand");

    /// <summary>
    /// A fresh collection: definitions hold their templates' state, so each session builds its own. With a world
    /// dresser the templates also carry their bodies, combat and looks; without one only their rules.
    /// </summary>
    public static BattleActorDefCollection CreateCollection(Func<BattleActorDefCollection, Action<ActorType, BattleActor>>? world = null)
    {
        var c = new BattleActorDefCollection();
        var dress = world?.Invoke(c);
        BattleActorDef Add(ActorType type, bool persistent, bool poolable, Func<Node, BattleActor>? build = null,
            AnchorDef? hangAt = null, params BattleActorDef[] children)
        {
            var rules = build ?? Plain;
            var def = new BattleActorDef
            {
                actorType = type,
                isPersistent = persistent,
                desiredTransformParentAnchor = hangAt,
                template = new BattleActorTemplate(type.ToString(), poolable, dress == null ? rules : node =>
                {
                    var actor = rules(node);
                    dress(type, actor);
                    return actor;
                }),
                defaultTalentChildren = [.. children],
            };
            c.items.Add(def);
            return def;
        }

        Add(ActorType.Map, persistent: true, poolable: false);
        Add(ActorType.FactionPlayer, persistent: true, poolable: false);
        Add(ActorType.FactionEnemy, persistent: true, poolable: false);
        Add(ActorType.FactionPowerUp, persistent: true, poolable: false);

        // Projectiles and explosions are fired often: they are recycled, and keep the shooter's stats of the moment.
        Add(ActorType.ProjectileDefault, persistent: false, poolable: true);
        Add(ActorType.ProjectileShotgunShell, persistent: false, poolable: true);
        Add(ActorType.Explosion, persistent: false, poolable: true);

        var pistolAttack = Add(ActorType.AbilityPistolAttack, persistent: true, poolable: false);
        var shotgunAttack = Add(ActorType.AbilityShotgunAttack, persistent: true, poolable: false);
        var pistol = Add(ActorType.WeaponPistol, persistent: true, poolable: false, Armed, Hand, pistolAttack);
        var shotgun = Add(ActorType.WeaponShotgun, persistent: true, poolable: false, Armed, Hand, shotgunAttack);
        Add(ActorType.PlayerPistol, persistent: true, poolable: false, Player, children: pistol);
        Add(ActorType.PlayerShotgun, persistent: true, poolable: false, Player, children: shotgun);

        var hitBox = Add(ActorType.MeleeHitBox, persistent: true, poolable: false);
        var enemyPistolAttack = Add(ActorType.AbilityEnemyPistolAttack, persistent: true, poolable: false);
        var eliteRotation = Add(ActorType.AbilityEnemyEliteRotation, persistent: true, poolable: false);
        var enemyPistol = Add(ActorType.WeaponEnemyPistol, persistent: true, poolable: false, Armed, Hand, enemyPistolAttack);
        var elitePistol = Add(ActorType.WeaponEnemyElitePistol, persistent: true, poolable: false, Armed, Hand, eliteRotation);
        // Enemies follow their faction's wave multipliers, so they are persistent children of it.
        Add(ActorType.EnemyMelee, persistent: true, poolable: true, Holder, children: hitBox);
        Add(ActorType.EnemyRanged, persistent: true, poolable: true, Holder, children: enemyPistol);
        Add(ActorType.EnemyEliteRanged, persistent: true, poolable: true, Holder, children: elitePistol);
        return c;
    }

    /// <summary>
    /// Leaves out, with one line each, kinds the configuration has but no template builds and templates the
    /// configuration does not know, so a run never meets them halfway.
    /// </summary>
    public static void LeaveOutUnmatched(BattleActorDefCollection defs, models.Constants.Survival con)
    {
        ArgumentNullException.ThrowIfNull(defs);
        ArgumentNullException.ThrowIfNull(con);
        var configured = con.actors ?? new Dictionary<string, models.Constants.Survival.ConActor>();
        for (var i = defs.items.Count - 1; i >= 0; i--)
        {
            var kind = defs.items[i].actorType.ToString();
            if (configured.TryGetValue(kind, out var entry) && entry != null) continue;
            core.Debug.LogWarning("Survival actor " + kind + " has a template but no configuration entry; left out");
            defs.items.RemoveAt(i);
        }
        foreach (var name in configured.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            if (Enum.TryParse<ActorType>(name, out var kind) && defs.Find(kind) != null) continue;
            core.Debug.LogWarning("Survival actor " + core.ServerText.ForLog(name) + " is configured but has no template; left out");
        }
    }

    /// <summary>A player the HUD can follow, else the error that stops the run before it starts.</summary>
    public static void CheckPlayer(BattleActor player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!player.TryGetActorComponent<EnergyComponent>(out _)) throw new InvalidOperationException("Player has no EnergyComponent");
        if (!player.TryGetActorComponent<HealthComponent>(out _)) throw new InvalidOperationException("Player has no HealthComponent");
    }

    private static BattleActor Plain(Node node)
    {
        var actor = node.AddComponent<BattleActor>();
        actor.SetComponents([]);
        return actor;
    }

    // An actor that holds a weapon: its hand is where the weapon hangs.
    private static BattleActor Holder(Node node)
    {
        var actor = Plain(node);
        actor.anchors.Add(new BattleActor.AnchorDef2Transform(Hand, new Node("Hand", node)));
        return actor;
    }

    private static BattleActor Player(Node node)
    {
        var actor = Holder(node);
        var energy = node.AddComponent<EnergyComponent>();
        actor.SetComponents([energy]);
        return actor;
    }

    // A weapon: its muzzle is where shots leave.
    private static BattleActor Armed(Node node)
    {
        var actor = Plain(node);
        actor.anchors.Add(new BattleActor.AnchorDef2Transform(Muzzle, new Node("Muzzle", node)));
        return actor;
    }
}
