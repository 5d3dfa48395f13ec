using System.Net.NetworkInformation;

namespace tolvApp.core;

/// <summary>
/// Whether the operating system reports some network. Asking reads files of the system and allocates, so a
/// pool timer asks and the answer is kept; reading it costs the main thread nothing. Where the system reports
/// its network changes, it is asked when one happens and otherwise only at a slow fallback interval.
/// Until the first answer it reads as reachable, as when the system cannot tell.
/// </summary>
public sealed class NetworkReachability : IDisposable
{
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan WatchedInterval = TimeSpan.FromSeconds(30);

    private readonly Func<bool> _ask;
    private readonly Timer _timer;
    private readonly TimeSpan _interval;
    private readonly IDisposable? _watch;
    private volatile bool _available = true;
    private int _asking;

    public NetworkReachability(Func<bool> ask) : this(ask, DefaultInterval)
    {
    }

    /// <param name="watchChanges">
    /// Calls its argument whenever the system's network changes and stops when disposed; null (or one that
    /// throws) leaves the timer alone to ask at <paramref name="interval"/>.
    /// </param>
    public NetworkReachability(Func<bool> ask, TimeSpan interval, Func<Action, IDisposable>? watchChanges = null, TimeSpan? watchedInterval = null)
    {
        _ask = ask ?? throw new ArgumentNullException(nameof(ask));
        _interval = interval;
        if (watchChanges != null)
        {
            try
            {
                _watch = watchChanges(AskSoon);
                _interval = watchedInterval ?? WatchedInterval;
            }
            catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException or InvalidOperationException)
            {
                _watch = null;
            }
        }
        _timer = new Timer(_ => Refresh(), null, TimeSpan.Zero, _interval);
    }

    /// <summary>The last answer of the system.</summary>
    public bool IsAvailable() => _available;

    /// <summary>Follows the system's own network change notices.</summary>
    public static IDisposable WatchSystem(Action changed)
    {
        NetworkAddressChangedEventHandler onAddress = (_, _) => changed();
        NetworkAvailabilityChangedEventHandler onAvailability = (_, _) => changed();
        NetworkChange.NetworkAddressChanged += onAddress;
        try
        {
            NetworkChange.NetworkAvailabilityChanged += onAvailability;
        }
        catch
        {
            NetworkChange.NetworkAddressChanged -= onAddress;
            throw;
        }
        return new Unwatch(() =>
        {
            NetworkChange.NetworkAvailabilityChanged -= onAvailability;
            NetworkChange.NetworkAddressChanged -= onAddress;
        });
    }

    private void AskSoon()
    {
        try { _timer?.Change(TimeSpan.Zero, _interval); }
        catch (ObjectDisposedException) { }
    }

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

    public void Dispose()
    {
        _watch?.Dispose();
        _timer.Dispose();
    }

    private sealed class Unwatch(Action end) : IDisposable
    {
        private Action? _end = end;
        public void Dispose() => Interlocked.Exchange(ref _end, null)?.Invoke();
    }
}
