namespace tolvApp.core;

/// <summary>
/// Whether the operating system reports some network. Asking reads files of the system and allocates, so a
/// pool timer asks once per interval and the answer is kept; reading it costs the main thread nothing.
/// Until the first answer it reads as reachable, as when the system cannot tell.
/// </summary>
public sealed class NetworkReachability : IDisposable
{
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromSeconds(1);

    private readonly Func<bool> _ask;
    private readonly Timer _timer;
    private volatile bool _available = true;
    private int _asking;

    public NetworkReachability(Func<bool> ask) : this(ask, DefaultInterval)
    {
    }

    public NetworkReachability(Func<bool> ask, TimeSpan interval)
    {
        _ask = ask ?? throw new ArgumentNullException(nameof(ask));
        _timer = new Timer(_ => Refresh(), null, TimeSpan.Zero, interval);
    }

    /// <summary>The last answer of the system.</summary>
    public bool IsAvailable() => _available;

    private void Refresh()
    {
        // A slow answer is not asked for again while it runs.
        if (Interlocked.Exchange(ref _asking, 1) != 0) return;
        try
        {
            _available = _ask();
        }
        catch (Exception)
        {
            // The last answer stays.
        }
        finally
        {
            Volatile.Write(ref _asking, 0);
        }
    }

    public void Dispose() => _timer.Dispose();
}
