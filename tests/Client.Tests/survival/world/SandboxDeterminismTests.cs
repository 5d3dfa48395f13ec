/*
 * Plays a minute of the survival sandbox twice with the same seed and the same scripted keys, and
 * expects identical end positions. Run builds a fresh rig and sandbox, steps it 60 × 60 times and
 * returns the positions together with values on how the enemies chased and whether the player
 * entered an obstacle. The test then compares the two results.
 */
using System.Numerics;
using Engine.Backends;
using Engine.Navigation;
using tolvApp.core;
using tolvApp.survival.display;

namespace Client.Tests.survival.world;

public sealed class SandboxDeterminismTests
{
    // Keys held in turn, ten seconds each, over a minute of game time.
    private static readonly Key[] Script = [Key.D, Key.W, Key.A, Key.S, Key.Right, Key.Up];

    private static (List<Vector3> positions, float startGap, float endGap, bool inObstacle) Run()
    {
        using var rig = new SurvivalRig(seed: 11);
        DataStore.SetUserPrefix(DataStore.UserPrefixFor(4711));
        var sb = SurvivalSandbox.Build(rig.Con, new SurvivalSandbox.Options { withUi = true });
        var input = rig.Client.Backend.Input;
        // Measured anew at each call, as the mean distance from the enemies to the player.
        float Gap() => sb.enemies.Average(e => Vector3.Distance(e.Node.Position, sb.player.Node.Position));
        var startGap = Gap();
        var inObstacle = false;
        for (var second = 0; second < 60; second++)
        {
            if (second % 10 == 0)
            {
                // At second 20, for example, W is released and A pressed. The release comes first
                // so that just one scripted key steers at a time.
                if (second > 0) input.ReleaseKey(Script[second / 10 - 1]);
                input.PressKey(Script[second / 10]);
            }
            for (var f = 0; f < 60; f++)
            {
                rig.Step();
                var p = sb.player.Node.Position;
                // Counts as an obstacle when the point is inside the map but carries no area at
                // all; a spot that is unwalkable yet has another area does not. Once set, the flag
                // stays.
                if (!sb.map.grid.IsPassable(new Vector2(p.X, p.Y), 1 << NavGrid.WalkableArea) && sb.map.grid.AreasAt(new Vector2(p.X, p.Y)) == 0
                    && sb.map.bounds.Contains(new Vector2(p.X, p.Y)))
                    inObstacle = true;
            }
        }
        var positions = new List<Vector3> { sb.player.Node.Position };
        positions.AddRange(sb.enemies.Select(e => e.Node.Position));
        // Taken before the sandbox is destroyed, since it reads the live nodes.
        var endGap = Gap();
        Engine.Core.Node.DestroyImmediate(sb.root);
        return (positions, startGap, endGap, inObstacle);
    }

    [Fact]
    public void Two_runs_with_the_same_seed_and_keys_end_a_minute_later_in_the_same_places()
    {
        var a = Run();
        var b = Run();
        // The player comes first, followed by fifty enemies.
        Assert.Equal(51, a.positions.Count);
        // Compared without a tolerance, so the smallest difference between the runs fails the
        // test.
        Assert.Equal(a.positions, b.positions);
        // The enemies chased (slower than the player, so they trail it).
        Assert.True(a.endGap < a.startGap, $"mean distance {a.startGap} → {a.endGap}");
        Assert.False(a.inObstacle, "the player stood inside an obstacle");
    }
}
