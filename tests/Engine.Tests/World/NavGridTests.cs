/*
 * Checks path finding, nearest-point sampling and rays on a painted grid, and an agent that walks
 * such a path. WallGrid gives each test a new field whose wall is cut out of two areas, which the
 * masks Walk and Sight select. The path tests compare corner counts and lengths with ranges worked
 * out by hand from the wall's corners. The last test puts the grid under a node tree, steps the
 * fixture and checks the agent's place after each step.
 */
using System.Numerics;
using Engine.Core;
using Engine.Navigation;

namespace Engine.Tests.World;

public sealed class NavGridTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a fixture.
    /// </summary>
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    private const int Walk = 1 << NavGrid.WalkableArea;
    /// <summary>
    /// Queries take a mask of areas while painting takes an area's index, so this bit has to match
    /// the 3 that WallGrid paints.
    /// </summary>
    private const int Sight = 1 << 3;

    /// <summary>A 20 × 20 field of quarter cells with a wall across x = 0 from y = −6 to y = 6.</summary>
    private static NavGrid WallGrid()
    {
        var g = NavGrid.Covering(new Vector2(-10, -10), new Vector2(10, 10), 0.25f);
        g.PaintAll(NavGrid.WalkableArea);
        g.PaintAll(3);
        g.PaintRect(new Vector2(-0.5f, -6), new Vector2(0.5f, 6), NavGrid.WalkableArea, set: false);
        g.PaintRect(new Vector2(-0.5f, -6), new Vector2(0.5f, 6), 3, set: false);
        return g;
    }

    private static float Length(List<Vector2> corners)
    {
        var l = 0f;
        for (var i = 1; i < corners.Count; i++) l += Vector2.Distance(corners[i - 1], corners[i]);
        return l;
    }

    private static void AssertWalkable(NavGrid g, List<Vector2> corners)
    {
        // Raycast returns true when something stops it, so a clear segment gives false. A list
        // with fewer than two corners passes without a check.
        for (var i = 1; i < corners.Count; i++)
            Assert.False(g.Raycast(corners[i - 1], corners[i], out var hit, Walk), $"segment {i} crosses the wall at {hit.position}");
    }

    [Fact]
    public void Paths_go_round_an_obstacle_with_few_corners_and_the_shared_field_agrees_with_a_star()
    {
        var g = WallGrid();
        var from = new Vector2(-4, 0);
        var to = new Vector2(4, 0);
        var corners = new List<Vector2>();
        Assert.True(g.CalculatePath(from, to, Walk, corners));
        Assert.Equal(from, corners[0]);
        Assert.Equal(to, corners[^1]);
        // By the wall's corners at (−0.5, 6) and (0.5, 6) the path has four points and is about
        // 6.95 + 1 + 6.95 = 14.9 long. The ranges leave room for corners that follow the cells.
        Assert.InRange(corners.Count, 3, 5);
        AssertWalkable(g, corners);
        // Round the wall's end: two legs of about √(4² + 6²) each.
        Assert.InRange(Length(corners), 14.2f, 15.5f);

        var byField = new List<Vector2>();
        Assert.True(g.CalculatePathByField(from, to, Walk, byField, int.MaxValue));
        AssertWalkable(g, byField);
        Assert.InRange(Length(byField), 14.2f, 15.5f);

        // In the open the path is the straight line.
        Assert.True(g.CalculatePath(new Vector2(-4, 8), new Vector2(4, 8), Walk, corners));
        // The list still held the first path, so a count of two also shows that the call replaces
        // old corners.
        Assert.Equal(2, corners.Count);
    }

    [Fact]
    public void Agents_heading_for_one_cell_share_one_field_until_the_destination_moves_to_another_cell()
    {
        var g = WallGrid();
        var corners = new List<Vector2>();
        // A hundred starts from y = −5 to 4.9 head for one destination: the start must not cause a
        // new field.
        for (var i = 0; i < 100; i++)
            Assert.True(g.CalculatePathByField(new Vector2(-4, -5 + i * 0.1f), new Vector2(4, 0.1f), Walk, corners, 3));
        Assert.Equal(1, g.FieldBuilds);
        g.CalculatePathByField(new Vector2(-4, 0), new Vector2(4.05f, 0.05f), Walk, corners, 3); // same cell
        Assert.Equal(1, g.FieldBuilds);
        // With cells of 0.25 counted from −10, x = 4 and x = 4.05 both fall in column 56, while
        // 4.4 falls in column 57.
        g.CalculatePathByField(new Vector2(-4, 0), new Vector2(4.4f, 0), Walk, corners, 3);
        Assert.Equal(2, g.FieldBuilds);
    }

    [Fact]
    public void Unreachable_or_off_grid_ends_have_no_path()
    {
        var g = WallGrid();
        g.PaintRect(new Vector2(6, -10), new Vector2(6.5f, 10), NavGrid.WalkableArea, set: false); // seal the right strip
        var corners = new List<Vector2>();
        Assert.False(g.CalculatePath(new Vector2(-4, 0), new Vector2(8, 0), Walk, corners));
        Assert.False(g.CalculatePathByField(new Vector2(-4, 0), new Vector2(8, 0), Walk, corners, 3));
        // The grid ends at x = 10, so this goal lies off it, whereas (8, 0) above is walkable but
        // cut off.
        Assert.False(g.CalculatePath(new Vector2(-4, 0), new Vector2(40, 0), Walk, corners));
    }

    public static TheoryData<Vector2, float, bool, float> SampleCases => new()
    {
        // point, search distance, found, how far the answer lies from the point
        { new Vector2(-3, 2), 1f, true, 0f },     // already walkable: the point itself
        { new Vector2(0, 0), 1f, true, 0.5f },    // inside the wall: the nearest face
        { new Vector2(0, 0), 0.2f, false, 0f },   // nothing that near
    };

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void Sample_position_finds_the_nearest_walkable_point_within_the_distance(Vector2 p, float max, bool found, float distance)
    {
        var g = WallGrid();
        Assert.Equal(found, g.SamplePosition(p, out var result, max, Walk));
        if (!found) return;
        Assert.Equal(distance, Vector2.Distance(p, result), 2);
        Assert.True(g.IsPassable(result, Walk));
    }

    [Fact]
    public void Line_of_sight_rays_stop_where_the_area_ends()
    {
        var g = WallGrid();
        // The circle spans x from −6 to −4 and loses only area 3, so the ray along y = 8 is
        // stopped under Sight and passes under Walk.
        g.PaintCircle(new Vector2(-5, 8), 1, 3, set: false); // a sight blocker that is walkable
        Assert.True(g.Raycast(new Vector2(-4, 0), new Vector2(4, 0), out var hit, Sight));
        Assert.Equal(-0.5f, hit.position.X, 2);
        Assert.Equal(3.5f, hit.distance, 2);
        Assert.False(g.Raycast(new Vector2(-4, 7), new Vector2(4, 7), out _, Sight));
        Assert.True(g.Raycast(new Vector2(-8, 8), new Vector2(-2, 8), out _, Sight));
        Assert.False(g.Raycast(new Vector2(-8, 8), new Vector2(-2, 8), out _, Walk));
    }

    [Fact]
    public void An_agent_walks_round_the_wall_and_stops_at_its_stopping_distance()
    {
        var g = WallGrid();
        var root = new Node("Root");
        root.AddComponent<NavSurface2D>(s => s.Grid = g);
        var n = new Node("Agent", root) { Position = new Vector3(-4, 0, 0) };
        var agent = n.AddComponent<NavAgent2D>(a =>
        {
            a.Speed = 4;
            a.StoppingDistance = 1;
        });
        _f.Step();
        Assert.True(agent.SetDestination(new Vector3(4, 0, 0)));
        Assert.True(agent.HasPath);
        var corners = new Vector3[3];
        // The array has room for three corners, which a straight path of two could not fill: the
        // agent's path must bend.
        Assert.Equal(3, agent.GetCorners(corners));
        var minX = float.MaxValue;
        for (var i = 0; i < 600; i++)
        {
            _f.Step();
            var p = new Vector2(n.Position.X, n.Position.Y);
            Assert.True(g.IsPassable(p, Walk), $"the agent stands in the wall at {p}");
            minX = MathF.Min(minX, p.X);
        }
        Assert.InRange(Vector2.Distance(new Vector2(n.Position.X, n.Position.Y), new Vector2(4, 0)), 0.9f, 1.1f);
        Assert.Equal(Vector2.Zero, agent.Velocity);
        Assert.True(minX >= -4.01f);
    }
}
