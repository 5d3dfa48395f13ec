using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.models;

namespace Bench;

/// <summary>
/// The activity hub with every countdown running: the players' event active, the clubs' event warming up and a
/// club war under way, on the fixture's models. A frame between the second ticks must allocate nothing;
/// <see cref="Tick"/> is one second tick of every countdown with its frame.
/// The memory diagnoser counts every thread: with <c>--envVars DOTNET_TieredCompilation:0</c> the JIT's
/// background compiles stay out of a frame's bytes.
/// </summary>
[NeedsDisplay]
[MemoryDiagnoser]
public class ActivityHubBench
{
    private tolvApp.app.composition.ClientContext? _run;
    private Runtime _runtime = null!;
    private Engine.Backends.Raylib.RaylibBackend _backend = null!;
    private ActivityHubPage _page = null!;
    private DateTime _now;
    private double _tickAt;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToStandardError = false;
        _run = tolvApp.app.composition.ClientComposition.Compose();
        GuidanceBenchSetup.StopNetworkPoll(_run);
        _backend = new Engine.Backends.Raylib.RaylibBackend(1280, 720, "activity hub bench", resizable: false);
        _runtime = new Runtime(_backend) { TargetFrameRate = 0 };
        HomeViewSetup.LoadFixture();
        _now = new DateTime(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        Clock.Current.UtcNow = () => _now;
        Clock.Current.ServerTimeDelta = TimeSpan.Zero;
        RunEveryCountdown(Models.user!, _now);
        Models.FireUpdated();
        UISystem.Ensure();
        var canvas = ClubEconomyListBench.Canvas();
        _page = ActivityHubBuilder.Build(canvas.Node);
        _page.Node.SetActive(true);
        for (var i = 0; i < 120; i++) _runtime.Step(1f / 60f);
        Tick();
        for (var i = 0; i < 10; i++) _runtime.Step(1f / 60f);
    }

    /// <summary>A club with a running war, the solo event active and the club event in its warm-up.</summary>
    internal static void RunEveryCountdown(User user, DateTime now)
    {
        var group = new Group
        {
            version = 1, groupID = 7, name = "Bench Club", numMembers = 1,
            groupWar = new Group.GroupWar { warID = 3, dtStart = now.AddHours(-1) },
        };
        group.members[user.userID] = new Group.Member { userID = user.userID, name = user.name };
        Group.MaybeUpdate(group);
        All.MaybeUpdate(new All
        {
            version = 1,
            happening = new All.Happening { id = 1, type = "battle", status = All.Happening.Status.active, dtCooldown = now.AddHours(5).AddMinutes(3) },
            groupHappening = new All.Happening { id = 2, type = "town", status = All.Happening.Status.warmup, dtActive = now.AddHours(2).AddMinutes(5) },
            groupWarSchedule = new All.GroupWarSchedule { dt = now.AddDays(1) },
        });
    }

    /// <summary>A frame between the second ticks.</summary>
    [Benchmark(Baseline = true)]
    public void Frame() => _runtime.Step(1f / 60f);

    /// <summary>One second tick of every countdown on the hub, and the frame that draws it.</summary>
    [Benchmark]
    public void Tick()
    {
        _now = _now.AddSeconds(1);
        _tickAt += 2;
        Clock.Current.RunTick(_tickAt);
        _runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// hub: happening shown {_page.happeningButton?.Node.ActiveSelf}, club event shown {_page.groupHappeningButton?.Node.ActiveSelf}");
        _runtime.Dispose();
        _backend.Dispose();
        _run?.Dispose();
    }
}
