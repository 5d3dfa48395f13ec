using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Backends.Raylib;

namespace Bench;

/// <summary>
/// Process start to the first frame of the home view against the built-in local server, as a ratio to a bare
/// window that opens and draws one frame. Target: a ratio of at most 2. Each run starts with an empty data
/// folder, as a first start on a new device. Needs a display (run under xvfb-run).
/// </summary>
[NeedsDisplay]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class StartupBench
{
    public const string BareWindowOption = "--bare-window";
    private const string FrameLine = "first frame drawn";

    private Process? _process;
    private string? _dataDir;

    [Benchmark(Baseline = true)]
    public void BareWindow() => Run(Path.Combine(AppContext.BaseDirectory, "Bench.dll"), BareWindowOption, FrameLine);

    [Benchmark]
    public void ClientToHomeView()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "bench-startup-" + Guid.NewGuid().ToString("N"));
        Run(ClientDll(), $"--exit-on-home --data-dir \"{_dataDir}\"", tolvApp.app.ClientHost.HomeReachedLine);
    }

    /// <summary>
    /// The client's own build output, as <c>dotnet run -c X --project src/Client</c> runs it (its assemblies compiled
    /// ahead); the copy beside this program holds only the client's own assembly compiled so.
    /// </summary>
    public static string ClientDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = here.Parent?.Name ?? "Release";
        var repo = here.Parent?.Parent?.Parent?.Parent;
        var own = repo == null ? null : Path.Combine(repo.FullName, "src", "Client", "bin", configuration, here.Name, "Client.dll");
        return own != null && File.Exists(own) ? own : Path.Combine(AppContext.BaseDirectory, "Client.dll");
    }

    /// <summary>Starts the program and returns once it printed the line; its exit is waited for outside the measurement.</summary>
    private void Run(string dll, string arguments, string line)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _process = Process.Start(psi)!;
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        while (_process.StandardOutput.ReadLine() is { } text)
            if (text.StartsWith(line, StringComparison.Ordinal)) return;
        throw new InvalidOperationException(dll + " ended without printing '" + line + "' (exit code " + _process.ExitCode + ")");
    }

    [IterationCleanup]
    public void Cleanup()
    {
        if (_process != null)
        {
            if (!_process.WaitForExit(10_000)) _process.Kill(entireProcessTree: true);
            _process.Dispose();
            _process = null;
        }
        if (_dataDir != null)
        {
            try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
            _dataDir = null;
        }
    }

    public const string CompareOption = "--startup";

    /// <summary>
    /// Both programs started <paramref name="runs"/> times in turn, the same way (<c>dotnet X.dll</c>), each
    /// client run with an empty data folder and the README's defaults; prints every pair, the median ratio
    /// and the worst client run against the median bare window.
    /// </summary>
    public static void Compare(int runs)
    {
        Console.WriteLine("client: " + ClientDll());
        var bare = new List<double>();
        var client = new List<double>();
        for (var i = 0; i < runs + 1; i++)
        {
            var b = new StartupBench();
            var w = Stopwatch.StartNew();
            b.BareWindow();
            var bareMs = w.Elapsed.TotalMilliseconds;
            b.Cleanup();
            w.Restart();
            b.ClientToHomeView();
            var clientMs = w.Elapsed.TotalMilliseconds;
            b.Cleanup();
            // The first pair warms the disk cache and the SDK's host.
            if (i == 0) continue;
            bare.Add(bareMs);
            client.Add(clientMs);
            Console.WriteLine($"  run {i}: bare window {bareMs:F0} ms, client to the home view {clientMs:F0} ms ({clientMs / bareMs:F2}x)");
        }
        static double Median(List<double> v) => v.OrderBy(x => x).ElementAt(v.Count / 2);
        var ratios = bare.Zip(client, (a, b) => b / a).ToList();
        Console.WriteLine($"start-up over {runs} runs in turn: bare window min/median/max {bare.Min():F0}/{Median(bare):F0}/{bare.Max():F0} ms, "
            + $"client {client.Min():F0}/{Median(client):F0}/{client.Max():F0} ms, ratio of medians {Median(client) / Median(bare):F2} (target at most 2), "
            + $"pair ratios min/median/max {ratios.Min():F2}/{Median(ratios):F2}/{ratios.Max():F2}, "
            + $"worst client run {client.Max():F0} ms = {client.Max() / Median(bare):F2}x the median bare window");
    }

    /// <summary>The baseline program: a window of the client's size that draws one frame, says so and closes.</summary>
    public static int DrawOneFrame()
    {
        using var backend = new RaylibBackend(1280, 720, "bare window");
        backend.Window.BeginFrame();
        backend.Graphics.Clear(new Color(24, 26, 32));
        backend.Window.EndFrame();
        Console.WriteLine(FrameLine);
        return 0;
    }
}
