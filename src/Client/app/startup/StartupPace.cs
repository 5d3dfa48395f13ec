using System.Diagnostics;
using Engine.Core;

namespace tolvApp.app;

/// <summary>
/// Runs the start-up's frames unpaced up to the first home-view frame. Its steps advance a frame at a time (a
/// scene a frame, an awaited step resumed in the next one), and a paced frame sleeps out the rest of its 1/60 s
/// after each, though the step took a few milliseconds. The rate the app asks for is kept and applies from the
/// first home-view frame on, or after <see cref="Limit"/> in any case: a start-up that waits for a network or
/// for the player does not spin.
/// </summary>
internal sealed class StartupPace : IRuntimeSystem
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(3);

    private readonly Runtime _runtime;
    private readonly long _since = Stopwatch.GetTimestamp();
    private int _wanted;

    private StartupPace(Runtime runtime)
    {
        _runtime = runtime;
        _wanted = runtime.TargetFrameRate;
    }

    public static void Start(Runtime runtime)
    {
        var pace = new StartupPace(runtime);
        runtime.AddSystem(pace);
        runtime.FrameEnded += pace.OnFrameEnded;
        pace.Layout();
    }

    // Before each frame is drawn and presented: a rate set during the frame (the app's) is kept for later.
    public void Layout()
    {
        if (_runtime.TargetFrameRate == 0) return;
        _wanted = _runtime.TargetFrameRate;
        _runtime.TargetFrameRate = 0;
    }

    private void OnFrameEnded()
    {
        if (!ClientHost.IsHomeShown(_runtime) && Stopwatch.GetElapsedTime(_since) < Limit) return;
        _runtime.FrameEnded -= OnFrameEnded;
        _runtime.RemoveSystem(this);
        _runtime.TargetFrameRate = _wanted;
    }
}
