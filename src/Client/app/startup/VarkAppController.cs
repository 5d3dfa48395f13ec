using Engine.Core;

namespace tolvApp.app;

/// <summary>
/// The operating system's app-activation hook, with the desktop's quit and pause. A desktop app is active as
/// soon as it runs, so a registered handler is called at once, inside the registration, and nothing is kept:
/// later activations (a restored window) reach no handler.
/// </summary>
public static class VarkAppController
{
    public static void RegisterAppDidBecomeActiveHandler(Action? callback) => callback?.Invoke();

    /// <summary>Nothing is kept, so there is nothing to remove.</summary>
    public static void UnregisterAppDidBecomeActiveHandler(Action? callback) { }

    /// <summary>
    /// Subscribes to pause and resume: the engine pauses while the window is minimised and raises the flag
    /// true then, and false when the window comes back.
    /// </summary>
    public static void RegisterAppPauseHandler(Action<bool> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Runtime.Current.Paused += handler;
    }

    public static void UnregisterAppPauseHandler(Action<bool> handler)
    {
        if (Runtime.CurrentOrNull is { } rt) rt.Paused -= handler;
    }

    /// <summary>Ends the app after the current frame.</summary>
    public static void Quit() => Runtime.CurrentOrNull?.Quit();
}
