using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Backends.Raylib;

namespace Bench;

/// <summary>
/// Process start to the first frame of the home view against the built-in local server, as a ratio to a bare
/// window that opens and draws one frame. Target: a ratio of at most 3. Each run starts with an empty data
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
        Run(Path.Combine(AppContext.BaseDirectory, "Client.dll"), $"--exit-on-home --data-dir \"{_dataDir}\"", tolvApp.app.ClientHost.HomeReachedLine);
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
