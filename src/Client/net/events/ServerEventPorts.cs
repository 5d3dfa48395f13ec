using tolvApp.core;
namespace tolvApp.core.serverEvent;

/// <summary>
/// What the server events need from parts wired in elsewhere: the popup queue, the device requests that carry
/// the advertising id and the push token, and the platform's advertising id.
/// One set per run, filled by the composition root.
/// </summary>
public sealed class ServerEventPorts : RunPorts<ServerEventPorts>
{
    /// <summary>Stores the events of an answer or a frame without raising them (ServerEventStore.AddEvents).</summary>
    public Action<IServerEvent[]> AddEvents { get; set; } = null!;

    /// <summary>Raises every stored event, oldest first (ServerEventStore.Raise).</summary>
    public Action Raise { get; set; } = null!;

    /// <summary>Starts showing the popups queued by the handlers of a pass (Feedback.Show).</summary>
    public Action ShowFeedback { get; set; } = null!;

    /// <summary>The device's advertising id, "" when there is none; may throw when the platform service fails.</summary>
    public Func<string> AdvertisingId { get; set; } = null!;

    /// <summary>Sends SetDeviceIfa with the id, without handlers.</summary>
    public Action<string> SendDeviceIfa { get; set; } = null!;

    /// <summary>Asks whether the player allows tracking and calls back with the answer (TrackingHelper.HandleTrackingStatus).</summary>
    public Action<Action<bool>> HandleTrackingStatus { get; set; } = null!;

    /// <summary>Gets the device's push token once push messaging runs, and hands a non-empty one over.</summary>
    public Action<Action<string>> RequestPushToken { get; set; } = null!;

    /// <summary>Sends SetDevicePush with the provider name and the token, without handlers.</summary>
    public Action<string, string> SendDevicePush { get; set; } = null!;
}
