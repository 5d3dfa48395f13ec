using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.UI;
using tolvApp.clubs.wars;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;

namespace Bench;

/// <summary>
/// The club war map as the shipped page builds it, redrawn every frame because the war's points changed (the
/// club model announced again, as a pushed model does): a steady frame must allocate nothing.
/// `-- --war-map-alloc` counts the main thread's bytes frame by frame.
/// </summary>
[MemoryDiagnoser]
public class GroupWarMapBench
{
    private tolvApp.app.composition.ClientContext? _run;
    private HeadlessBackend _backend = null!;
    private Runtime _runtime = null!;
    private Group _group = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _run = tolvApp.app.composition.ClientComposition.Compose();
        StopNetworkChecks(_run);
        _backend = new HeadlessBackend(1280, 720);
        _runtime = new Runtime(_backend);
        ResourceHolder.InitResources(new PlaceholderArt(_backend.Graphics, _runtime.Assets).BuildResourceHolderData());
        var con = new Constants { version = 1 };
        con.game.groupWarMaxDuration = 7200;
        con.game.groupWarMaxPoints = 1000;
        Constants.MaybeUpdate(con);
        _group = new Group
        {
            version = 1, groupID = 77, name = "Bench Club", userRights = (Group.Rights)16383,
            groupWar = new Group.GroupWar
            {
                warID = 9, dtStart = DateTime.UtcNow, opponent = new GroupProfile { groupID = 88, name = "Night Crows" },
                sectors = Enumerable.Range(0, 10).Select(i => new Group.GroupWar.Sector
                {
                    sectorID = 200 + i, dtConquer = DateTime.UtcNow, points = 10 + i,
                    owner = i < 5 ? new NpcProfile("lobos") : new UserProfile { userID = 2000 + i, name = "Crow " + i, group = new GroupProfile { groupID = 88 } },
                }).ToArray(),
            },
        };
        Group.MaybeUpdate(_group);
        Map.MaybeUpdate(new Map { version = 1 });
        Models.FireUpdated();
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        canvas.RectTransform.SizeDelta = new Vector2(1280, 720);
        var page = GroupWarPagesBuilder.BuildMapPage(canvas.Node);
        page.Node.SetActive(true);
        for (var i = 0; i < 120; i++) Frame(); // every score the frames cycle through drawn once: steady state
    }

    /// <summary>
    /// The run asks the system once a second, on a pool thread, whether there is a network; that reads files and
    /// allocates tens of KB, which the allocation column (counting the whole process) would put on the frames.
    /// </summary>
    private static void StopNetworkChecks(tolvApp.app.composition.ClientContext run)
    {
        var field = typeof(tolvApp.app.composition.ClientContext).GetField("_owned", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)
                    ?? throw new InvalidOperationException("the run's owned list moved: stop its network checks another way");
        var owned = (List<IDisposable>)field.GetValue(run)!;
        lock (owned)
            foreach (var check in owned.OfType<tolvApp.core.NetworkReachability>()) check.Dispose();
    }

    internal void Frame()
    {
        var war = _group.groupWar!;
        war.points = 100 + _frame % 8;
        war.opponentPoints = 90 + _frame % 5;
        _frame++;
        _group.updated = true;
        Models.FireUpdated();
        _runtime.Step(1f / 60);
    }

    [Benchmark]
    public void PointsChangedFrame() => Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _backend.Dispose();
        _run?.Dispose();
    }
}

/// <summary>
/// Which frames of the war map bench allocate, how much, and the types sampled on the main thread:
/// dotnet run -c Release --project bench -- --war-map-alloc [frames]
/// </summary>
public static class GroupWarMapAllocations
{
    public const string Option = "--war-map-alloc";

    public static void Print(int frames)
    {
        var bench = new GroupWarMapBench();
        bench.Setup();
        var idleStart = GC.GetTotalAllocatedBytes(true);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 2000) Thread.Yield();
        Console.WriteLine($"idle, no frames: {(GC.GetTotalAllocatedBytes(true) - idleStart) / 2} B per second in the whole process");
        var threads = Environment.GetEnvironmentVariable("WAR_MAP_ALLOC_THREAD") is { } t ? long.Parse(t, System.Globalization.CultureInfo.InvariantCulture) : ClientRunBench.GetTid();
        using var sampler = new ClientRunBench.AllocationSampler { MainThread = threads };
        var byFrame = new long[frames];
        sampler.On = true;
        var start = GC.GetAllocatedBytesForCurrentThread();
        var processStart = GC.GetTotalAllocatedBytes(true);
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            bench.Frame();
            byFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var total = GC.GetAllocatedBytesForCurrentThread() - start;
        var process = GC.GetTotalAllocatedBytes(true) - processStart;
        sampler.On = false;
        var allocating = byFrame.Select((b, i) => (b, i)).Where(f => f.b > 0).ToList();
        Console.WriteLine($"{(double)total / frames:F2} B per frame over {frames} frames on the main thread ({(double)process / frames:F2} B in the whole process); {allocating.Count} frames allocated");
        foreach (var (b, i) in allocating.Take(20)) Console.WriteLine($"  frame {i}: {b} B");
        foreach (var (type, count) in sampler.Types.OrderByDescending(t => t.Value).Take(15)) Console.WriteLine($"  {count,6}  {type}");
        bench.Cleanup();
    }
}

