/*
 * Checks how the town's citizens are spawned, walk between way points and are replaced. Street
 * builds a row of spawner doors with a despawner at each end and switches the scene on.
 * SetBuildings then tells the system which doors are open and how developed the town is, and the
 * following frames fill the population. SettleFirstHalf steps until the initial half walks, so
 * tests can go on from a known count. The last tests drive a single citizen or way point without
 * the system.
 */
using System.Numerics;
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.Navigation;
using tolvApp.town;

namespace Client.Tests.town;

public sealed class CitizenTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each point gets its own seeded random source, so its choice of the next way repeats from run
    /// to run.
    /// </summary>
    private static CitizenWayPoint Point(Node parent, string name, Vector3 at, CitizenWaypointFlag flag = CitizenWaypointFlag.Nothing, string required = "", int seed = 1) =>
        new Node(name, parent) { LocalPosition = at }.AddComponent<CitizenWayPoint>(w =>
        {
            w.citizenWaypointFlag = flag;
            w.requiredBuilding = required;
            w.random = new SceneRandom(seed);
        });

    /// <summary>
    /// The factory runs for each new figure and hands the agent to the controller in the same step,
    /// so a figure is complete when it leaves the template.
    /// </summary>
    private static Template<CitizenController> Walker() => new("walker", n =>
    {
        var agent = n.AddComponent<NavMeshAgent>(a => { a.Speed = 2; a.StoppingDistance = 0.2f; });
        return n.AddComponent<CitizenController>(c => { c.navMeshAgent = agent; c.random = new SceneRandom(3); });
    });

    /// <summary>A street with <paramref name="spawners"/> spawner doors (each needing building "b"+i) and a despawner at each end.</summary>
    private CitizenSystemController Street(int spawners, int max, bool required = true, float delay = 1)
    {
        // The root stays inactive while points and doors are wired, so the system starts with its
        // fields filled in.
        var root = new Node("Citizens", active: false);
        var container = new Node("Container", root);
        var ways = new Node("Ways", root);
        var west = Point(ways, "west", new Vector3(-20, 0, 0), CitizenWaypointFlag.Despawner);
        var east = Point(ways, "east", new Vector3(20, 0, 0), CitizenWaypointFlag.Despawner);
        var doors = new List<CitizenWayPoint>();
        for (var i = 0; i < spawners; i++)
        {
            var d = Point(ways, "door" + i, new Vector3(i * 2, 0, 0), CitizenWaypointFlag.Spawner, required ? "b" + i : "", seed: i);
            // A door leads straight to both ends. From door0 either one is 20 units away, a walk
            // of about ten seconds at speed 2.
            d.nextWayPoints = [west, east];
            doors.Add(d);
        }
        var sys = root.AddComponent<CitizenSystemController>(c =>
        {
            c.citizenContainer = container;
            c.citizenTemplates = [Walker()];
            c.maxCitizens = max;
            // Equal minimum and maximum make the spawn delay exact, so tests can count frames.
            c.spawnDelaySecondsMinMax = new Vector2(delay, delay);
            // The nodes are still switched off here, so a search without the inactive ones would
            // find no way points.
            c.waypoints = ways.GetComponentsInChildren<CitizenWayPoint>(includeInactive: true).ToArray();
            c.random = new SceneRandom(5);
        });
        root.SetActive(true);
        return sys;
    }

    /// <summary>
    /// Steps until the first half of the population walks: it must come within the frames the per-frame build
    /// budget needs, no frame building more figures than the budget.
    /// </summary>
    private void SettleFirstHalf(CitizenSystemController sys, int initial)
    {
        // Division rounded up: 10 citizens at 4 per frame would need (10 + 3) / 4 = 3 frames.
        var frames = (initial + CitizenSystemController.FiguresBuiltPerFrame - 1) / CitizenSystemController.FiguresBuiltPerFrame;
        var figures = sys.citizenContainer!.ChildCount;
        // SetBuildings may already have built figures before the first frame, and these must stay
        // within the budget of one frame too.
        Assert.InRange(figures, 0, CitizenSystemController.FiguresBuiltPerFrame);
        for (var i = 0; i < frames + 1 && sys.CurrentCitizens < initial; i++)
        {
            _f.Step();
            var now = sys.citizenContainer.ChildCount;
            Assert.True(now - figures <= CitizenSystemController.FiguresBuiltPerFrame, $"{now - figures} figures built in frame {i + 1}");
            figures = now;
        }
        // The count must match exactly, so spawning too many fails just as spawning too few does.
        Assert.True(sys.CurrentCitizens == initial, $"{sys.CurrentCitizens} of the first {initial} citizens walk after {frames + 1} frames");
    }

    [Theory]
    [InlineData(30, 6, 3)]    // max(30 / 15, 2 × 3) = 6, half at once
    [InlineData(600, 20, 10)] // min(max(40, 6), 20)
    public void ThePopulationFillsHalfOverTheFirstFramesThenOneCitizenPerDelay(int levels, int target, int initial)
    {
        var sys = Street(3, 20);
        // The doors need buildings that are not yet known, so the system must not spawn before
        // SetBuildings.
        Assert.Equal(0, sys.CurrentCitizens); // waits for the town
        sys.SetBuildings(["b0", "b1", "b2"], levels);
        SettleFirstHalf(sys, initial);
        Assert.True(sys.IsWaitingForSpawn);
        // 61 frames are just over one delay and well short of two, so exactly one more citizen may
        // appear.
        _f.Step(61); // one delay of 1 s
        Assert.Equal(initial + 1, sys.CurrentCitizens);
        _ = target;
    }

    [Fact]
    public void WithoutRequiredBuildingsTheSceneAimsAtTheMaximumOnItsOwn()
    {
        // SetBuildings is not called here: the scene starts by itself and aims at its maximum of
        // 8, half of which is 4.
        var sys = Street(2, 8, required: false);
        SettleFirstHalf(sys, 4);
    }

    [Fact]
    public void WhenTheLastSpawnPointGoesTheCountStaysTheNumberOfLiveCitizens()
    {
        var sys = Street(3, 20);
        sys.SetBuildings(["b0", "b1", "b2"], 30);
        SettleFirstHalf(sys, 3);
        // With no buildings the doors close, and the count has to be zero as soon as the call
        // returns.
        sys.SetBuildings([], 30);
        Assert.Equal(0, sys.CurrentCitizens);
        // The notices of the destroyed citizens must not lower the count again. At -3, the refill
        // below would have to spawn six to reach three.
        _f.Step(2); // the destroyed citizens' notices arrive now
        Assert.Equal(0, sys.CurrentCitizens);
        Assert.Equal(0, sys.citizenContainer!.ChildCount);
        sys.SetBuildings(["b0", "b1", "b2"], 30);
        SettleFirstHalf(sys, 3); // not over-spawned to make up a negative count
        _f.Step(2);
        Assert.Equal(3, sys.CurrentCitizens);
    }

    [Fact]
    public void CitizensWalkToADespawnerAndThePopulationRefills()
    {
        var sys = Street(1, 2, delay: 0.5f);
        sys.SetBuildings(["b0"], 0);
        // The target is 2, so the first half is one citizen, and it is there before any frame has
        // run.
        Assert.Equal(1, sys.CurrentCitizens);
        var first = sys.citizenContainer!.GetChild(0).GetComponent<CitizenController>()!;
        Assert.StartsWith("citizen ", first.Node.Name);
        var left = false;
        for (var i = 0; i < 60 * 15 && !left; i++)
        {
            _f.Step();
            // A citizen that has left is either switched off or already reused, in which case it
            // is back at door0.
            left = !first.Node.ActiveSelf || first.CurrentWayPoint?.Node.Name == "door0";
        }
        Assert.True(left, "the first citizen never left at an end of the street");
        Assert.True(first.IsAlive); // kept for a later spawn, not destroyed
        // Another 15 seconds leave time for further walks and refills. The number of figures shows
        // whether old ones are reused or new ones pile up.
        _f.Step(60 * 15);
        Assert.InRange(sys.CurrentCitizens, 1, 2);
        Assert.InRange(sys.citizenContainer.ChildCount, 1, 2); // figures are reused, never more than the target
    }

    [Fact]
    public void ASpawnerThatIsAlsoADespawnerIsLeftOnFoot()
    {
        var root = new Node("r");
        // The citizen starts on a point that also removes citizens. After one frame it must be on
        // its way to the next point, not gone.
        var both = Point(root, "both", Vector3.Zero, CitizenWaypointFlag.Spawner | CitizenWaypointFlag.Despawner);
        var next = Point(root, "next", new Vector3(3, 0, 0));
        both.nextWayPoints = [next];
        next.nextWayPoints = [both];
        var citizen = Walker().Instantiate(root);
        citizen.Init(both);
        _f.Step();
        Assert.True(citizen.IsAlive);
        Assert.Same(next, citizen.CurrentWayPoint);
    }

    [Fact]
    public void GetNextTurnsBackOnlyWithoutAnotherWay()
    {
        var root = new Node("r");
        var a = Point(root, "a", Vector3.Zero);
        var b = Point(root, "b", Vector3.One);
        var c = Point(root, "c", Vector3.One, seed: 11);
        var closed = Point(root, "closed", Vector3.One);
        // An inactive way point counts as closed and is not offered as a next step.
        closed.Node.SetActive(false);
        c.nextWayPoints = [closed];
        Assert.Same(a, c.GetNext(a)); // the only way is closed: back where it came from
        Assert.Null(c.GetNext(null)); // at its spawn point: nowhere
        c.nextWayPoints = [closed, b];
        Assert.Same(b, c.GetNext(a));
        c.nextWayPoints = [a, b, closed];
        // Point a is open, but the citizen came from there, so 50 draws must give b each time.
        for (var i = 0; i < 50; i++) Assert.Same(b, c.GetNext(a));
        var seen = new HashSet<CitizenWayPoint?>();
        // Without a previous point there is no way back to avoid, so both open ways come up, while
        // the closed one would make a third entry.
        for (var i = 0; i < 50; i++) seen.Add(c.GetNext(null));
        Assert.Equal(2, seen.Count);
    }
}
