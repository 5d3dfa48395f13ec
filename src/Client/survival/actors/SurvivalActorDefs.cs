using Engine.Core;
using tolvApp.models.survival;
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
    /// <summary>Where a rotation burst's first bullet points, seen from the ability.</summary>
    public static readonly AnchorDef RotationStart = new("RotationStart");

    /// <summary>The power-up sources built so far and what each one places.</summary>
    public static readonly IReadOnlyDictionary<ActorType, ActorType> PowerUpSources = new Dictionary<ActorType, ActorType>
    {
        [ActorType.PowerUpSpawnerMedPack] = ActorType.PowerUpMedPack,
        [ActorType.PowerUpSpawnerMagnet] = ActorType.PowerUpMagnet,
        [ActorType.PowerUpSpawnerClone] = ActorType.PowerUpClone,
    };

    public static ActorType? PowerUpOf(ActorType source) => PowerUpSources.TryGetValue(source, out var p) ? p : null;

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
        Add(ActorType.Explosion, persistent: false, poolable: true, Blast);

        // Power-ups lie where the run's spawner put them until someone of the player's side touches them.
        Add(ActorType.PowerUpMedPack, persistent: false, poolable: false, MedPack);
        Add(ActorType.PowerUpMagnet, persistent: false, poolable: false, n => BuffPickup(n, BuffType.Magnet));
        Add(ActorType.PowerUpClone, persistent: false, poolable: false, ClonePickup);
        foreach (var (source, powerUp) in PowerUpSources)
        {
            var def = c.Get(powerUp);
            Add(source, persistent: true, poolable: false, n => Source(n, def));
        }
        Add(ActorType.DestroyTarget, persistent: false, poolable: false);
        Add(ActorType.CollectionItem, persistent: false, poolable: false, n => With(n, () => [n.AddComponent<CollectionItem>()]));

        // Abilities a level-up choice adds under its target.
        Add(ActorType.AbilityShield, persistent: true, poolable: false, n => With(n, () => [n.AddComponent<AbilityShield>()]));
        Add(ActorType.AbilityShotgunBackshot, persistent: true, poolable: false, n => Backshot(n, c.Get(ActorType.ProjectileShotgunShell)));
        Add(ActorType.AbilityPistolRotation, persistent: true, poolable: false, n => Rotation(n, c.Get(ActorType.ProjectileDefault)));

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

    // The actor comes first on its node, so it is bound before its components are first enabled.
    private static BattleActor With(Node node, Func<ABattleActorComponent[]> components)
    {
        var actor = node.AddComponent<BattleActor>();
        actor.SetComponents([.. components()]);
        return actor;
    }

    private static BattleActor Blast(Node node) => With(node, () => [node.AddComponent<Explosion>()]);

    private static BattleActor Source(Node node, BattleActorDef powerUp) =>
        With(node, () => [node.AddComponent<PowerUpSpawner>(s => s.powerUpDef = powerUp)]);

    // A power-up: what touches it gets the effect, then the power-up is gone; untouched it fades after its time.
    private static BattleActor Pickup(Node node, Func<Action<BattleActor>> effect, Func<ABattleActorComponent> effector) => With(node, () =>
    {
        var applier = effector();
        var apply = effect();
        var destroy = node.AddComponent<DestroyBattleActor>();
        var used = false;
        var invoker = node.AddComponent<BattleActorTriggerEnterInvoker>(t => t.triggerEnter = toucher =>
        {
            if (used || LiveActor.OrNone(toucher) == null) return;
            used = true;
            apply(toucher);
            destroy.Destroy();
        });
        return [applier, invoker, destroy, node.AddComponent<TimeToLiveHandler>()];
    });

    private static BattleActor MedPack(Node node)
    {
        DamageApplier? heal = null;
        return Pickup(node, () => heal!.ApplyDamage, () => heal = node.AddComponent<DamageApplier>(d => d.damageTalent = TalentType.HealingDamage));
    }

    private static BattleActor BuffPickup(Node node, BuffType buff)
    {
        BattleActorTargetedTempBuff? apply = null;
        return Pickup(node, () => apply!.Apply, () => apply = node.AddComponent<BattleActorTargetedTempBuff>(b => b.buffSourceType = buff));
    }

    private static BattleActor ClonePickup(Node node)
    {
        PowerUpClone? clones = null;
        return Pickup(node, () => clones!.CreateClones, () => clones = node.AddComponent<PowerUpClone>());
    }

    private static BattleActor Backshot(Node node, BattleActorDef shell) => With(node, () =>
    {
        var emitter = node.AddComponent<ShotgunEmitter>(e =>
        {
            e.bulletBattleActorDef = shell;
            e.emitBackwards = true;
            e.transformParentType = ShotgunEmitter.ParentType.Global;
            e.transformPositionType = ShotgunEmitter.ParentType.Anchor;
            e.transformTargetAnchorDef = Muzzle;
        });
        return [emitter, node.AddComponent<AbilityShotgunBackshot>(b => b.emitter = emitter)];
    });

    private static BattleActor Rotation(Node node, BattleActorDef bullet)
    {
        var actor = With(node, () =>
        {
            var burst = node.AddComponent<AbilityPistolRotationEmitter>(r =>
            {
                r.startDirectionAnchor = RotationStart;
                r.bulletDef = bullet;
            });
            return [burst, node.AddComponent<AttackCooldown>(a => a.cooldownExpired = burst.Shoot)];
        });
        actor.anchors.Add(new BattleActor.AnchorDef2Transform(RotationStart, new Node("RotationStart", node) { LocalPosition = new System.Numerics.Vector3(0, 1, 0) }));
        return actor;
    }

    // Room for a body's components at once (an enemy has seven): its list does not grow step by step at each spawn.
    private static BattleActor Plain(Node node)
    {
        var actor = node.AddComponent<BattleActor>();
        actor.components.EnsureCapacity(8);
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
