using System.Net.NetworkInformation;
using tolvApp.core;

namespace tolvApp.app.ui;

/// <summary>
/// What the loading screen, the network status and the quit dialog need from the connection and the modal
/// dialog. Each hook starts as a stand-in that logs once and answers as if the thing were missing; the
/// start-up wires the real ones.
/// </summary>
public sealed class ShellPorts
{
    private static ShellPorts? _current;

    /// <summary>The current run's shell ports; the client context puts a fresh set here for its lifetime.</summary>
    public static ShellPorts Current => _current ??= new ShellPorts();

    internal static void Use(ShellPorts? ports) => _current = ports;

    private readonly HashSet<string> Noticed = new(StringComparer.Ordinal);

    /// <summary>Subscribes to the connection's request events (each carries the request id).</summary>
    public Action<Action<int>> AddRequestSlow { get; set; } = null!;
    public Action<Action<int>> AddRequestTimeout { get; set; } = null!;
    public Action<Action<int>> AddRequestCanceled { get; set; } = null!;
    public Action<Action<int>> AddRequestFinished { get; set; } = null!;
    public Action<Action<int>> RemoveRequestSlow { get; set; } = null!;
    public Action<Action<int>> RemoveRequestTimeout { get; set; } = null!;
    public Action<Action<int>> RemoveRequestCanceled { get; set; } = null!;
    public Action<Action<int>> RemoveRequestFinished { get; set; } = null!;

    /// <summary>Whether the socket is open.</summary>
    public Func<bool> IsSocketOpen { get; set; } = null!;
    /// <summary>Whether the platform reports any network.</summary>
    public Func<bool> IsNetworkReachable { get; set; } = null!;

    /// <summary><c>Dialog.Error(message, ok)</c>.</summary>
    public Action<string, Action?> DialogError { get; set; } = null!;
    /// <summary><c>Dialog.YesNo(title, message, yes, no, cancel)</c>; null shows the game scene's own quit panel.</summary>
    public Action<string, string, Action?, Action?, Action?>? DialogYesNo { get; set; }

    public ShellPorts() => Reset();

    private void Reset()
    {
        lock (Noticed) Noticed.Clear();
        AddRequestSlow = AddRequestTimeout = AddRequestCanceled = AddRequestFinished =
            _ => Missing("websocket connection request events");
        RemoveRequestSlow = RemoveRequestTimeout = RemoveRequestCanceled = RemoveRequestFinished = _ => { };
        IsSocketOpen = () => AppPorts.Current.IsConnectionOpen();
        IsNetworkReachable = NetworkAvailable;
        DialogError = (message, _) => Debug.LogWarning("Dialog not available yet, error not shown: " + message);
        DialogYesNo = null;
    }

    private bool NetworkAvailable()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { return true; }
    }

    private void Missing(string what)
    {
        bool first;
        lock (Noticed) first = Noticed.Add(what);
        if (first) Debug.LogWarning(what + " not available yet");
    }
}
