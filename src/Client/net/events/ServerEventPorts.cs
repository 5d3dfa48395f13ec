namespace tolvApp.core.serverEvent;

/// <summary>
/// What the server events need from parts wired in elsewhere: the popup queue, the device requests that carry
/// the advertising id and the push token, and the platform's advertising id. Each default stands in until the
/// real one is assigned, and says so once in the log.
/// </summary>
public sealed class ServerEventPorts
{
    private static ServerEventPorts? _current;

    /// <summary>The current run's serverevent ports; the client context puts a fresh set here for its lifetime.</summary>
    public static ServerEventPorts Current => _current ??= new ServerEventPorts();

    internal static void Use(ServerEventPorts? ports) => _current = ports;

    private readonly HashSet<string> Noticed = new(StringComparer.Ordinal);

    /// <summary>Starts showing the popups queued by the handlers of a pass (Feedback.Show).</summary>
    public Action ShowFeedback { get; set; } = null!;

    /// <summary>The device's advertising id, "" when there is none; may throw when the platform service fails.</summary>
    public Func<string> AdvertisingId { get; set; } = null!;

    /// <summary>Sends SetDeviceIfa with the id, without handlers.</summary>
    public Action<string> SendDeviceIfa { get; set; } = null!;

    /// <summary>Sends SetDevicePush with the provider name and the token, without handlers.</summary>
    public Action<string, string> SendDevicePush { get; set; } = null!;

    public ServerEventPorts() => Reset();

    private void Reset()
    {
        lock (Noticed) Noticed.Clear();
        ShowFeedback = () => Notice("popup queue not available yet: nothing shown");
        // The desktop has no advertising-id service.
        AdvertisingId = () => "";
        SendDeviceIfa = _ => Notice("device requests not available yet: advertising id not sent");
        SendDevicePush = (_, _) => Notice("device requests not available yet: push token not sent");
    }

    private void Notice(string line)
    {
        bool first;
        lock (Noticed) first = Noticed.Add(line);
        if (first) Debug.LogDebug(line);
    }
}
