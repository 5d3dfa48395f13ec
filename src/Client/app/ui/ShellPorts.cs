using tolvApp.core;

namespace tolvApp.app.ui;

/// <summary>
/// What the loading screen, the network status and the quit dialog need from the connection and the modal
/// dialog.
/// One set per run, filled by the composition root.
/// </summary>
public sealed class ShellPorts : RunPorts<ShellPorts>
{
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
}
