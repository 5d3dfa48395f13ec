namespace tolvApp.core;

/// <summary>
/// What a socket's receive loop has handed to the main thread and the main thread has not run yet. While it is
/// over its bound the loop waits before reading on, so the socket's own flow control holds a fast peer back
/// instead of the frames piling up in memory.
/// </summary>
internal sealed class ReceiveBacklog(long maxChars, int maxFrames)
{
    private readonly SemaphoreSlim _room = new(0);
    private long _chars;
    private int _frames;
    private volatile bool _holding;

    public long MaxChars { get; } = Math.Max(1, maxChars);
    public int MaxFrames { get; } = Math.Max(1, maxFrames);

    /// <summary>The loop is waiting for the main thread to catch up.</summary>
    public bool IsHolding => _holding;

    public int Frames => Volatile.Read(ref _frames);

    /// <summary>Receive loop: a frame of <paramref name="chars"/> characters goes to the main thread.</summary>
    public void Added(int chars)
    {
        Interlocked.Add(ref _chars, chars);
        Interlocked.Increment(ref _frames);
    }

    /// <summary>Main thread: the frame ran (or was dropped).</summary>
    public void Taken(int chars)
    {
        Interlocked.Add(ref _chars, -chars);
        Interlocked.Decrement(ref _frames);
        if (_room.CurrentCount == 0) _room.Release();
    }

    private bool Over => Volatile.Read(ref _frames) >= MaxFrames || Interlocked.Read(ref _chars) >= MaxChars;

    /// <summary>Receive loop: returns once the backlog is under its bound again.</summary>
    public async ValueTask WaitForRoomAsync(CancellationToken cancel)
    {
        if (!Over) return;
        _holding = true;
        try
        {
            // A release may be left over from earlier frames: the bound is checked again after each one.
            while (Over) await _room.WaitAsync(cancel).ConfigureAwait(false);
        }
        finally
        {
            _holding = false;
        }
    }
}
