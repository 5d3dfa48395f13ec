/*
 * Turns request events and a periodic connection check into two indicators and an error dialog.
 * Init subscribes to the request events, which maintain the set of slow requests, and after a wait
 * hooks CheckConnectionHandler to App.Tick. The handler drives the no-connection indicator, while
 * RefreshSlow sets the slow one and gives way to the other. ShellPorts must be filled before Init,
 * and OnDestroy undoes both kinds of subscription.
 */
using Engine.Core;
using tolvApp.core;
using tolvApp.ui;

namespace tolvApp.app.ui;

/// <summary>
/// Shows a slow-connection indicator while a request waits longer than usual and a no-connection indicator
/// while the socket is closed or there is no network; a long outage opens an error dialog.
/// </summary>
public sealed class NetworkStatus : Component
{
    public const float START_UP_WAIT = 10.0f;
    public const int NO_CONNECTION_DIALOG_SECONDS = 10;
    /// <summary>
    /// Number of ticks the no-connection indicator stays on after a request timeout, even with the
    /// connection up.
    /// </summary>
    public const int TimeoutTicks = 3;

    // Set by the builder.
    public Node? slowConnection;
    public Node? noConnection;

    private int _timeoutTicks;
    private readonly HashSet<int> _slowRequests = new();
    /// <summary>
    /// Counts failed checks in a row, one per tick; a single good check resets it.
    /// </summary>
    private int _noConnectionSeconds;
    private bool _initialised;
    private bool _watching;

    public int NoConnectionSeconds => _noConnectionSeconds;
    public bool IsWatching => _watching;

    /// <summary>Subscribes to the request events at once and starts the connection watch after the start-up wait.</summary>
    public void Init()
    {
        if (_initialised) throw new InvalidOperationException("NetworkStatus initialised twice");
        _initialised = true;
        ShellPorts.Current.AddRequestSlow(OnRequestSlow);
        ShellPorts.Current.AddRequestCanceled(OnRequestCanceled);
        ShellPorts.Current.AddRequestTimeout(OnRequestTimeout);
        ShellPorts.Current.AddRequestFinished(OnRequestFinished);
        App.WaitFor(START_UP_WAIT).Then(() =>
        {
            // The wait can outlast this component, and subscribing a destroyed one would leave its
            // handler on the tick.
            if (!IsAlive || _watching) return;
            _watching = true;
            App.Tick += CheckConnectionHandler;
        }).Done();
    }

    public void OnRequestSlow(int id)
    {
        _slowRequests.Add(id);
        RefreshSlow();
    }

    public void OnRequestTimeout(int id)
    {
        _slowRequests.Remove(id);
        // Only sets the counter; the indicator itself comes on at the next tick.
        _timeoutTicks = TimeoutTicks;
        RefreshSlow();
    }

    public void OnRequestCanceled(int id)
    {
        if (_slowRequests.Remove(id)) RefreshSlow();
    }

    public void OnRequestFinished(int id)
    {
        if (_slowRequests.Remove(id)) RefreshSlow();
    }

    public void CheckConnectionHandler(DateTime serverTime)
    {
        var connected = ShellPorts.Current.IsSocketOpen() && ShellPorts.Current.IsNetworkReachable();
        if (connected)
        {
            _noConnectionSeconds = 0;
            // Tested before the countdown below, so a value of 3 shows the indicator for three
            // ticks and the fourth hides it.
            noConnection?.SetActive(_timeoutTicks > 0);
        }
        else
        {
            _noConnectionSeconds++;
            noConnection?.SetActive(true);
        }
        if (_timeoutTicks > 0) _timeoutTicks--;
        // Equality, not "at least", opens the dialog once per outage: the tenth failed check opens
        // it, the eleventh does not.
        if (_noConnectionSeconds == NO_CONNECTION_DIALOG_SECONDS)
            ShellPorts.Current.DialogError(PageKit.Localized("connection.dead"), null);
    }

    private void RefreshSlow()
    {
        // Evaluated only on request events; the tick handler does not call it.
        var noConnectionShown = noConnection != null && noConnection.ActiveSelf;
        slowConnection?.SetActive(!noConnectionShown && _slowRequests.Count > 0);
    }

    protected override void OnDestroy()
    {
        if (_watching) App.Tick -= CheckConnectionHandler;
        _watching = false;
        // Without Init nothing was subscribed, so the ports are left untouched.
        if (!_initialised) return;
        ShellPorts.Current.RemoveRequestSlow(OnRequestSlow);
        ShellPorts.Current.RemoveRequestCanceled(OnRequestCanceled);
        ShellPorts.Current.RemoveRequestTimeout(OnRequestTimeout);
        ShellPorts.Current.RemoveRequestFinished(OnRequestFinished);
    }
}
