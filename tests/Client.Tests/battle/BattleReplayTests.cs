/*
 * Replays hand-written battle records on an NPC location stage and measures what happens frame by
 * frame. Record and Turn build the input, ShowPlay starts the replay, and RunToEnd steps frames
 * until the current run reports that it finished. While stepping, RunToEnd subscribes to the
 * damage events of the unit models it finds and fills _hits, which the tests read for order,
 * timing and totals. Callbacks passed to RunToEnd sample figures, animators and camera weights
 * after each frame. Hits in frames stepped outside RunToEnd are not collected unless the model was
 * already subscribed.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.battle;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace Client.Tests.battle;

/// <summary>Records replayed on a location stage with driven frames: turns, shooter groups, stage switches, damage, the dead and the end.</summary>
public sealed class BattleReplayTests : IDisposable
{
    /// <summary>
    /// One driven frame in seconds. Timing checks can't be finer than this, so their tolerances are
    /// written as multiples of it or lie above it.
    /// </summary>
    private const float Dt = 1 / 30f;
    private readonly ClientFixture _f = new ClientFixture().WithArt();
    private readonly GenericTownController _view;
    private readonly GenericBattleController _stage;
    private readonly BattlePlayUi _ui;
    /// <summary>
    /// Type is the unit that was hit, not the shooter, and Time is the engine time at which its
    /// damage event fired.
    /// </summary>
    private readonly List<(double Time, string Type, int Damage)> _hits = new();
    /// <summary>
    /// Models that already have a damage handler. Without this set each frame would subscribe again
    /// and one hit would be counted many times.
    /// </summary>
    private readonly HashSet<UnitModel> _watched = new();

    public BattleReplayTests()
    {
        // User 1 is also the attacker in Record, so by default the player's own side attacks.
        User.MaybeUpdate(new User { version = 1, userID = 1 });
        _view = BattleStageBuilder.BuildLocation(ViewType.TownNpc);
        _stage = _view.battleController;
        // Set before the stage node is activated, so the figure source is in place by the time
        // anything can load.
        _stage.unitDefinitions = BattleFigures.CreateDefinition;
        _ui = BattlePlayUiBuilder.Build(new Node("overlayHost"));
        _ui.Node.SetActive(true);
        _stage.Node.SetActive(true);
        _view.Node.SetActive(true);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Read anew on each access, since the run and timer behind it can change when another record
    /// is shown.
    /// </summary>
    private BattlePlayController Play => _stage.battlePlay;

    /// <summary>
    /// The attackers total 22 units (10 + 2 + 10) and the defenders 12 (10 + 2). Tests rely on
    /// these amounts: two damage kills the engineer, and ten hits of one would empty a trooper
    /// stack.
    /// </summary>
    private static GetBattleInfo.Result Record(GetBattleInfo.Party winner, params GetBattleInfo.TurnStruct[] turns) => new()
    {
        battleID = 77,
        sectorID = 3,
        winner = winner,
        dtEnd = DateTime.UtcNow.AddMinutes(-1),
        attacker = new UserProfile { userID = 1, name = "me" },
        defender = new NpcProfile("lobos"),
        battle = new GetBattleInfo.Battle
        {
            attacker = new GetBattleInfo.BattleTeam
            {
                startUnits = { ["trooper"] = 10, ["engineer"] = 2, ["support"] = 10 },
                positions = { ["trooper"] = 0, ["engineer"] = 1, ["support"] = 2 },
            },
            defender = new GetBattleInfo.BattleTeam
            {
                startUnits = { ["trooper2"] = 10, ["gunner"] = 2 },
                positions = { ["trooper2"] = 0, ["gunner"] = 1 },
            },
            turns = turns.ToList(),
        },
    };

    /// <summary>
    /// Each inner array is shooter index, target index and damage; a holds the attackers' shots and
    /// d the defenders'. For example, a: [[2, 1, 1]] has the support hit the gunner for 1. An
    /// omitted side fires nothing.
    /// </summary>
    private static GetBattleInfo.TurnStruct Turn(int[][]? a = null, int[][]? d = null) => new()
    {
        a = (a ?? []).Select(s => new BattleShot(s[0], s[1], s[2])).ToList(),
        d = (d ?? []).Select(s => new BattleShot(s[0], s[1], s[2])).ToList(),
    };

    /// <summary>
    /// Throws when the type has no figure yet, so callbacks running during loading must check the
    /// line-up first. Dead figures are still found here, which the death tests depend on.
    /// </summary>
    private UnitController Figure(BattleRole role, string type) => _stage.PositionedUnits[role].First(u => u.model!.type == type);

    /// <summary>Steps frames until the replay has finished, calling <paramref name="each"/> after every frame.</summary>
    private void RunToEnd(Action? each = null, float seconds = 90)
    {
        for (var t = 0f; t < seconds; t += Dt)
        {
            // The frame runs before the subscription below, so a model is heard from the frame
            // after it first appears. The callback then sees the state of that finished frame,
            // including the last one of the replay.
            _f.Step(1, Dt);
            foreach (var list in _stage.PositionedUnits.Values)
                foreach (var u in list)
                    if (u.model is { } m && _watched.Add(m))
                        m.DamageEvent += (_, dmg) => _hits.Add((Time.TimeSinceStart, m.type, dmg));
            each?.Invoke();
            if (Play.CurrentRun is { Finished: true }) return;
        }
        Assert.Fail("the replay did not finish within " + seconds + " s of frames");
    }

    /// <summary>
    /// Each row gives the number of turns and the hits counted when each stage switch is seen. With
    /// four turns of one hit each, the switches come after hits 1 and 3, hence [1, 3]; with one
    /// turn there is no switch.
    /// </summary>
    public static TheoryData<int, int[]> Switches => new()
    {
        { 0, [] }, { 1, [] }, { 2, [1] }, { 3, [1] }, { 4, [1, 3] }, { 5, [1, 3] },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_lines_move_after_the_first_turn_from_two_turns_on_and_after_the_third_from_four_turns_on(int turns, int[] hitsBeforeSwitches)
    {
        var record = Record(GetBattleInfo.Party.attacker, Enumerable.Range(0, turns).Select(_ => Turn(a: [[0, 0, 1]])).ToArray());
        _stage.ShowPlay(record, _ui);
        var switches = new List<int>();
        var stage = 0;
        RunToEnd(() =>
        {
            // Only the frame in which the index changes is of interest; the hit count at that
            // moment tells after which turn the lines moved.
            if (Play.StageIndex == stage) return;
            stage = Play.StageIndex;
            switches.Add(_hits.Count);
        });
        Assert.Equal(hitsBeforeSwitches, switches);
        Assert.Equal(turns, _hits.Count);
        Assert.Equal(10 - turns, Figure(BattleRole.Defender, "trooper2").model!.amount);
    }

    [Fact]
    public void At_a_switch_the_defenders_move_first_the_attackers_half_a_second_later_and_the_next_turn_fires_once_all_stand_at_their_new_spots()
    {
        var record = Record(GetBattleInfo.Party.attacker, Turn(a: [[0, 0, 1]]), Turn(a: [[0, 0, 1]], d: [[0, 0, 1]]));
        _stage.ShowPlay(record, _ui);
        double defendersLeft = -1, attackersLeft = -1, nextTurn = -1;
        var misplaced = new List<string>();
        var placed = new Dictionary<UnitController, System.Numerics.Vector3>();
        RunToEnd(() =>
        {
            var now = Time.TimeSinceStart;
            if (Play.StageIndex == 0)
            {
                // Where each figure stood for the first turn.
                foreach (var u in _stage.PositionedUnits.Values.SelectMany(l => l)) placed[u] = u.Node.Position;
                return;
            }
            // A centimetre-sized threshold keeps tiny position noise from counting as the start of
            // a move.
            bool Left(BattleRole role) => _stage.PositionedUnits[role].Any(u => System.Numerics.Vector3.Distance(u.Node.Position, placed[u]) > 0.01f);
            if (defendersLeft < 0 && Left(BattleRole.Defender)) defendersLeft = now;
            if (attackersLeft < 0 && Left(BattleRole.Attacker)) attackersLeft = now;
            // Only the first shooting frame after the switch gets past this line, so the positions
            // below are compared once, at the moment the second turn opens fire.
            if (nextTurn >= 0 || !_stage.PositionedUnits.Values.SelectMany(l => l).Any(u => u.animator.GetBool("IsShooting"))) return;
            nextTurn = now;
            foreach (var u in _stage.PositionedUnits.Values.SelectMany(l => l))
                if (u.position is { } spot && System.Numerics.Vector3.Distance(u.Node.Position, spot.Node.Position) > 0.05f) misplaced.Add(u.model!.type);
        });
        Assert.True(defendersLeft > 0, "the defenders never moved");
        // With frames of 1/30 s the accepted delay runs from about 0.47 to 0.6 s, which leaves
        // room for sampling on whole frames.
        Assert.InRange(attackersLeft - defendersLeft, 0.5 - Dt, 0.5 + 3 * Dt);
        Assert.True(nextTurn > attackersLeft, "the second turn did not wait for the move");
        Assert.Empty(misplaced);
        // One hit from the first turn and two from the second, so the move neither lost nor
        // repeated a shot.
        Assert.Equal(3, _hits.Count);
    }

    [Fact]
    public void A_turns_groups_start_together_each_firing_shot_after_shot_and_the_turn_lasts_as_long_as_its_longest_group()
    {
        // In the first turn the trooper has three shots and the support one, all at trooper2. The
        // second turn aims at the gunner, so its hit can be told apart by type.
        var record = Record(GetBattleInfo.Party.attacker,
            Turn(a: [[0, 0, 1], [2, 0, 1], [0, 0, 1], [0, 0, 1]]),
            Turn(a: [[2, 1, 1]]));
        _stage.ShowPlay(record, _ui);
        var started = new Dictionary<string, double>();
        RunToEnd(() =>
        {
            // Only the first shooting frame per type is kept. Later shots would otherwise
            // overwrite the start time.
            foreach (var u in _stage.PositionedUnits[BattleRole.Attacker])
                if (u.animator.GetBool("IsShooting") && !started.ContainsKey(u.model!.type)) started[u.model.type] = Time.TimeSinceStart;
        });
        Assert.Equal(started["trooper"], started["support"]);
        Assert.Equal(5, _hits.Count);
        var firstTurn = _hits.Take(4).ToList();
        var second = _hits[4];
        // The trooper fires three times in a row while the support's one shot lands beside its first; the second turn waits for the last.
        var trooperShots = firstTurn.Where(h => h.Type == "trooper2").Select(h => h.Time).ToList();
        Assert.Equal(4, trooperShots.Count);
        // Four hits give three gaps: one near zero, where the two groups land together, and two
        // long ones between the trooper's own shots. The 0.05 limit lets the paired hits fall one
        // frame apart.
        var gaps = trooperShots.Zip(trooperShots.Skip(1), (x, y) => y - x).ToList();
        Assert.Equal(1, gaps.Count(g => g < 0.05));
        Assert.All(gaps.Where(g => g >= 0.05), g => Assert.True(g > 0.3, "the trooper's shots overlapped"));
        Assert.True(firstTurn.Max(h => h.Time) < second.Time);
        Assert.Equal("gunner", second.Type);
    }

    [Fact]
    public void Shots_hit_through_the_index_tables_and_a_shot_of_an_absent_type_is_skipped_without_damage()
    {
        // Support (attack index 2) at the gunner (defence index 1); specops (5) is not in the line-up; the gunner back at the trooper.
        var record = Record(GetBattleInfo.Party.attacker, Turn(a: [[5, 0, 4], [2, 1, 1], [0, 9, 3]], d: [[1, 0, 2], [4, 0, 5]]));
        _stage.ShowPlay(record, _ui);
        RunToEnd();
        // Two gunners minus the support's one damage leaves 1. Below, the trooper drops from 10 to
        // 8 by the gunner's shot, and trooper2 keeps 10 because neither shot with an unmatched
        // index counts.
        Assert.Equal(1, Figure(BattleRole.Defender, "gunner").model!.amount);
        Assert.Equal(10, Figure(BattleRole.Defender, "trooper2").model!.amount);
        Assert.Equal(8, Figure(BattleRole.Attacker, "trooper").model!.amount);
        Assert.Equal(2, _hits.Count);
    }

    [Fact]
    public void A_shot_the_record_gives_a_figure_already_killed_lands_at_once_without_it_shooting()
    {
        // The gunner kills the engineer in the first turn; the record still has the engineer firing in the second.
        var record = Record(GetBattleInfo.Party.attacker, Turn(d: [[1, 1, 2]]), Turn(a: [[1, 0, 3], [0, 0, 1]]));
        _stage.ShowPlay(record, _ui);
        var engineerShot = false;
        RunToEnd(() =>
        {
            // The line-up can be incomplete in early frames, and Figure throws on a missing type,
            // so all three attackers must be present before the engineer is looked up.
            if (_stage.PositionedUnits.TryGetValue(BattleRole.Attacker, out var attackers) && attackers.Count == 3
                && Figure(BattleRole.Attacker, "engineer") is { dead: true } engineer && engineer.animator.GetBool("IsShooting")) engineerShot = true;
        });
        Assert.False(engineerShot, "the dead engineer took aim");
        // The dead engineer's 3 and the trooper's 1 both count: 10 - 4 = 6. Dropping the dead
        // shooter's damage would leave 9.
        Assert.Equal(6, Figure(BattleRole.Defender, "trooper2").model!.amount);
        Assert.Equal(3, _hits.Count);
    }

    [Fact]
    public void A_dead_figure_fades_out_of_the_framing_stays_where_it_fell_and_does_not_cheer()
    {
        // The gunner kills the engineer in the first turn; the attackers still win.
        var record = Record(GetBattleInfo.Party.attacker, Turn(d: [[1, 1, 2]]), Turn(a: [[0, 0, 1]]));
        _stage.ShowPlay(record, _ui);
        double diedAt = -1;
        var weights = new List<(double Time, float Weight)>();
        System.Numerics.Vector3? fellAt = null;
        var cheered = new HashSet<string>();
        RunToEnd(() =>
        {
            if (!_stage.PositionedUnits.TryGetValue(BattleRole.Attacker, out var attackers) || attackers.Count < 3) return;
            var engineer = Figure(BattleRole.Attacker, "engineer");
            if (fellAt == null)
            {
                // A placeholder that marks the handler as attached, so the null check above lets
                // this block run once. The handler replaces it with the real position.
                fellAt = System.Numerics.Vector3.Zero;
                // The death is the figure's own death event, at the end of its fall.
                engineer.UnitAnim.Died += () =>
                {
                    diedAt = Time.TimeSinceStart;
                    fellAt = engineer.Node.Position;
                };
            }
            var i = _stage.CamTargetGroup.FindMember(engineer.Node);
            // A figure no longer in the target group counts as weight 0, so removal and a fully
            // faded weight read the same. Times are relative to the death.
            if (diedAt >= 0) weights.Add((Time.TimeSinceStart - diedAt, i < 0 ? 0 : _stage.CamTargetGroup.Targets[i].Weight));
            foreach (var u in attackers)
                if (u.animator.CurrentStateName?.Contains("ictory", StringComparison.Ordinal) == true) cheered.Add(u.model!.type);
        });
        Assert.True(diedAt > 0, "the engineer did not die");
        // The three samples trace the fade: full weight within 0.85 s of the death, about half at
        // 1.75 s and nothing at 2.65 s. First throws if the replay ends before such a sample
        // exists, so the run must last at least 2.65 s past the death.
        Assert.Equal(1f, weights.Where(w => w.Time < 0.85).Max(w => w.Weight));
        Assert.InRange(weights.First(w => w.Time >= 0.9 + 0.85).Weight, 0.35f, 0.65f);
        Assert.Equal(0f, weights.First(w => w.Time >= 0.9 + 1.75).Weight);
        Assert.Equal(fellAt, Figure(BattleRole.Attacker, "engineer").Node.Position);
        Assert.Equal(["support", "trooper"], cheered.Order());
    }

    [Fact]
    public void A_new_record_ends_the_earlier_run_cancelling_its_waits_so_it_neither_waits_for_ever_nor_fires_at_the_new_line_up()
    {
        _stage.ShowPlay(Record(GetBattleInfo.Party.attacker, Turn(a: [[0, 0, 1]]), Turn(a: [[0, 0, 1]])), _ui);
        // Twenty frames are about 0.67 s, enough for the first run to have waits pending. Run and
        // timer are captured here because the next ShowPlay puts another run in place.
        _f.Step(20, Dt);
        var earlier = Play.CurrentRun!;
        var earlierTimer = Play.Timer;
        Assert.True(earlierTimer.PendingCount > 0);

        _stage.ShowPlay(Record(GetBattleInfo.Party.attacker, Turn(a: [[2, 1, 1]])), _ui);
        Assert.True(earlier.Stopped);
        Assert.Equal(0, earlierTimer.PendingCount);
        RunToEnd();
        // The first record aims only at trooper2, so a stray shot from the earlier run would show
        // up as a second entry of another type.
        Assert.Equal([("gunner", 1)], _hits.Select(h => (h.Type, h.Damage)));
    }

    [Theory]
    [InlineData(1, "me", 22, "npc.lobos", 12)]
    [InlineData(2, "me", 12, "them", 22)]
    public void Each_plate_shows_one_side_whole_the_own_plate_the_players_side(int attackerID, string ownName, int ownUnits, string otherName, int otherUnits)
    {
        // The plate counts are the record's full sides, 22 for the attackers and 12 for the
        // defenders. When user 2 attacks, the player defends and the own plate must show 12.
        var record = Record(GetBattleInfo.Party.attacker, Turn(a: [[0, 0, 1]]));
        record.attacker = new UserProfile { userID = attackerID, name = attackerID == 1 ? "me" : "them" };
        if (attackerID != 1) record.defender = new UserProfile { userID = 1, name = "me" };
        _stage.ShowPlay(record, _ui);
        // The plates fill only after some frames, so this waits up to 600 of them, or 20 s, for a
        // nonzero count. On a timeout the comparison below fails on the units.
        for (var i = 0; i < 600 && _ui.OwnNamePlate.NumUnits == 0; i++) _f.Step(1, Dt);
        Assert.Equal((ownName.NoParse(), ownUnits), (_ui.OwnNamePlate.username.Text, _ui.OwnNamePlate.NumUnits));
        // NPC names are localization keys and are looked up, while player names appear as they
        // are. Both are compared in their NoParse form.
        var other = otherName.StartsWith("npc.", StringComparison.Ordinal) ? Localization.Text(otherName) : otherName;
        Assert.Equal((other.NoParse(), otherUnits), (_ui.OpponentNamePlate.username.Text, _ui.OpponentNamePlate.NumUnits));
    }

    public static TheoryData<string, GetBattleInfo.Result> BadRecords => new()
    {
        { "no battle", new GetBattleInfo.Result { battleID = 5, sectorID = 3, winner = GetBattleInfo.Party.defender, dtEnd = DateTime.UtcNow.AddMinutes(-1) } },
        { "unknown type", WithUnknownType() },
    };

    /// <summary>
    /// Adds two defects to an otherwise valid record: a unit type without a definition or position,
    /// and a null turn after the good one.
    /// </summary>
    private static GetBattleInfo.Result WithUnknownType()
    {
        var r = Record(GetBattleInfo.Party.attacker, Turn(a: [[0, 0, 1]]));
        r.battle!.attacker!.startUnits["hovercraft"] = 3;
        r.battle.turns.Add(null!);
        return r;
    }

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_bad_record_is_logged_and_replayed_with_what_is_valid(string what, GetBattleInfo.Result record)
    {
        _stage.ShowPlay(record, _ui);
        // Reaching the end is half of the check, because RunToEnd fails the test if bad data
        // stalls the replay.
        RunToEnd();
        Assert.True(_f.Logged(what == "no battle" ? "has no battle" : "unknown unit type hovercraft"), what + " was not logged");
    }
}
