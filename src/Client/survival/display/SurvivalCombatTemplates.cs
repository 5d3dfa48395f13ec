/*
 * Turns bare actors into playable ones by adding engine components to their nodes, chosen by actor
 * type in Dress. The Dress methods share a few helpers: Add registers a component with its actor,
 * Sprite draws from the atlas, GroundedBody makes a solid body, and Living wires health, death and
 * the health bar. Order matters inside them, since Living collects the colliders that exist when
 * it runs. Attacks are chained through delegates, with a cooldown calling an emitter, a charged
 * shot or a melee visit. The nested components at the end support those chains and apply talents
 * at run time.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Navigation;
using Engine.Particles;
using Engine.Physics2D;
using Engine.World2D;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;

namespace tolvApp.survival.display;

/// <summary>
/// The world side of the actor templates: bodies and colliders on their side's layers, movement and targeting,
/// health, shields and death, the attack chains of weapons and abilities, energy and pickups, the sprites from
/// the atlas with their animator, and the bars. The rules side of each template runs first.
/// </summary>
public sealed class SurvivalCombatTemplates(SurvivalAtlas atlas, BattleActorDefCollection defs)
{
    /// <summary>The layer of energy items and of the player's pickup contacts; it meets nothing else.</summary>
    public const int PickupLayer = 16;
    /// <summary>
    /// Bit 16 set, which is 65536. Layer fields take the index and mask fields take this value, so
    /// the two must not be swapped.
    /// </summary>
    public const uint PickupLayerMask = 1u << PickupLayer;
    /// <summary>The layer of power-ups; only the player's side touches them.</summary>
    public const int PowerUpLayer = 17;
    public const float PlayerRadius = 0.35f;
    public const float EnemyRadius = 0.3f;
    public const float BulletRadius = 0.12f;
    public const float PickupRadius = 0.45f;
    public const float PlayerDeathDelay = 1.5f;
    /// <summary>
    /// Slightly longer than the die animation, so the body is not removed before the animation has
    /// ended.
    /// </summary>
    public const float EnemyDeathDelay = ActorAnimator.DieDuration + 0.05f;

    public static readonly Color ShieldColor = new(120, 210, 255, 170);

    /// <summary>
    /// Expects an actor whose rules side is already set up: the methods below look for its anchors,
    /// an existing EnergyComponent and an existing TimeToLiveHandler. A kind with no case here
    /// passes through unchanged.
    /// </summary>
    public void Dress(ActorType kind, BattleActor actor)
    {
        switch (kind)
        {
            case ActorType.PlayerPistol:
            case ActorType.PlayerShotgun:
                DressPlayer(actor);
                break;
            case ActorType.EnemyMelee:
            case ActorType.EnemyRanged:
            case ActorType.EnemyEliteRanged:
                DressEnemy(actor, kind);
                break;
            case ActorType.WeaponPistol:
            case ActorType.WeaponShotgun:
            case ActorType.WeaponEnemyPistol:
            case ActorType.WeaponEnemyElitePistol:
                DressWeapon(actor);
                break;
            case ActorType.AbilityPistolAttack:
                DressAttack(actor, ActorType.ProjectileDefault, playerSide: true);
                break;
            case ActorType.AbilityShotgunAttack:
                DressAttack(actor, ActorType.ProjectileShotgunShell, playerSide: true);
                break;
            case ActorType.AbilityEnemyPistolAttack:
                DressAttack(actor, ActorType.ProjectileDefault, playerSide: false);
                break;
            case ActorType.AbilityEnemyEliteRotation:
                DressChargedRing(actor);
                break;
            case ActorType.MeleeHitBox:
                DressMeleeHitBox(actor);
                break;
            case ActorType.ProjectileDefault:
            case ActorType.ProjectileShotgunShell:
                DressProjectile(actor, kind);
                break;
            case ActorType.Explosion:
                DressExplosion(actor);
                break;
            case ActorType.PowerUpMedPack:
                DressPowerUp(actor, SurvivalAtlas.Sprite.PowerUp);
                break;
            case ActorType.PowerUpMagnet:
                DressPowerUp(actor, SurvivalAtlas.Sprite.Magnet);
                break;
            case ActorType.PowerUpClone:
                DressPowerUp(actor, SurvivalAtlas.Sprite.Clone);
                break;
            case ActorType.DestroyTarget:
                DressDestroyTarget(actor);
                break;
            case ActorType.CollectionItem:
                DressCollectionItem(actor);
                break;
        }
    }

    /// <summary>
    /// Puts the component in the actor's own list as well as on the node. The type constraint marks
    /// the difference: plain engine components are added to the node alone, while battle components
    /// go through here. The list keeps the order of these calls.
    /// </summary>
    private static T Add<T>(BattleActor actor, T c) where T : ABattleActorComponent
    {
        actor.components.Add(c);
        return c;
    }

    // Set after adding, with no closure per sprite: a sprite reads these when it is drawn, never when it is added.
    private SpriteRenderer2D Sprite(Node node, SurvivalAtlas.Sprite sprite, float size, Color color, int order = 0)
    {
        var s = node.AddComponent<SpriteRenderer2D>();
        s.Texture = atlas.Texture;
        s.Source = atlas[sprite];
        s.Size = new Vector2(size);
        s.Color = color;
        s.SortingOrder = order;
        return s;
    }

    // A grounded body: the collider sits on a child, so a hit finds the actor below the collider's parent.
    private static CircleCollider2D GroundedBody(BattleActor actor, float radius)
    {
        var n = actor.Node;
        n.AddComponent<Rigidbody2D>().FreezeRotation = true;
        var body = new Node("Body", n);
        var collider = body.AddComponent<CircleCollider2D>();
        collider.Radius = radius;
        // The collider lives on the child node, so the child is listed as an additional target;
        // otherwise the faction's layer would not be asked for on the node that actually collides.
        var layer = Add(actor, n.AddComponent<SetLayerByFaction>());
        layer.actorType = SetLayerByFaction.ActorType.GroundedActor;
        layer.additionalTargets = [body];
        return collider;
    }

    // Templates build on the main thread, one at a time: one list to find a body's colliders in.
    private readonly List<Collider2D> _colliders = [];

    /// <summary>
    /// Call this after the actor's body colliders exist, because it gathers them once, here.
    /// DressPlayer makes its pickup and magnet circles after this call, so those are not in the
    /// list handed to DeathComponent.
    /// </summary>
    private (HealthComponent health, ActorAnimator animator, BattleActorsVisualsController visuals) Living(
        BattleActor actor, SpriteRenderer2D sprite, float deathDelay, IAnimatorStateBehaviour deathState, float barWidth, float barHeight)
    {
        var n = actor.Node;
        var animator = n.AddComponent<ActorAnimator>();
        animator.renderers = [sprite];
        animator.AddStateBehaviour(ActorAnimator.DieState, deathState);
        var visuals = n.AddComponent<BattleActorsVisualsController>();
        visuals.battleActor = actor;
        visuals.animator = animator;
        var health = Add(actor, n.AddComponent<HealthComponent>());
        // Links the rules to the picture: a hit reported by the health component fires the hit
        // trigger on the visuals.
        health.Hit += visuals.SetHitTrigger;
        // A dying body stops catching bullets and blocking the living.
        _colliders.Clear();
        n.GetComponentsInChildren(includeInactive: true, _colliders);
        // A fresh list per actor, because DeathComponent keeps the reference while the shared
        // search list is cleared and filled again for the next actor.
        var colliders = new List<Component>(_colliders.Count);
        foreach (var c in _colliders) colliders.Add(c);
        _colliders.Clear();
        var death = Add(actor, n.AddComponent<DeathComponent>());
        death.visualsController = visuals;
        death.deathDelay = deathDelay;
        death.additionalDisabledBehaviours = colliders;
        var bar = new Node("HealthBar", n).AddComponent<HealthBar>();
        bar.healthComponent = health;
        bar.size = new Vector2(barWidth, barHeight);
        // The height above the actor follows the bar's width: a bar of 0.9 sits 0.648 above the
        // actor's centre.
        bar.offset = new Vector2(0, barWidth * 0.72f);
        return (health, animator, visuals);
    }

    /// <summary>
    /// Builds outwards from the body: movement, sprite and life first, then the shield, then the
    /// two pickup circles. The shield comes after Living because it has to be attached to the
    /// health component which that call returns.
    /// </summary>
    private void DressPlayer(BattleActor player)
    {
        var n = player.Node;
        GroundedBody(player, PlayerRadius);
        Add(player, n.AddComponent<MoveSelfByInput>());
        n.AddComponent<MovementDirectionComponent>();
        var visual = new Node("Visual", n);
        var sprite = Sprite(visual, SurvivalAtlas.Sprite.Player, 0.9f, SurvivalAtlas.PlayerColor);
        var (health, animator, visuals) = Living(player, sprite, PlayerDeathDelay, new PlayerDeathStateBehaviour(), 0.9f, 0.1f);
        // The hand anchor is what the visuals turn towards a target. It comes from the actor's
        // rules side, so it must exist by now.
        visuals.targetTrackerTx = player.FindAnchor(SurvivalActorDefs.Hand);
        n.AddComponent<PlayerAnimation>(p =>
        {
            p.animator = animator;
            p.visualsController = visuals;
            p.moveRotationRootTx = visual;
            p.rb = n.GetComponent<Rigidbody2D>();
        });

        var shieldNode = new Node("Shield", n);
        // The template is a method rather than a prepared node, so the shield can build its visual
        // under whichever node it passes in.
        var shield = Add(player, shieldNode.AddComponent<Shield>(s => s.shieldVisualTemplate = BuildShieldVisual));
        health.shield = shield;
        new Node("ShieldBar", n).AddComponent<ShieldBar>(b => b.shieldComponent = shield);

        // Energy: a contact that takes items, and a magnet that pulls them in; both meet only the pickup layer.
        var energy = player.components.OfType<EnergyComponent>().FirstOrDefault() ?? Add(player, n.AddComponent<EnergyComponent>());
        var contactNode = new Node("Pickup", n) { Layer = PickupLayer };
        var contact = contactNode.AddComponent<CircleCollider2D>(c =>
        {
            c.Radius = PickupRadius;
            c.IsTrigger = true;
        });
        // The collider sits on a child node while the energy component sits on the player, so a
        // forwarder carries the trigger event across.
        contactNode.AddComponent<ContactForwarder>(f => f.entered = energy.Collect);
        energy.collider = contact;
        Add(player, n.AddComponent<PickupsEnabledComponent>(p =>
        {
            p.target = contact;
            p.pickupLayer = PickupLayerMask;
        }));
        var magnetNode = new Node("Magnet", n) { Layer = PickupLayer };
        var magnetCircle = magnetNode.AddComponent<CircleCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.IncludeLayers = PickupLayerMask;
        });
        // No radius is set on the circle here. It is handed to the magnetic component, and
        // whatever enters it goes to OnMagnetEnter.
        var magnet = Add(player, n.AddComponent<MagneticComponent>(m => m.magneticCollider = magnetCircle));
        magnetNode.AddComponent<ContactForwarder>(f => f.entered = magnet.OnMagnetEnter);
    }

    /// <summary>
    /// Makes a ring that stands for the shield and a particle burst for hits. The burst has no
    /// steady emission and doesn't play on awake, so nothing appears until hitPs is played; each
    /// play then releases 18 particles at time 0.
    /// </summary>
    private ShieldVisual BuildShieldVisual(Node under)
    {
        var root = new Node("ShieldVisual", under);
        var ring = new Node("Ring", root);
        Sprite(ring, SurvivalAtlas.Sprite.Ring, 1.25f, ShieldColor, 5);
        var burst = new Node("HitParticles", root);
        var ps = burst.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false;
            p.Looping = false;
            p.Duration = 0.4f;
            p.EmissionRate = 0;
            p.StartLifetime = new Vector2(0.25f, 0.45f);
            p.StartSpeed = new Vector2(2, 4);
            p.StartSize = new Vector2(0.08f, 0.16f);
            p.StartColor = ShieldColor;
            p.Direction = Vector3.UnitY;
            p.ConeAngle = 180;
            p.Bursts.Add(new ParticleBurst(0, 18));
        });
        burst.AddComponent<WorldParticles2D>(w =>
        {
            w.system = ps;
            w.atlas = atlas;
        });
        return root.AddComponent<ShieldVisual>(v =>
        {
            v.hitPs = ps;
            v.defaultVisualRoot = ring;
        });
    }

    private void DressEnemy(BattleActor enemy, ActorType kind)
    {
        var n = enemy.Node;
        var elite = kind == ActorType.EnemyEliteRanged;
        // Sprite and health bar scale with this radius. An elite has 0.42, so its sprite is 1.092
        // across and its bar 1.008 wide; an ordinary enemy has 0.3, giving 0.78 and 0.72.
        var radius = elite ? EnemyRadius * 1.4f : EnemyRadius;
        // Enemies chase from anywhere on the map; their weapons have ranges of their own.
        Add(enemy, n.AddComponent<BaseTalentOnDeploy>(static b => b.talents = ChaseRangeTalents));
        GroundedBody(enemy, radius);
        // One selector serves the enemy's movement: it picks the target, MoveTowardsTarget reads
        // it from there and steers the navigation agent, and the walk animation below watches the
        // same agent.
        var selector = Add(enemy, n.AddComponent<RangeTargetSelector>());
        var agent = n.AddComponent<NavAgent2D>();
        var move = Add(enemy, n.AddComponent<MoveTowardsTarget>());
        move.targetSelector = selector;
        move.agent = agent;
        n.AddComponent<MovementDirectionComponent>();
        var visual = new Node("Visual", n);
        // The last arm covers the elite, the one remaining kind that Dress sends here. A new enemy
        // kind would silently get the elite look unless it is given an arm.
        var look = kind switch
        {
            ActorType.EnemyMelee => SurvivalAtlas.Sprite.EnemyMelee,
            ActorType.EnemyRanged => SurvivalAtlas.Sprite.EnemyRanged,
            _ => SurvivalAtlas.Sprite.Elite,
        };
        var sprite = Sprite(visual, look, radius * 2.6f, SurvivalAtlas.EnemyColor);
        visual.AddComponent<SurvivalActorBodies.FaceMovement>();
        var (_, animator, visuals) = Living(enemy, sprite, EnemyDeathDelay, new EnemyDeathStateBehaviour(), radius * 2.4f, 0.08f);
        visuals.targetTrackerTx = enemy.FindAnchor(SurvivalActorDefs.Hand);
        var walk = n.AddComponent<MovementAnimationUpdater>();
        walk.agent = agent;
        walk.animator = animator;
        var drop = Add(enemy, n.AddComponent<EnergyDropComponent>());
        // The delegate is created for the first enemy and shared by the later ones, which saves an
        // allocation per enemy. It can be shared because BuildEnergyItem depends on the atlas and
        // its argument, not on the enemy.
        drop.energyItemTemplate = _buildEnergyItem ??= BuildEnergyItem;
        if (elite) drop.SetElite();
    }

    // Every kill drops a new item and a collected one is destroyed: items are plain objects, never pooled. Built
    // switched off and filled in before it is switched on, so making one costs its objects and nothing besides.
    private Func<Node?, EnergyItem>? _buildEnergyItem;

    public EnergyItem BuildEnergyItem(Node? parent)
    {
        var n = new Node("EnergyItem", parent, active: false) { Layer = PickupLayer };
        var rb = n.AddComponent<Rigidbody2D>();
        rb.FreezeRotation = true;
        rb.LinearDamping = 3;
        // A solid collider, not a trigger: the player's pickup and magnet circles are the trigger
        // side of the meeting.
        n.AddComponent<CircleCollider2D>().Radius = 0.15f;
        Sprite(n, SurvivalAtlas.Sprite.Energy, 0.4f, Color.White, -1);
        var item = n.AddComponent<EnergyItem>();
        item.rb = rb;
        n.SetActive(true);
        return item;
    }

    private void DressWeapon(BattleActor weapon)
    {
        var n = weapon.Node;
        // The weapon's own range picks the target; the holder's visuals turn the hand towards it.
        var visuals = n.AddComponent<BattleActorsVisualsController>();
        visuals.battleActor = weapon;
        // Marks these visuals as a proxy, since the weapon has no body or animator of its own here
        // and the holder's visuals do the turning.
        visuals.isProxy = true;
        var gun = Sprite(new Node("Gun", n) { LocalPosition = new Vector3(0.2f, 0, 0) }, SurvivalAtlas.Sprite.Gun, 0.55f, Color.White, 1);
        gun.Rotates = true;
        var selector = n.AddComponent<RangeTargetSelector>();
        selector.trackVisually = true;
        // Inserted at the front instead of appended through Add, so that code walking the list in
        // order reaches the selector before the components that depend on a target.
        weapon.components.Insert(0, selector);
        // Needs at least one anchor on the weapon; an empty collection would throw here. The
        // position lies 0.25 beyond the gun sprite's centre at 0.2, towards the front of the gun.
        weapon.anchors[0].transform.LocalPosition = new Vector3(0.45f, 0, 0);
    }

    /// <summary>
    /// The emitter is made first because the cooldown's callback is bound to it. When the cooldown
    /// expires, the emitter fires the given projectile from the Muzzle anchor and parents it
    /// globally, so shots don't move along with the weapon.
    /// </summary>
    private void DressAttack(BattleActor ability, ActorType projectile, bool playerSide)
    {
        var n = ability.Node;
        var emitter = Add(ability, n.AddComponent<ShotgunEmitter>());
        emitter.bulletBattleActorDef = defs.Get(projectile);
        emitter.transformParentType = ShotgunEmitter.ParentType.Global;
        emitter.transformPositionType = ShotgunEmitter.ParentType.Anchor;
        emitter.transformTargetAnchorDef = SurvivalActorDefs.Muzzle;
        // The player fires at whatever its weapon picks; enemies only with a clear line of fire.
        Add(ability, n.AddComponent<AttackCooldown>()).cooldownExpired = playerSide ? emitter.ShootAtSelected : emitter.Shoot;
    }

    /// <summary>
    /// Chains three components: the cooldown starts the charged shot, and the charged shot calls
    /// the spawner when it fires. The position it passes is ignored, because the spawner places
    /// projectiles at its Muzzle anchor, as many as the ProjectileCount talent asks for.
    /// </summary>
    private void DressChargedRing(BattleActor ability)
    {
        var n = ability.Node;
        var spawner = Add(ability, n.AddComponent<SpawnBattleActor>(s =>
        {
            s.talentParentType = SpawnBattleActor.ParentType.BattleActorSelf;
            s.transformParentType = SpawnBattleActor.ParentType.None;
            s.positionAnchor = SurvivalActorDefs.Muzzle;
            s.scaleAmount = true;
            s.amountTalent = TalentType.ProjectileCount;
        }));
        var ring = defs.Get(ActorType.ProjectileDefault);
        spawner.usualDef = ring;
        ChargedShot? charged = null;
        charged = Add(ability, n.AddComponent<ChargedShot>(c => c.shootAtPosition = _ => spawner.Spawn(ring)));
        Add(ability, n.AddComponent<AttackCooldown>(c => c.cooldownExpired = () => charged.DoChargedShot()));
        // The selector belongs to the weapon, and this ability is not under a weapon yet while it
        // is being dressed, so the lookup is left to a component that runs later.
        n.AddComponent<SelectorLink>(l => l.charged = charged);
    }

    /// <summary>Finds the weapon's selector for a charged shot once the ability hangs under its weapon.</summary>
    public sealed class SelectorLink : Component
    {
        public ChargedShot? charged;

        protected override void Start()
        {
            // A selector that was assigned earlier is kept. Inactive parents are searched too, so
            // a weapon that is switched off at this moment is still found.
            if (charged != null) charged.targetSelector ??= Node.GetComponentInParent<RangeTargetSelector>(includeInactive: true);
        }
    }

    /// <summary>
    /// Damage comes from staying in contact, not from the moment of entry. TouchingActors remembers
    /// who is inside the trigger, and each time the cooldown expires, VisitAll applies damage to
    /// those actors.
    /// </summary>
    private void DressMeleeHitBox(BattleActor hitBox)
    {
        var n = hitBox.Node;
        var reach = new Node("Reach", n);
        var circle = reach.AddComponent<CircleCollider2D>();
        // 0.3 plus 0.2 gives a reach of 0.5, so the trigger extends past the enemy's own body and
        // can touch a player that the body is pressed against.
        circle.Radius = EnemyRadius + 0.2f;
        circle.IsTrigger = true;
        var layer = Add(hitBox, n.AddComponent<SetLayerByFaction>());
        layer.actorType = SetLayerByFaction.ActorType.Projectile;
        layer.additionalTargets = [reach];
        var touching = reach.AddComponent<TouchingActors>();
        touching.visit = Add(hitBox, n.AddComponent<DamageApplier>()).ApplyDamage;
        Add(hitBox, n.AddComponent<AttackCooldown>()).cooldownExpired = touching.VisitAll;
    }

    /// <summary>
    /// A bullet is a kinematic trigger: it is moved by its own component and reports hits without
    /// pushing what it meets. Projectiles of both sides share this template, so layer and colour
    /// are left to the faction components.
    /// </summary>
    private void DressProjectile(BattleActor bullet, ActorType kind)
    {
        var n = bullet.Node;
        n.AddComponent<Rigidbody2D>(r =>
        {
            r.BodyType = BodyKind2D.Kinematic;
            r.FreezeRotation = true;
        });
        var collider = n.AddComponent<CircleCollider2D>(c =>
        {
            c.Radius = BulletRadius;
            c.IsTrigger = true;
        });
        Add(bullet, n.AddComponent<SetLayerByFaction>(s => s.actorType = SetLayerByFaction.ActorType.Projectile));
        Add(bullet, n.AddComponent<MoveForwardIndefinitelyAbility>());
        // The shell's collision component also needs the bullet's collider, which is why it gets
        // one while the default bullet's doesn't.
        if (kind == ActorType.ProjectileShotgunShell) Add(bullet, n.AddComponent<BulletCollisionShotgunShell>(b => b.bulletCollider = collider));
        else Add(bullet, n.AddComponent<BulletCollision>());
        Add(bullet, n.AddComponent<TimeToLiveHandler>(t => t.recycle = true));
        Add(bullet, n.AddComponent<AttackSound>());
        // The player's colour is just the starting value; SetMaterialByFaction holds this sprite
        // and both sides' colours.
        var sprite = Sprite(n, SurvivalAtlas.Sprite.Projectile, kind == ActorType.ProjectileShotgunShell ? 0.28f : 0.34f, SurvivalAtlas.PlayerColor, 2);
        Add(bullet, n.AddComponent<SetMaterialByFaction>(m =>
        {
            m.target = sprite;
            m.playerMat = SurvivalAtlas.PlayerColor;
            m.enemyMat = SurvivalAtlas.EnemyColor;
        }));
    }

    private void DressExplosion(BattleActor blast)
    {
        var n = blast.Node;
        n.AddComponent<Rigidbody2D>(r => r.BodyType = BodyKind2D.Kinematic);
        var area = n.AddComponent<CircleCollider2D>(c =>
        {
            // A starting value. ColliderRadiusFromTalent, added below, overwrites it with the
            // area-of-effect radius as soon as the actor is bound.
            c.Radius = 1;
            c.IsTrigger = true;
        });
        Add(blast, n.AddComponent<SetLayerByFaction>(s => s.actorType = SetLayerByFaction.ActorType.Projectile));
        // Damage is applied on entering the circle, with linear falloff switched on, so the
        // circle's radius matters to the outcome as well as to the reach.
        Add(blast, n.AddComponent<SubtractHealthOnTriggerEnter>(s => s.linearDamageFalloff = true));
        Add(blast, n.AddComponent<ColliderRadiusFromTalent>(r => r.circle = area));
        Add(blast, n.AddComponent<TimeToLiveHandler>(t => t.recycle = true));
        Add(blast, n.AddComponent<AttackSound>());
        var ps = n.AddComponent<ParticleSystem>(p =>
        {
            p.Looping = false;
            p.Duration = 0.4f;
            p.EmissionRate = 0;
            p.StartLifetime = new Vector2(0.2f, 0.4f);
            p.StartSpeed = new Vector2(2, 5);
            p.StartSize = new Vector2(0.15f, 0.3f);
            p.StartColor = new Color(255, 190, 80);
            p.ConeAngle = 180;
            p.Bursts.Add(new ParticleBurst(0, 24));
        });
        n.AddComponent<WorldParticles2D>(w =>
        {
            w.system = ps;
            w.atlas = atlas;
            w.seedOnEnable = true;
        });
    }

    private void DressPowerUp(BattleActor powerUp, SurvivalAtlas.Sprite look)
    {
        var n = powerUp.Node;
        n.Layer = PowerUpLayer;
        n.AddComponent<Rigidbody2D>(r => r.BodyType = BodyKind2D.Kinematic);
        n.AddComponent<CircleCollider2D>(c =>
        {
            c.Radius = PickupRadius;
            c.IsTrigger = true;
        });
        var sprite = Sprite(n, look, 0.8f, Color.White, -1);
        // Pointed at from the screen's edge while it lies off screen.
        n.AddComponent<UiIndicatorSource>(u => u.indicatorTemplate = c => SurvivalSandbox.BuildIndicator(c, SurvivalAtlas.PowerUpColor));
        // Blinks as its time runs out.
        powerUp.components.OfType<TimeToLiveHandler>().FirstOrDefault()?.flashingBehaviours.Add(sprite);
    }

    /// <summary>
    /// Doesn't use GroundedBody, because this target needs a static body and a box instead of a
    /// circle that can be pushed. The child node and grounded layer follow the same pattern, so
    /// hits still resolve to the actor.
    /// </summary>
    private void DressDestroyTarget(BattleActor target)
    {
        var n = target.Node;
        n.AddComponent<Rigidbody2D>(r => r.BodyType = BodyKind2D.Static);
        var body = new Node("Body", n);
        body.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(1.1f, 1.1f));
        Add(target, n.AddComponent<SetLayerByFaction>(s =>
        {
            s.actorType = SetLayerByFaction.ActorType.GroundedActor;
            s.additionalTargets = [body];
        }));
        var visual = new Node("Visual", n);
        var sprite = Sprite(visual, SurvivalAtlas.Sprite.Target, 1.3f, Color.White);
        // Called after the box exists so that the box is among the colliders given to
        // DeathComponent. The returned parts are not needed, as the target neither moves nor aims.
        Living(target, sprite, EnemyDeathDelay, new EnemyDeathStateBehaviour(), 1.1f, 0.1f);
        n.AddComponent<UiIndicatorSource>(u => u.indicatorTemplate = c => SurvivalSandbox.BuildIndicator(c, SurvivalAtlas.EnemyColor));
    }

    private void DressCollectionItem(BattleActor item)
    {
        var n = item.Node;
        // Like energy: a body on the pickup layer, which only the player's contact meets.
        n.Layer = PickupLayer;
        n.AddComponent<Rigidbody2D>(r =>
        {
            r.FreezeRotation = true;
            r.LinearDamping = 3;
        });
        n.AddComponent<CircleCollider2D>(c => c.Radius = 0.2f);
        Sprite(n, SurvivalAtlas.Sprite.Collect, 0.55f, Color.White, -1);
    }

    /// <summary>The actors whose colliders are inside this trigger now.</summary>
    public sealed class TouchingActors : Component, ITriggerHandler2D
    {
        private readonly List<BattleActor> _inside = new(2);
        /// <summary>What <see cref="VisitAll"/> does to each actor inside.</summary>
        public Action<BattleActor>? visit;

        public void VisitAll()
        {
            if (visit != null) ForEach(visit);
        }

        /// <summary>
        /// Visiting may change the list, since damage can kill an actor or switch this component
        /// off. Walking from the end lets the current entry be removed without disturbing the lower
        /// ones.
        /// </summary>
        public void ForEach(Action<BattleActor> visit)
        {
            for (var i = _inside.Count - 1; i >= 0; i--)
            {
                // The visit may have shortened the list by more than one. With three actors
                // inside, if the visit at index 2 empties the list, indexes 1 and 0 are skipped
                // instead of read out of range.
                if (i >= _inside.Count) continue;
                var a = LiveActor.OrNone(_inside[i]);
                if (a == null) _inside.RemoveAt(i);
                else visit(a);
            }
        }

        public void OnTriggerEnter2D(Collider2D other)
        {
            var a = BattleActorUtils.HitActorBelowParent(other);
            // The trigger reports colliders, not actors, so an actor with two colliders would
            // arrive twice. Keeping one entry means it is visited once per pass.
            if (a != null && !_inside.Contains(a)) _inside.Add(a);
        }

        public void OnTriggerExit2D(Collider2D other)
        {
            var a = BattleActorUtils.HitActorBelowParent(other);
            if (a != null) _inside.Remove(a);
        }

        /// <summary>
        /// Forgets everyone on switching off, so a hit box that is enabled again starts empty and
        /// doesn't strike actors from its previous use.
        /// </summary>
        protected override void OnDisable() => _inside.Clear();
    }

    /// <summary>Adds base talents of the template's own on every deploy (a recycled actor reloads its configured ones).</summary>
    // One vector for every enemy: vectors never change, and alike enemies then share what is combined from it.
    private static readonly TalentVector ChaseRangeTalents = new(TalentType.AttackRange, SurvivalActorBodies.ChaseRange);

    /// <summary>
    /// Copes with binding and deploying in either order. If the actor is bound first, each deploy
    /// adds the talents at once; if the deploy comes first, _pending remembers it and binding adds
    /// them a single time.
    /// </summary>
    public sealed class BaseTalentOnDeploy : ABattleActorComponent
    {
        private static readonly TalentVector None = new();

        public TalentVector talents = None;

        private BattleActor? _actor;
        private bool _pending;

        public override void DoSetBattleActor(BattleActor actor)
        {
            _actor = actor;
            if (!_pending) return;
            // Cleared before adding, so a later binding doesn't add the same talents again for a
            // deploy already served.
            _pending = false;
            actor.AddLocalBaseTalent(talents, true);
        }

        /// <summary>
        /// Nothing to do: the added talents are a fixed vector and don't depend on the combined
        /// one.
        /// </summary>
        public override void GlobalTalentVectorChanged(TalentVector vector)
        {
        }

        // Deployed inactive, the actor is bound only when it is switched on.
        public override void OnPostDeploy()
        {
            if (_actor == null) _pending = true;
            else _actor.AddLocalBaseTalent(talents, true);
        }
    }

    /// <summary>Sizes a blast's circle to its area-of-effect radius.</summary>
    public sealed class ColliderRadiusFromTalent : ABattleActorComponent
    {
        public CircleCollider2D? circle;
        public TalentType talent = TalentType.AreaOfEffectRadius;

        /// <summary>
        /// Reads the current vector on binding, so the circle is sized at once without waiting for
        /// a change; later changes arrive through the method below.
        /// </summary>
        public override void DoSetBattleActor(BattleActor actor) => GlobalTalentVectorChanged(actor.GetGlobalTalentVector());

        public override void GlobalTalentVectorChanged(TalentVector vector)
        {
            // The floor keeps the circle from collapsing when the talent is missing or zero: 0
            // becomes 0.01, while 2.5 stays 2.5.
            if (circle != null) circle.Radius = MathF.Max(0.01f, vector[talent]);
        }
    }
}
