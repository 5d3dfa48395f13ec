using System.Globalization;

namespace Engine.Core;

/// <summary>
/// Writes, about once per <c>interval</c> of unscaled time, the managed bytes the main thread allocated per frame
/// since the last line, with how many frames allocated at all and the most one frame took. Counted from the end
/// of one frame to the end of the next, so the loop between frames counts too; the line itself is written after
/// the reading and left out of the next one.
/// </summary>
public sealed class FrameAllocationLog : IDisposable
{
    private readonly Runtime _runtime;
    private readonly TextWriter _output;
    private readonly double _interval;
    private long _last = -1;
    private double _elapsed;
    private int _frames;
    private int _allocating;
    private long _bytes;
    private long _most;
    private bool _disposed;

    public FrameAllocationLog(Runtime runtime, TextWriter output, double interval = 1)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(output);
        if (!(interval > 0)) throw new ArgumentOutOfRangeException(nameof(interval), "the interval must be positive");
        _runtime = runtime;
        _output = output;
        _interval = interval;
        runtime.FrameEnded += OnFrameEnded;
    }

    private void OnFrameEnded()
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        if (_last < 0)
        {
            _last = now;
            return;
        }
        var d = now - _last;
        _frames++;
        _bytes += d;
        if (d > 0) _allocating++;
        if (d > _most) _most = d;
        _elapsed += _runtime.FrameTime.UnscaledDeltaTime;
        if (_elapsed >= _interval) Write();
        _last = GC.GetAllocatedBytesForCurrentThread();
    }

    private void Write()
    {
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame alloc: {_bytes / (double)_frames:F1} B per frame over {_frames} frames ({_allocating} allocated, most {_most} B)"));
        _output.Flush();
        _elapsed = 0;
        _frames = _allocating = 0;
        _bytes = _most = 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _runtime.FrameEnded -= OnFrameEnded;
    }
}
