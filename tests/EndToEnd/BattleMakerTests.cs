/*
 * Checks the battle records made by BattleMaker and the scheduling of WorldClock, with no client
 * involved. The battle tests make records from an id and two sides, then replay the shots by hand
 * and compare the remaining counts with the record's own. The clock tests schedule actions with At
 * and let them fall due through Advance, RunNextDue or the clock's own timer. The interval given
 * to WorldClock decides which of these is being tested: an hour keeps the timer out of the way, a
 * few milliseconds brings it in.
 */
using System.Text.Json.Nodes;
using LocalServer;

namespace EndToEnd;

/// <summary>The local server's battles: records that replay sensibly, and the world clock's due actions.</summary>
public sealed class BattleMakerTests
{
    /// <summary>
    /// Pairs types with counts by index and uses the index as position too: ["trooper", "gunner"]
    /// with [8, 2] gives eight troopers at position 0 and two gunners at 1. Without a profile the
    /// side is a non-player one.
    /// </summary>
    private static BattleSide Side(string[] types, int[] counts, JsonObject? profile = null) => new(
        types.Zip(counts).ToDictionary(x => x.First, x => x.Second),
        types.Select((t, i) => (t, i)).ToDictionary(x => x.t, x => x.i),
        [], profile ?? new JsonObject { ["$type"] = "npc", ["faction"] = "lobos" });

    /// <summary>
    /// Each row is a battle id, then the attacker's types and counts, then the defender's. The last
    /// row sends a hovercraft along, which the made record must leave out.
    /// </summary>
    public static TheoryData<int, string[], int[], string[], int[]> Battles => new()
    {
        { 1, ["trooper"], [1], ["trooper2"], [1] },
        { 2, ["trooper", "engineer", "recon"], [10, 4, 2], ["trooper2", "gunner"], [8, 2] },
        { 3, ["assault", "specops"], [3, 40], ["sniper", "response", "support2"], [30, 2, 9] },
        { 104, ["trooper", "support"], [2, 2], ["trooper2", "gunner", "assault2"], [20, 20, 20] },
        { 5, ["trooper", "hovercraft"], [5, 5], ["gunner"], [3] },
    };

    [Theory]
    [MemberData(nameof(Battles))]
    public void A_made_battle_shoots_only_with_standing_present_types_and_its_damage_adds_up_to_the_losses(
        int id, string[] attackTypes, int[] attackCounts, string[] defenceTypes, int[] defenceCounts)
    {
        // One moment serves both calls of Make, so a clock that moves on between them cannot make
        // the two records differ.
        var now = DateTime.UtcNow;
        var r = BattleMaker.Make(id, 3, Side(attackTypes, attackCounts), Side(defenceTypes, defenceCounts), now, now);
        // The same id and sides must give the same text, so a record can be made again with the
        // same outcome.
        Assert.Equal(r.ToJsonString(), BattleMaker.Make(id, 3, Side(attackTypes, attackCounts), Side(defenceTypes, defenceCounts), now, now).ToJsonString());
        var battle = r["battle"]!;
        var turns = battle["turns"]!.AsArray();
        Assert.InRange(turns.Count, 0, 5);
        Assert.InRange((int)r["winner"]!, 1, 2);

        // Index 0 is the attacker and 1 the defender, so 1 - side is the opponent throughout the
        // replay below.
        var counts = new[] { Counts(battle["attacker"]!["startUnits"]), Counts(battle["defender"]!["startUnits"]) };
        Assert.DoesNotContain("hovercraft", counts[0].Keys);
        // A shot names its types by index, and the two sides index different lists: attackers use
        // BattleUnits, defenders DefenseUnits.
        var orders = new[] { BattleMaker.BattleUnits, BattleMaker.DefenseUnits };
        foreach (var turn in turns)
        {
            // Both sides fire in the same turn, so standing is judged by the counts at its start:
            // a defender type shot down to zero by "a" may still fire in "d", but no longer in the
            // next turn.
            var atStart = counts.Select(c => new Dictionary<string, int>(c)).ToArray();
            foreach (var (key, side) in new[] { ("a", 0), ("d", 1) })
            {
                var shooters = new HashSet<int>();
                foreach (var shot in turn![key]!.AsArray())
                {
                    var (s, t, dmg) = ((int)shot![0]!, (int)shot[1]!, (int)shot[2]!);
                    var shooter = orders[side][s];
                    var target = orders[1 - side][t];
                    Assert.True(atStart[side].GetValueOrDefault(shooter) > 0, "a shooter that is not standing fires: " + shooter);
                    Assert.True(atStart[1 - side].GetValueOrDefault(target) > 0, "a target that is not standing is shot: " + target);
                    Assert.True(dmg >= 0);
                    // Subtracted without a floor. Damage beyond what is left would turn the count
                    // negative and fail the comparison with endUnits.
                    counts[1 - side][target] -= dmg;
                    shooters.Add(s);
                }
            }
        }
        // The dictionaries must match in keys as well as values, so a wiped-out type has to be
        // listed in endUnits with 0 and may not be dropped.
        Assert.Equal(Counts(battle["attacker"]!["endUnits"]), counts[0]);
        Assert.Equal(Counts(battle["defender"]!["endUnits"]), counts[1]);
        // Winner 1 is the attacker and 2 the defender; whichever side lost must have nothing
        // standing, so a battle cannot end undecided.
        var loser = (int)r["winner"]! == 1 ? "defender" : "attacker";
        Assert.All(Counts(battle[loser]!["endUnits"]).Values, n => Assert.Equal(0, n));
    }

