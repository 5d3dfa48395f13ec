using System.Reflection;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.UI;
using tolvApp.app.composition;
using tolvApp.core;
using tolvApp.models;

namespace Bench;

/// <summary>
/// A page with running countdowns in a real window, on the fixture's models, the device and server clocks held
/// still between the second ticks that <see cref="Tick"/> raises by hand. A frame between ticks must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public abstract class CountdownPageBench
{
    private ClientContext? _run;
    private Engine.Backends.Raylib.RaylibBackend _backend = null!;
    private double _tickAt;

    protected Runtime Runtime { get; private set; } = null!;
    protected DateTime Now { get; private set; } = new(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Adds what the page shows to the loaded fixture models.</summary>
    protected abstract void PrepareModels(DateTime now);

    /// <summary>Builds the page under the canvas and shows it.</summary>
    protected abstract void BuildPage(Node canvas);

    /// <summary>A line for the log at the end: what the page held.</summary>
    protected abstract string Describe();

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToStandardError = false;
        _run = ClientComposition.Compose();
        StopNetworkPoll(_run);
        _backend = new Engine.Backends.Raylib.RaylibBackend(1280, 720, GetType().Name, resizable: false);
        Runtime = new Runtime(_backend) { TargetFrameRate = 0 };
        HomeViewSetup.LoadFixture();
        Clock.Current.UtcNow = () => Now;
        Clock.Current.ServerTimeDelta = TimeSpan.Zero;
        PrepareModels(Now);
        Models.FireUpdated();
        UISystem.Ensure();
        BuildPage(ClubEconomyListBench.Canvas().Node);
        // Past the end-of-frame layout pass, the first draws of every text and a first tick.
        for (var i = 0; i < 120; i++) Runtime.Step(1f / 60f);
        Tick();
        for (var i = 0; i < 10; i++) Runtime.Step(1f / 60f);
    }

    /// <summary>A frame between the second ticks.</summary>
    [Benchmark(Baseline = true)]
    public void Frame() => Runtime.Step(1f / 60f);

    /// <summary>One second tick of every countdown on the page, and the frame that draws it.</summary>
    [Benchmark]
    public void Tick()
    {
        Now = Now.AddSeconds(1);
        _tickAt += 2;
        Clock.Current.RunTick(_tickAt);
        Runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// " + Describe());
        Runtime.Dispose();
        _backend.Dispose();
        _run?.Dispose();
    }

    /// <summary>
    /// Stops the run's once-a-second network poll: it reads system files on a pool thread, and the memory
    /// diagnoser, which counts every thread, would book those bytes to whatever frame they fall in.
    /// </summary>
    private static void StopNetworkPoll(ClientContext run)
    {
        var field = typeof(ClientContext).GetField("_owned", BindingFlags.NonPublic | BindingFlags.Instance)
                    ?? throw new InvalidOperationException("the client context no longer keeps its owned objects in _owned");
        var owned = (List<IDisposable>)field.GetValue(run)!;
        IDisposable[] polls;
        lock (owned) polls = owned.OfType<NetworkReachability>().ToArray<IDisposable>();
        if (polls.Length == 0) throw new InvalidOperationException("the client context owns no network poll to stop");
        foreach (var p in polls) p.Dispose();
    }
}
