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

/// <summary>Settings held in memory for the run: the stand-in until the persisted settings store is wired.</summary>
public sealed class InMemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
}

/// <summary>
/// Where audio meets parts of the client that are wired in elsewhere: the device settings, the user model's
/// change event, the user-message server event and keeping an object across scene changes. Each default
/// stands in until the real one is assigned at start-up, and says so in the log.
/// </summary>
public sealed class AudioPorts
{
    private static AudioPorts? _current;

    /// <summary>The current run's audio ports; the client context puts a fresh set here for its lifetime.</summary>
    public static AudioPorts Current => _current ??= new AudioPorts();

    internal static void Use(AudioPorts? ports) => _current = ports;

    private event Action<int>? UserChangedLocal;
    private event Action? UserMessageLocal;

    /// <summary>The device scope of the settings store.</summary>
    public ISettingsStore DeviceStore { get; set; } = null!;

    /// <summary>Subscribes a handler to every change of the user model; the handler gets the player's coins.</summary>
    public Action<Action<int>> SubscribeUserChanged { get; set; } = null!;

    /// <summary>Subscribes a handler to every received user message event.</summary>
    public Action<Action> SubscribeUserMessageReceived { get; set; } = null!;

    /// <summary>Keeps a node alive when scenes are replaced.</summary>
    public Action<Node> KeepAcrossScenes { get; set; } = null!;

    /// <summary>Hands a user model change to the default subscription.</summary>
    public void RaiseUserChanged(int coin) => UserChangedLocal?.Invoke(coin);

    /// <summary>Hands a received user message to the default subscription.</summary>
    public void RaiseUserMessageReceived() => UserMessageLocal?.Invoke();

    public AudioPorts() => Reset();

    private void Reset()
    {
        DeviceStore = NewDefaultStore();
        SubscribeUserChanged = DefaultSubscribeUserChanged;
        SubscribeUserMessageReceived = DefaultSubscribeUserMessage;
        KeepAcrossScenes = DefaultKeepAcrossScenes;
    }

    private InMemorySettingsStore NewDefaultStore()
    {
        Debug.LogDebug("audio: volumes are kept in memory until the settings store is connected");
        return new InMemorySettingsStore();
    }

    private void DefaultSubscribeUserChanged(Action<int> handler)
    {
        Debug.LogDebug("audio: listening for coin changes on AudioPorts.Current.RaiseUserChanged until the user model is connected");
        UserChangedLocal += handler;
    }

    private void DefaultSubscribeUserMessage(Action handler)
    {
        Debug.LogDebug("audio: listening for user messages on AudioPorts.Current.RaiseUserMessageReceived until the server events are connected");
        UserMessageLocal += handler;
    }

    private void DefaultKeepAcrossScenes(Node node) =>
        Debug.LogDebug($"audio: '{node.Name}' stays in its own scene (no keep-across-scenes hook connected)");
}
