/*
 * Switches the fallback listener off while another listener is registered and on again once that
 * one is removed. Awake stores the component in the run's shared state, and the two static methods
 * reach it there through SetFallback, so callers need no reference to it. Registrations must pair
 * up: the listener that was set has to be removed by the same reference.
 */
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

    private sealed class RunState { public ActiveAudioListener? ActiveListener; public FallbackAudioListener? Instance; }
    private static RunState S => RunStates.Of<RunState>();

    internal static ActiveAudioListener? ActiveListener => S.ActiveListener;

    protected override void Awake()
    {
        var state = S;
        // A second living instance throws before the stored one is touched; a destroyed
        // predecessor is simply replaced.
        if (state.Instance is { IsAlive: true } current && !ReferenceEquals(current, this))
            throw new InvalidOperationException("double instance, current: " + current.GetPath() + ", added: " + Node.GetPath());
        state.Instance = this;
    }

    protected override void OnDestroy()
    {
        var state = S;
        // Clears the slot only while it holds this object, so a late destruction can't drop a
        // successor.
        if (ReferenceEquals(state.Instance, this)) state.Instance = null;
    }

    public static void SetActiveListener(ActiveAudioListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var state = S;
        if (state.ActiveListener is { IsAlive: true } current && !ReferenceEquals(current, listener))
            throw new InvalidOperationException("two audio listeners cannot be registered at once, current: "
                + current.GetPath() + ", added: " + listener.GetPath());
        state.ActiveListener = listener;
        SetFallback(false);
    }

    public static void RemoveActiveListener(ActiveAudioListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var state = S;
        // With B registered, removing A throws and leaves B registered and the fallback off.
        if (!ReferenceEquals(state.ActiveListener, listener))
            throw new InvalidOperationException("Unregistered Listener doesn't match, current: "
                + (state.ActiveListener != null ? state.ActiveListener.GetPath() : "null") + ", removed: " + listener.GetPath());
        state.ActiveListener = null;
        SetFallback(true);
    }

    private static void SetFallback(bool on)
    {
        // Does nothing without a living instance that has a living listener.
        if (S.Instance is { IsAlive: true, fallbackListener: { IsAlive: true } l }) l.Enabled = on;
    }
}
