/*
 * Checks how the daily map view turns a centre, a radius and an angle range into a usable
 * position, and when it raises its Enabled event. GetValidPosition aims at a point, clamps it into
 * the bounds and looks for passable ground nearby; the tests cover each of these steps and the
 * fallback when no ground is found.
 */
using System.Numerics;
using tolvApp.survival.run;

namespace Client.Tests.survival.map;

public class SurvivalDailyMapViewTests
{
    [Fact]
    public void A_range_and_a_random_value_aim_at_the_angle_between()
    {
        using var rig = new DailyMapRig();
        var center = new Vector3(-4, -10, 0);
        var p = rig.Map.GetValidPosition(center, 2, (90, 180), 0.5f, true, 0);
        var d = p - center;
        // 90 plus half of the 90 degree range gives 135.
        Assert.Equal(135, MathF.Atan2(d.Y, d.X) * 180 / MathF.PI, 2);
        Assert.Equal(2, d.Length(), 3);
    }

    [Fact]
    public void A_point_outside_the_bounds_is_clamped_in_when_clamping_is_on()
    {
        using var rig = new DailyMapRig();
        // Straight down from -17 by 4 aims at y = -21, beyond the lower edge.
        var p = rig.Map.GetValidPosition(new Vector3(0, -17, 0), 4, (270, 270), 0, true, 0);
        Assert.True(rig.Map.bounds.ClampPositionInBounds(p) == p, "the point is inside the spawn bounds");
        Assert.True(p.Y > -18, $"the point {p} left the map");
    }

    [Fact]
    public void A_point_inside_an_obstacle_moves_to_walkable_ground_nearby()
    {
        using var rig = new DailyMapRig();
        // The long wall of the desert map stands at (0, 3); aim into its middle.
        var p = rig.Map.GetValidPosition(new Vector3(0, 1, 0), 2, (90, 90), 0, true, 0);
        Assert.True(rig.Map.grid.IsPassable(new Vector2(p.X, p.Y), 1), $"{p} is not walkable");
        Assert.False(rig.Rig.Logged("No valid position found"));
    }

    [Fact]
    public void With_no_walkable_ground_near_it_logs_once_and_returns_the_clamped_point()
    {
        using var rig = new DailyMapRig();
        // Leaves no cell passable, so the search around the aimed point (0, -7) must give up.
        rig.Map.grid.PaintAll(0, set: false);
        var p = rig.Map.GetValidPosition(new Vector3(0, -9, 0), 2, (0, 360), 0.25f, true, 0);
        Assert.Single(rig.Rig.Client.Log, e => e.Message.StartsWith("No valid position found around center = ", StringComparison.Ordinal));
        Assert.Equal(p, rig.Map.bounds.ClampPositionInBounds(p));
    }

    [Fact]
    public void The_enabled_event_runs_at_once_for_an_enabled_view_and_on_each_later_enabling()
    {
        using var rig = new DailyMapRig();
        var calls = 0;
        // Subscribing to a view that is already enabled calls the handler at once, so late
        // subscribers miss nothing.
        rig.Map.Enabled += () => calls++;
        Assert.Equal(1, calls);
        // Switching off adds no call; only the switch back on makes it two.
        rig.Root.SetActive(false);
        rig.Root.SetActive(true);
        Assert.Equal(2, calls);
    }
}
