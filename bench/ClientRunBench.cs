using System.Diagnostics;
using System.Globalization;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Storage;
using tolvApp.app;
using tolvApp.app.composition;
using tolvApp.core;

namespace Bench;

/// <summary>
/// The shipped client run in this process as <c>dotnet run --project src/Client</c> runs it (window, in-process
/// local server, an empty data folder), with every frame's main-thread CPU time, wall time and managed bytes
/// allocated on the main thread recorded. Prints the start-up's long frames, the frame that took the login
/// answer over against the start-up's median frame, and the home view's bytes per frame once it has settled.
/// Needs a display: xvfb-run -a dotnet run -c Release --project bench -- --client-run [home seconds] [--types]
/// </summary>
public static class ClientRunBench
{
    public const string Option = "--client-run";

    private readonly record struct Frame(double CpuUs, double WallMs, long Bytes, string Mark, string Split);

    /// <summary>Samples which types are allocated on the main thread once the home view is up (about one sample per 100 KB).</summary>
    internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
    {
        public readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Types = new();
        public volatile bool On;
        public long MainThread;

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (!On || e.EventName is not { } n || !n.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.OSThreadId != MainThread) return;
            var i = e.PayloadNames!.IndexOf("TypeName");
            if (i >= 0) Types.AddOrUpdate(e.Payload![i]?.ToString() ?? "?", 1, (_, c) => c + 1);
        }
    }

    /// <summary>
    /// Main-thread bytes by part of the frame, marked by a system that runs first in each phase: [0] events,
    /// scene and asset loads, updates, routines, queue and late updates; [1] layout, the 3D pass; [2] the
    /// systems' drawing and the frame's end; [3] after the frame, destroys and the next frame's input.
    /// </summary>
    private sealed class PhaseProbe : IRuntimeSystem
    {
        public readonly long[] Bytes = new long[4];
        /// <summary>Main-thread CPU µs by the same parts, of the frame being recorded.</summary>
        public readonly double[] Cpu = new double[4];
        public bool On;
        private long _mark;
        private double _cpuMark;

        private void At(int phase)
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            if (On && _mark != 0) Bytes[phase] += now - _mark;
            var cpu = TownStageSetup.ThreadCpuMicroseconds();
            if (_cpuMark != 0) Cpu[phase] += cpu - _cpuMark;
            _cpuMark = TownStageSetup.ThreadCpuMicroseconds();
            _mark = GC.GetAllocatedBytesForCurrentThread();
        }

        /// <summary>The CPU split of the frame since the last call, as "a / b / c / d" ms.</summary>
        public string TakeCpu()
        {
            var text = string.Join(" / ", Cpu.Select(c => (c / 1000).ToString("F1", CultureInfo.InvariantCulture)));
            Array.Clear(Cpu);
            return text;
        }

        public void DispatchEvents() => At(3);
        public void Layout() => At(0);
        public void Draw() => At(1);
        public void EndOfFrame() => At(2);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    internal static extern int GetTid();

    public static void Run(double homeSeconds, bool sampleTypes = false)
    {
        CollectionHold.Begin();
        using var sampler = sampleTypes ? new AllocationSampler { MainThread = GetTid() } : null;
        var data = Path.Combine(Path.GetTempPath(), "bench-client-run-" + Guid.NewGuid().ToString("N"));
        DataPaths.SetPersistentDataPath(data);
        var options = ClientHost.WithStoreKey(ClientOptions.Parse(["--data-dir", data], _ => null));
        RaylibBackend.EnsureDisplay();
        var localServer = ClientHost.StartLocalServerIfNeeded(options);
        ClientHost.WarmUp();
        var homeView = HomeViewWarmUp.Start();
        var frames = new List<Frame>(20_000);
        var head = new PhaseProbe();
        var mark = "";
        var homeAt = -1;
        var gcAtHome = "";
        ClientContext? context = null;
        try
        {
            static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            var beforeWindow = SinceStart();
            using var backend = new RaylibBackend(options.WindowWidth, options.WindowHeight, "client run bench");
            using var runtime = new Runtime(backend);
            var windowOpen = SinceStart();
            homeView.BeforeRunBegins();
            context = ClientHost.Start(runtime, options, localServer);
            Console.WriteLine($"since process start: {beforeWindow:F0} ms before the window, {windowOpen:F0} ms window open, {SinceStart():F0} ms client started (local server up, scenes registered)");
            runtime.InsertSystem(0, head);
            WebSocketConnection.LoggedIn += () => mark = "login answer";
            var cpu = TownStageSetup.ThreadCpuMicroseconds();
            var wall = Stopwatch.GetTimestamp();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var homeWatch = new Stopwatch();
            runtime.FrameEnded += () =>
            {
                var c = TownStageSetup.ThreadCpuMicroseconds();
                var w = Stopwatch.GetTimestamp();
                var b = GC.GetAllocatedBytesForCurrentThread();
                if (homeAt < 0 && ClientHost.IsHomeShown(runtime))
                {
                    homeAt = frames.Count;
                    gcAtHome = $"main-thread CPU from the process start to the end of the first home-view frame: {c / 1000:F0} ms; "
                        + $"collections to the first home-view frame: {GC.CollectionCount(0)} / {GC.CollectionCount(1)} / {GC.CollectionCount(2)} (gen 0 / 1 / 2), "
                        + $"{GC.GetTotalPauseDuration().TotalMilliseconds:F1} ms paused, {GC.GetTotalAllocatedBytes() / (1024 * 1024)} MB allocated by all threads";
                    mark = mark.Length > 0 ? mark + ", home view" : "home view";
                    homeWatch.Start();
                    if (sampler != null) sampler.On = true;
                    head.On = true;
                }
                frames.Add(new Frame(c - cpu, Stopwatch.GetElapsedTime(wall, w).TotalMilliseconds, b - bytes, mark, head.TakeCpu()));
                mark = "";
                // The counters are read again so the recording itself is not counted.
                cpu = TownStageSetup.ThreadCpuMicroseconds();
                wall = Stopwatch.GetTimestamp();
                bytes = GC.GetAllocatedBytesForCurrentThread();
                if (homeWatch.Elapsed.TotalSeconds > homeSeconds) runtime.Quit();
            };
            runtime.Run();
        }
        finally
        {
            context?.Dispose();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        Report(frames, homeAt);
        if (gcAtHome.Length > 0) Console.WriteLine(gcAtHome);
        if (sampleTypes) Console.WriteLine("home view bytes by part of the frame (updates and routines / layout and 3D / drawing / after the frame): "
            + string.Join(" / ", head.Bytes));
        if (sampler != null)
            foreach (var (type, n) in sampler.Types.OrderByDescending(p => p.Value).Take(25)) Console.WriteLine($"  sampled {n,4} x {type}");
    }

    private static void Report(List<Frame> frames, int homeAt)
    {
        static string F(double v) => v.ToString("F1", CultureInfo.InvariantCulture);
        if (homeAt < 0)
        {
            Console.WriteLine("the home view was never shown (" + frames.Count + " frames)");
            return;
        }
        var startup = frames.Take(homeAt + 1).ToList();
        double Median(IEnumerable<double> v)
        {
            var a = v.OrderBy(x => x).ToArray();
            return a.Length == 0 ? 0 : a[a.Length / 2];
        }
        var medianCpu = Median(startup.Select(f => f.CpuUs)) / 1000;
        var medianWall = Median(startup.Select(f => f.WallMs));
        Console.WriteLine($"start-up: {startup.Count} frames to the first home-view frame, {F(startup.Sum(f => f.WallMs))} ms; median frame {F(medianWall)} ms wall, {F(medianCpu)} ms main-thread CPU");
        Console.WriteLine("longest start-up frames (wall ms / main-thread CPU ms / KB allocated; CPU ms of updates and loads / layout and 3D / drawing / after):");
        foreach (var (f, i) in startup.Select((f, i) => (f, i)).OrderByDescending(p => p.f.WallMs).Take(5))
            Console.WriteLine($"  frame {i,4}: {F(f.WallMs),7} / {F(f.CpuUs / 1000),7} / {f.Bytes / 1024,6}  ({f.Split})  {f.Mark}");
        var login = startup.Select((f, i) => (f, i)).FirstOrDefault(p => p.f.Mark.Contains("login", StringComparison.Ordinal));
        if (login.f.Mark != null)
            Console.WriteLine($"login answer frame {login.i}: {F(login.f.WallMs)} ms wall ({F(login.f.WallMs / medianWall)}x the median), {F(login.f.CpuUs / 1000)} ms CPU ({F(login.f.CpuUs / 1000 / medianCpu)}x), {login.f.Bytes / 1024} KB allocated");

        // The home view after its first seconds (textures, first layouts) have passed.
        var settled = frames.Skip(homeAt + 1).SkipWhile((_, i) => i < 120).ToList();
        if (settled.Count == 0) return;
        var total = settled.Sum(f => f.Bytes);
        Console.WriteLine($"home view, {settled.Count} frames after the first 2 s: {total / (double)settled.Count:F1} B allocated per frame on the main thread "
            + $"({settled.Count(f => f.Bytes > 0)} frames allocated, most {settled.Max(f => f.Bytes)} B); median frame {F(Median(settled.Select(f => f.WallMs)))} ms wall, {F(Median(settled.Select(f => f.CpuUs)) / 1000)} ms CPU");
    }
}
