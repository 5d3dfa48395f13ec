using Engine.Core;
using tolvApp.core;

namespace tolvApp.app.scene;

/// <summary>
/// Keeps exactly one audio listener hearing the game: the registered active listener while there is one,
/// otherwise this fallback.
/// </summary>
public sealed class FallbackAudioListener : Component
{
    /// <summary>The fallback's own listener component (set by the scene).</summary>
    public Component? fallbackListener;

    private static ActiveAudioListener? _activeListener;
    private static FallbackAudioListener? _instance;

    internal static ActiveAudioListener? ActiveListener => _activeListener;

    protected override void Awake()
    {
        if (_instance != null && _instance.IsAlive && !ReferenceEquals(_instance, this))
            throw new InvalidOperationException("double instance, current: " + _instance.GetPath() + ", added: " + Node.GetPath());
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public static void SetActiveListener(ActiveAudioListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (_activeListener != null && _activeListener.IsAlive && !ReferenceEquals(_activeListener, listener))
            throw new InvalidOperationException("two audio listeners cannot be registered at once, current: "
                + _activeListener.GetPath() + ", added: " + listener.GetPath());
        _activeListener = listener;
        SetFallback(false);
    }

    public static void RemoveActiveListener(ActiveAudioListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!ReferenceEquals(_activeListener, listener))
            throw new InvalidOperationException("Unregistered Listener doesn't match, current: "
                + (_activeListener != null ? _activeListener.GetPath() : "null") + ", removed: " + listener.GetPath());
        _activeListener = null;
        SetFallback(true);
    }

    private static void SetFallback(bool on)
    {
        if (_instance is { IsAlive: true, fallbackListener: { IsAlive: true } l }) l.Enabled = on;
    }

    internal static void ResetForTests()
    {
        _activeListener = null;
        _instance = null;
    }
}