    [Fact]
    public void Some_made_battle_has_several_shots_of_one_shooter_in_a_turn_and_some_has_four_turns_or_more()
    {
        // The sides stay the same and the id runs from 1 to 40, so the different shapes come from
        // the id. ToList makes the battles once instead of again for each assertion.
        var shapes = Enumerable.Range(1, 40).Select(id =>
        {
            var r = BattleMaker.Make(id, 3, Side(["trooper", "engineer"], [12, 6]), Side(["trooper2", "gunner", "sniper"], [8, 4, 3]), DateTime.UtcNow, DateTime.UtcNow);
            var turns = r["battle"]!["turns"]!.AsArray();
            // Groups the attacker's shots of a turn by their first element, the shooter's index; a
            // group of two or more means that one type fired repeatedly.
            var repeated = turns.Any(t => t!["a"]!.AsArray().GroupBy(s => (int)s![0]!).Any(g => g.Count() > 1));
            return (turns.Count, repeated);
        }).ToList();
        Assert.Contains(shapes, s => s.repeated);
        Assert.Contains(shapes, s => s.Count >= 4);
        Assert.Contains(shapes, s => s.Count == 1);
    }

    private static Dictionary<string, int> Counts(JsonNode? n) =>
        n!.AsObject().ToDictionary(kv => kv.Key, kv => (int)kv.Value!);

    [Fact]
    public void Due_actions_run_once_when_the_world_passes_their_moment_earliest_first_and_a_dropped_one_never()
    {
        // With an interval of an hour the timer stays silent during the test, so actions run at
        // the calls of Advance.
        using var clock = new WorldClock(TimeSpan.FromHours(1));
        var ran = new List<string>();
        var start = clock.Now;
        clock.At(start.AddMinutes(10), () => ran.Add("ten"));
        clock.At(start.AddMinutes(5), () => ran.Add("five"));
        // Falls due between "five" and "ten", so "ten" is reached only if an action that throws
        // does not stop the later ones.
        clock.At(start.AddMinutes(7), () => throw new InvalidOperationException("broken"));
        var dropped = clock.At(start.AddMinutes(6), () => ran.Add("dropped"));
        dropped.Dispose();

        clock.Advance(TimeSpan.FromMinutes(4));
        Assert.Empty(ran);
        // Together with the first step the clock is now 11 minutes past the start, beyond 5, 7 and
        // 10. "five" must come first although it was added second.
        clock.Advance(TimeSpan.FromMinutes(7));
        Assert.Equal(["five", "ten"], ran);
        clock.Advance(TimeSpan.FromMinutes(7));
        Assert.Equal(["five", "ten"], ran);
        // The action that threw and the disposed one must be gone from the list as well, not just
        // the two that ran.
        Assert.Equal(0, clock.PendingCount);
    }

    [Fact]
    public void The_fast_mode_jumps_to_the_next_moment_and_the_timer_runs_what_fell_due_by_itself()
    {
        using var clock = new WorldClock(TimeSpan.FromMilliseconds(10));
        var far = new ManualResetEventSlim();
        var soon = new ManualResetEventSlim();
        clock.At(clock.Now.AddHours(3), far.Set);
        clock.At(clock.Now.AddMilliseconds(30), soon.Set);
        Assert.True(soon.Wait(TimeSpan.FromSeconds(10)), "the timer did not run the action due in 30 ms");
        Assert.False(far.IsSet);
        var before = clock.Now;
        Assert.True(clock.RunNextDue());
        Assert.True(far.IsSet);
        // Less than the full three hours is asked for because some time has passed since the
        // action was scheduled: after a wait of two seconds the jump is 2 h 59 min 58 s.
        Assert.True(clock.Now - before >= TimeSpan.FromHours(2.9));
        Assert.False(clock.RunNextDue());
    }

    [Fact]
    public void Moving_the_clock_while_the_timer_runs_a_due_action_returns_only_after_it_has_run()
    {
        using var clock = new WorldClock(TimeSpan.FromMilliseconds(5));
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        using var entering = new ManualResetEventSlim();
        var ran = 0;
        // Compiled beforehand, so the move below is as quick as it would be in a running server.
        clock.Advance(TimeSpan.Zero);
        clock.At(clock.Now.AddMilliseconds(20), () =>
        {
            started.Set();
            // Holds the action open until the test releases it; the limit of 30 seconds keeps a
            // failed test from blocking the timer for good.
            release.Wait(TimeSpan.FromSeconds(30));
            Volatile.Write(ref ran, 1);
        });
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)), "the timer did not start the action due in 20 ms");
        // The timer has taken the action out of the list and runs it; a move of the clock now must wait for it.
        var mover = Task.Run(() =>
        {
            entering.Set();
            clock.Advance(TimeSpan.FromMinutes(1));
            // Read right after Advance returns: 1 proves that the action had finished by then, 0
            // would mean that the move did not wait for it.
            return Volatile.Read(ref ran);
        });
        Assert.True(entering.Wait(TimeSpan.FromSeconds(10)), "the thread moving the clock did not start");
        release.Set();
        Assert.True(mover.Wait(TimeSpan.FromSeconds(30)), "moving the clock did not return");
        Assert.Equal(1, mover.Result);
    }
}
