/*
 * Follows energy from the kill that drops it, through the magnet and contact that bring it in, to
 * the levels it pays for. The level tests call UseLevels first, because it replaces the table
 * reached through the static SurvivalBattleController.Con, and then take an EnergyComponent from
 * FreshEnergy. The drop tests kill an actor made by Dropper. The pickup tests wire the rig's
 * player with Collector, place an Item and step the world until the physics contacts have done
 * their work.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;
using Newtonsoft.Json.Linq;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.config;
using tolvApp.survival.events;

namespace Client.Tests.survival.combat;

public sealed class EnergyTests : IDisposable
{
    private readonly CombatRig _r = new();
    public void Dispose() => _r.Dispose();

    private static void UseLevels(params int[] needed)
    {
        SurvivalBattleController.Con.playerLevels = [.. needed.Select(n => new tolvApp.models.Constants.Survival.PlayerLevel { energyNeeded = n })];
    }

    /// <summary>
    /// Deploys a pistol actor apart from the rig's own player and names it "p", which is the name
    /// the expected bus strings carry. Single fails unless the actor has exactly one
    /// EnergyComponent.
    /// </summary>
    private EnergyComponent FreshEnergy()
    {
        var p = _r.W.Deploy(ActorType.PlayerPistol, _r.W.Player.TalentParent, new Vector2(1, 1));
        p.Node.Name = "p";
        return p.components.OfType<EnergyComponent>().Single();
    }

    [Fact]
    public void Surplus_energy_carries_over_and_the_last_level_repeats_with_one_event_per_level()
    {
        UseLevels(10, 20, 30);
        var energy = FreshEnergy();
        var told = new List<(int, float, int)>();
        energy.EnergyChanged += (l, e, t) => told.Add((l, e, t));
        // Subscribing calls the handler at once with level, energy and threshold, so the list
        // already has an entry before any energy is added.
        Assert.Equal([(0, 0f, 10)], told);
        // 25 pays the 10 for level 1 and leaves 15 towards the next 20.
        energy.AddEnergy(25);
        Assert.Equal((1, 15f, 20), (energy.EnergyLevel, energy.Energy, energy.LevelUpThreshold));
        Assert.Equal(["level p", "energy p"], _r.Events);
        _r.Events.Clear();
        // 15 + 40 = 55 pays 20 for level 2 and 30 for level 3, leaving 5. Level 3 lies past the
        // end of the table, so the last entry, 30, stays the threshold.
        energy.AddEnergy(40);
        Assert.Equal((3, 5f, 30), (energy.EnergyLevel, energy.Energy, energy.LevelUpThreshold));
        Assert.Equal(["level p", "level p", "energy p"], _r.Events);
        Assert.Equal((3, 5f, 30), told[^1]);
        // One call on subscribing and one per AddEnergy, even though the second call gained two
        // levels. Only the bus event is raised per level.
        Assert.Equal(3, told.Count);

        // A late subscriber starts from the current state.
        (int, float, int)? late = null;
        energy.EnergyChanged += (l, e, t) => late = (l, e, t);
        Assert.Equal((3, 5f, 30), late);
    }

    [Fact]
    public void A_table_broken_after_its_check_cannot_hang_the_frame()
    {
        UseLevels(10, 20);
        var energy = FreshEnergy();
        // A level that costs nothing could be bought without end. The component has to stop at
        // level 1 and log it, and the second AddEnergy must not start levelling again.
        UseLevels(0);
        energy.AddEnergy(15);
        energy.AddEnergy(1);
        Assert.Equal(1, energy.EnergyLevel);
        Assert.True(_r.W.Rig.Logged("needs no energy; levelling stops"));
    }

    private BattleActor Dropper(float energyDrop, bool elite)
    {
        var (a, _) = _r.Target("e", 10, at: new Vector2(4, 2));
        _r.W.SetTalent(a, TalentType.EnergyDrop, energyDrop);
        _r.W.Add<EnergyDropComponent>(a, d =>
        {
            // The item gets no body or collider, so nothing moves it from the spot where it was
            // dropped.
            d.energyItemTemplate = parent => new Node("Item", parent).AddComponent<EnergyItem>();
            if (elite) d.SetElite();
        });
        return a;
    }

    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 6f)]
    public void A_killed_actor_leaves_its_energy_where_it_died_twice_as_much_for_an_elite(bool elite, float value)
    {
        var a = Dropper(3, elite);
        a.TryGetActorComponent<HealthComponent>(out var health);
        health.ChangeHealth(-10, false);
        // No step has run, so the item is created within ChangeHealth itself. The search covers
        // inactive nodes under every scene root, and Single also proves that just one item was
        // dropped.
        var item = _r.W.Root.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<EnergyItem>(true)).Single();
        Assert.Equal(value, item.EnergyValue);
        Assert.Equal(new Vector2(4, 2), new Vector2(item.Node.Position.X, item.Node.Position.Y));
    }

    // The player's pickup side as the templates build it: a contact and a magnet on the pickup layer.
    private (EnergyComponent energy, MagneticComponent magnet, CircleCollider2D contact) Collector()
    {
        var w = _r.W;
        var p = w.Player;
        // Both talents are in place before the components that depend on them are added. The
        // magnet's circle takes its radius from MagneticRange.
        w.SetTalent(p, TalentType.PickupsEnabled, 1);
        w.SetTalent(p, TalentType.MagneticRange, 3);
        p.Node.AddComponent<Rigidbody2D>(r => r.FreezeRotation = true);
        var energy = p.components.OfType<EnergyComponent>().Single();
        var contactNode = new Node("Pickup", p.Node) { Layer = tolvApp.survival.display.SurvivalCombatTemplates.PickupLayer };
        var contact = contactNode.AddComponent<CircleCollider2D>(c =>
        {
            c.Radius = 0.4f;
            c.IsTrigger = true;
        });
        contactNode.AddComponent<ContactForwarder>(f => f.entered = energy.Collect);
        energy.collider = contact;
        // Ties the contact collider to the PickupsEnabled talent, so that setting the talent to 0
        // disables it.
        w.Add<PickupsEnabledComponent>(p, c =>
        {
            c.target = contact;
            c.pickupLayer = tolvApp.survival.display.SurvivalCombatTemplates.PickupLayerMask;
        });
        var magnetNode = new Node("Magnet", p.Node) { Layer = tolvApp.survival.display.SurvivalCombatTemplates.PickupLayer };
        var circle = magnetNode.AddComponent<CircleCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.IncludeLayers = tolvApp.survival.display.SurvivalCombatTemplates.PickupLayerMask;
        });
        var magnet = w.Add<MagneticComponent>(p, m => m.magneticCollider = circle);
        // Added last because the callback needs the magnet created just above.
        magnetNode.AddComponent<ContactForwarder>(f => f.entered = magnet.OnMagnetEnter);
        return (energy, magnet, contact);
    }

    /// <summary>
    /// Builds a loose item on the pickup layer, with a body whose velocity the item steers by.
    /// </summary>
    private EnergyItem Item(Vector2 at, float value)
    {
        var n = new Node("Item", _r.W.Root) { Position = new Vector3(at, 0), Layer = tolvApp.survival.display.SurvivalCombatTemplates.PickupLayer };
        var rb = n.AddComponent<Rigidbody2D>(r => r.FreezeRotation = true);
        n.AddComponent<CircleCollider2D>(c => c.Radius = 0.15f);
        var item = n.AddComponent<EnergyItem>(e => e.rb = rb);
        item.SetEnergyValue(value);
        return item;
    }

    /// <summary>
    /// Tests the condition before each step and once more after the last, so done must be free of
    /// side effects. The limit turns an endless wait into a failure that names what was missing.
    /// </summary>
    private void StepUntil(Func<bool> done, string what, int frames = 600)
    {
        for (var i = 0; i < frames && !done(); i++) _r.Step();
        Assert.True(done(), what);
    }

    [Fact]
    public void The_magnet_pulls_an_item_in_and_the_contact_collects_it()
    {
        var (energy, _, _) = Collector();
        // With the player at the origin, 2.5 is within the magnet's 3 but beyond the 0.4 + 0.15 at
        // which contact and item touch, so only the pull can bring it in. The value 4 must stay
        // under the first threshold, or a level would consume it.
        var item = Item(new Vector2(2.5f, 0), 4);
        StepUntil(() => !item.IsAlive, "the item was never collected");
        Assert.Equal(4f, energy.Energy);
        Assert.Contains("energy " + _r.W.Player.Node.Name, _r.Events);
    }

    [Fact]
    public void Pickups_switched_off_and_on_again_turn_the_magnet_and_contact_off_and_back_with_the_same_radius()
    {
        var (_, magnet, contact) = Collector();
        var circle = magnet.magneticCollider!;
        Assert.Equal(3f, circle.Radius);
        // Both colliders must go off as the talent changes, with no step in between.
        _r.W.SetTalent(_r.W.Player, TalentType.PickupsEnabled, 0);
        Assert.False(circle.Enabled);
        Assert.False(contact.Enabled);
        // Well inside the radius of 3, so an item that does not fly shows that the magnet is off,
        // not that it is out of reach.
        var item = Item(new Vector2(1.5f, 0), 1);
        _r.Step(30);
        Assert.False(item.Flying);
        _r.W.SetTalent(_r.W.Player, TalentType.PickupsEnabled, 1);
        Assert.True(circle.Enabled);
        Assert.Equal(3f, circle.Radius);
        StepUntil(() => !item.IsAlive, "the item was not collected once pickups were back");
    }

    [Fact]
    public void An_item_stops_steering_when_its_collector_goes_back_to_the_pool_or_dies()
    {
        Collector();
        var item = Item(new Vector2(2.5f, 0), 1);
        // The item must be moving first, otherwise the zero velocity checked below would prove
        // nothing.
        StepUntil(() => item.Flying, "the magnet never started the pickup");
        var player = _r.W.Player;
        player.isPoolable = true;
        player.SetBattleActorDef(_r.W.Rig.Defs.Get(ActorType.PlayerPistol));
        // A pooled player counts as Gone, so the item has to drop its target and its speed within
        // the next steps.
        tolvApp.survival.run.SurvivalSession.Current.Pool.ReturnToPool(player);
        _r.Step(2);
        Assert.False(item.Flying);
        Assert.Equal(Vector2.Zero, item.rb!.Velocity);
        Assert.True(EnergyItem.Gone(player));
    }
}
