/*
 * Runs survival actors through a small physics world, frame by frame, to check how they find
 * targets, change sides and react to trigger zones. Tests build their actors through WorldRig:
 * Deploy places an actor, Body gives it a rigid body, a circle collider and its faction layer,
 * SetTalent sets the numbers a component works with, and Add attaches the component under test.
 * Contacts with the zones appear when Step advances the frames, so a Step stands between a move
 * and the check of its effect. Talent changes, in contrast, are often checked with no frame in
 * between.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.events;

namespace Client.Tests.survival.world;

public sealed class TargetingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a theory row starts with its
    /// own world and Dispose tears it down afterwards.
    /// </summary>
    private readonly WorldRig _w = new();
    public void Dispose() => _w.Dispose();

    private BattleActor Enemy(Vector2 at) => _w.Body(_w.Deploy(ActorType.EnemyMelee, _w.Enemies, at));

    [Theory]
    [InlineData(3.5f, "near")]
    [InlineData(3f, "near")]   // exactly at the range counts
    [InlineData(2.9f, null)]
    public void The_player_picks_the_nearest_enemy_in_range(float range, string? expected)
    {
        // The two enemies stand 3 and 4 units from the origin. A range of 3.5 or 3 therefore
        // reaches the first alone, and 2.9 reaches neither, which gives null.
        var near = Enemy(new Vector2(3, 0));
        near.Node.Name = "near";
        Enemy(new Vector2(0, 4)).Node.Name = "far";
        _w.Body(_w.Player);
        // SetTalent adds the difference between the wanted value and the actor's current global
        // value, so the talent ends at exactly this range instead of growing by it.
        _w.SetTalent(_w.Player, TalentType.AttackRange, range);
        var selector = _w.Add<RangeTargetSelector>(_w.Player);
        _w.Step();
        Assert.Equal(expected, selector.GetTargetActor()?.Node.Name);
        // No frame runs between switching the selector off and the read, so a disabled selector
        // must already have dropped its target.
        selector.Enabled = false;
        Assert.Null(selector.TargetActor);
    }

    [Fact]
    public void An_enemy_searches_once_in_six_frames_and_a_destroyed_cached_target_counts_as_none()
    {
        _w.Body(_w.Player);
        var enemy = Enemy(new Vector2(2, 0));
        // The player is 2 units away, so a range of 50 keeps distance from deciding the result and
        // leaves the search count as the thing measured.
        _w.SetTalent(enemy, TalentType.AttackRange, 50);
        var selector = _w.Add<RangeTargetSelector>(enemy);
        while (Time.FrameCount < 100) _w.Step();
        // The read in frame 100 searches, and those in frames 101 to 105 reuse its answer. Frame
        // 106 is the first one six frames after the search, so the read there raises the count to
        // 2.
        for (var f = 100; f <= 105; f++)
        {
            Assert.Same(_w.Player, selector.GetTargetActor());
            Assert.Equal(1, selector.SearchCount);
            _w.Step();
        }
        Assert.Equal(106, Time.FrameCount);
        selector.GetTargetActor();
        Assert.Equal(2, selector.SearchCount);

        // The player dies inside the cache window: the remembered answer is none, without a new search.
        _w.Step();
        Node.DestroyImmediate(_w.Player.Node);
        Assert.Null(selector.GetTargetActor());
        Assert.Equal(2, selector.SearchCount);
    }

    [Fact]
    public void A_faction_change_moves_the_actor_to_the_other_side_and_layer()
    {
        var a = Enemy(new Vector2(1, 1));
        Assert.Equal(SetLayerByFaction.EnemyFactionActorLayer, a.Node.Layer);
        // The flag picks the side whose actors are listed: an enemy is found under true, and once
        // its Faction talent is 1 it is found under false.
        Assert.Contains(a, FactionTargetRegistry.GetTargetsForFaction(true));
        _w.Step(2); // one physics step
        var shape = a.Node.GetComponent<CircleCollider2D>()!.Shape!;
        Assert.Equal(SetLayerByFaction.EnemyFactionActorLayer, shape.Layer); // the physics follows at the next step
        // The node's layer changes within this call, while the collider's shape keeps its old
        // layer until physics runs. That is why the shape is checked after another Step.
        _w.SetTalent(a, TalentType.Faction, 1);
        Assert.Equal(SetLayerByFaction.PlayerFactionActorLayer, a.Node.Layer);
        _w.Step(2);
        Assert.Equal(SetLayerByFaction.PlayerFactionActorLayer, shape.Layer);
        Assert.Contains(a, FactionTargetRegistry.GetTargetsForFaction(false));
        Assert.DoesNotContain(a, FactionTargetRegistry.GetTargetsForFaction(true));
        // Switching the node off must take the actor out of the registry at once, or selectors
        // could still be offered an inactive target.
        a.Node.SetActive(false);
        Assert.DoesNotContain(a, FactionTargetRegistry.GetTargetsForFaction(false));

        // A null target is answered with a log line, not an exception, in both directions.
        FactionTargetRegistry.AddTarget(true, null);
        FactionTargetRegistry.RemoveTarget(true, null);
        Assert.True(_w.Rig.Logged("Cant add null as target"));
        Assert.True(_w.Rig.Logged("Cant remove null as target"));
    }

    /// <summary>
    /// Deploys a map actor with a trigger circle, which reports overlaps without pushing bodies
    /// away, and sets the slow amount before ObstacleSlow is attached.
    /// </summary>
    private BattleActor Field(Vector2 at, float radius, float slow)
    {
        var o = _w.Deploy(ActorType.Map, null, at);
        o.Node.Name = "Field";
        o.Node.AddComponent<CircleCollider2D>(c =>
        {
            c.Radius = radius;
            c.IsTrigger = true;
        });
        _w.SetTalent(o, TalentType.StatusEffectAmount, slow);
        _w.Add<ObstacleSlow>(o);
        return o;
    }

    private static bool Slowed(BattleActor a) => a.ActiveBuffs.ContainsKey(BuffType.Slow);

    [Fact]
    public void Overlapping_slow_fields_each_hold_the_slow_once_until_the_actor_has_left_both()
    {
        // The circles cover x from -1.5 to 1.5 and from 0.5 to 3.5, so they share 0.5 to 1.5. With
        // its own radius of 0.3 the enemy touches one or both from about -1.8 to 3.8.
        Field(new Vector2(0, 0), 1.5f, 1);
        Field(new Vector2(2, 0), 1.5f, 1);
        var e = Enemy(new Vector2(-4, 0));
        var rb = e.Node.GetComponent<Rigidbody2D>()!;
        var states = new List<bool>();
        for (var i = 0; i < 60 * 4; i++)
        {
            // The velocity is set again before each frame so the walk keeps its pace whatever the
            // slow does. From -4, four seconds at 2.5 units end near x = 6, past both fields.
            rb.Velocity = new Vector2(2.5f, 0);
            _w.Step();
            var s = Slowed(e);
            // Records changes only, so 240 frames shrink to a few entries. A slow dropped between
            // the fields would show up as a second true.
            if (states.Count == 0 || states[^1] != s) states.Add(s);
        }
        Assert.True(e.Node.Position.X > 4);
        // Slowed from the first entry to the last exit, in one stretch.
        Assert.Equal([false, true, false], states);
    }

    /// <summary>
    /// These texts are also the case labels of the switch below, which has no default: a text
    /// without a matching case would leave the actor slowed and fail the test.
    /// </summary>
    public static TheoryData<string> GoneInside => new() { "field switched off", "field destroyed", "actor pooled" };

    [Theory]
    [MemberData(nameof(GoneInside))]
    public void A_slow_never_outlives_the_overlap_when_the_field_or_the_actor_goes_away_inside(string how)
    {
        var field = Field(Vector2.Zero, 2, 1);
        var e = Enemy(new Vector2(0.5f, 0));
        e.isPoolable = true;
        _w.Step(3);
        Assert.True(Slowed(e));
        switch (how)
        {
            case "field switched off": field.Node.SetActive(false); break;
            case "field destroyed": Node.Destroy(field.Node); break;
            case "actor pooled": e.DestroyOrRecycle(); break;
        }
        // Whichever side goes away, the slow must end within three frames, and ending it must not
        // log a warning that mentions RevokeBuff.
        _w.Step(3);
        Assert.False(Slowed(e));
        Assert.DoesNotContain(_w.Rig.Lines(Engine.Core.LogSeverity.Warning), l => l.Contains("RevokeBuff"));
        // The second half needs the enemy still in the world, so the pooled case ends here. For
        // the others, a new field around the enemy shows that the lost overlap left nothing behind
        // that blocks another slow.
        if (how == "actor pooled") return;
        // Back in a field, slowed again.
        Field(new Vector2(0.5f, 0), 1, 1);
        _w.Step(3);
        Assert.True(Slowed(e));
    }

    [Fact]
    public void A_root_obstacle_roots_for_its_duration_and_each_entry_extends_it()
    {
        var o = _w.Deploy(ActorType.Map, null, Vector2.Zero);
        o.Node.AddComponent<CircleCollider2D>(c =>
        {
            c.Radius = 1;
            c.IsTrigger = true;
        });
        _w.SetTalent(o, TalentType.StatusEffectAmount, 1);
        _w.SetTalent(o, TalentType.StatusEffectDuration, 2);
        _w.Add<ObstacleRoot>(o);
        var e = Enemy(new Vector2(0.2f, 0));
        _w.Step(2);
        var end = e.ActiveTimedBuffs[BuffType.Root].EndTime;
        // Moving the enemy to x = 5 ends the contact, which reaches 1 + 0.3 units, and moving it
        // back makes a second entry.
        e.Node.Position = new Vector3(5, 0, 0);
        _w.Step(2);
        e.Node.Position = new Vector3(0.2f, 0, 0);
        _w.Step(2);
        // The second entry adds the whole duration of 2 to the old end. A root restarted from the
        // moment of entry would end only about four frames, or 0.07 seconds, after the first.
        Assert.Equal(end + 2, e.ActiveTimedBuffs[BuffType.Root].EndTime, 3);
    }

    [Fact]
    public void A_power_up_raises_its_event_once_per_entry_and_hands_over_who_touched_it()
    {
        var powerUps = _w.Map.TalentChildren.First(c => c.IsFaction(ActorType.FactionPowerUp));
        var pu = _w.Deploy(ActorType.ProjectileDefault, powerUps, new Vector2(3, 0));
        // The power-up gets no SetLayerByFaction, so its layer is set by hand; the layer matrix
        // applied by the rig decides which layers meet.
        pu.Node.Layer = SetLayerByFaction.EnemyFactionActorLayer;
        pu.Node.AddComponent<CircleCollider2D>(c =>
        {
            c.Radius = 0.5f;
            c.IsTrigger = true;
        });
        var touched = new List<BattleActor>();
        // The two lists record opposite sides of one contact: the callback receives the player who
        // touched, the event carries the power-up that was touched.
        _w.Add<BattleActorTriggerEnterInvoker>(pu, i => i.triggerEnter = touched.Add);
        var raised = new List<BattleActor>();
        EventRegistry.RegisterListener(SurvivalEvents.PowerUpTriggered, new Listener<BattleActor>(raised.Add));
        _w.Body(_w.Player);
        var rb = _w.Player.Node.GetComponent<Rigidbody2D>()!;
        // In, out and in again gives two entries. Contact needs a distance below 0.5 + 0.3, so x =
        // 0 is clearly outside, and the frames after each move let physics see it.
        foreach (var x in new[] { 3f, 0f, 3f })
        {
            _w.Player.Node.Position = new Vector3(x, 0, 0);
            _w.Step(2);
        }
        Assert.Equal([_w.Player, _w.Player], touched);
        Assert.Equal([pu, pu], raised);
        EventRegistry.UnregisterListener(SurvivalEvents.PowerUpTriggered, new Listener<BattleActor>(raised.Add));
        _ = rb;
    }

    [Fact]
    public void Obstacle_groups_are_active_exactly_while_the_map_talent_reaches_their_value()
    {
        var rock = _w.Deploy(ActorType.Map, null, Vector2.Zero);
        var entry = new ObstacleController.ObstacleTypeEntry
        {
            actorType = ActorType.Map,
            requiredTalentType = TalentType.ObstacleSlow,
            battleActors = [rock],
        };
        _w.Add<ObstacleController>(_w.Map, c =>
        {
            c.battleActorDefCollection = _w.Rig.Defs;
            c.obstacleTypes = [entry];
        });
        // Attaching the controller already switches the rock off, and raising the map's talent to
        // 1 switches it on, both without a frame in between.
        Assert.False(rock.Node.ActiveSelf);
        _w.SetTalent(_w.Map, TalentType.ObstacleSlow, 1);
        Assert.True(rock.Node.ActiveSelf);
        Assert.Same(_w.Rig.Defs.Get(ActorType.Map), rock.BattleActorDef);
    }
}
