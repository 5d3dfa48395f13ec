using Engine.Core;
using tolvApp.core;

namespace tolvApp.audio;

/// <summary>The device-scope settings the sound channels keep their volumes in.</summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
}

/// <summary>
/// Where audio meets parts of the client that are wired in elsewhere: the device settings, the user model's
/// change event, the user-message server event and keeping an object across scene changes.
/// One set per run, filled by the composition root.
/// </summary>
public sealed class AudioPorts : RunPorts<AudioPorts>
{
    /// <summary>The device scope of the settings store.</summary>
    public ISettingsStore DeviceStore { get; set; } = null!;

    /// <summary>Subscribes a handler to every change of the user model; the handler gets the player's coins.</summary>
    public Action<Action<int>> SubscribeUserChanged { get; set; } = null!;

    /// <summary>Subscribes a handler to every received user message event.</summary>
    public Action<Action> SubscribeUserMessageReceived { get; set; } = null!;

    /// <summary>Keeps a node alive when scenes are replaced.</summary>
    public Action<Node> KeepAcrossScenes { get; set; } = null!;
}
