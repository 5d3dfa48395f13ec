namespace tolvApp.app.services;

/// <summary>The platform's tracking consent. This platform asks nobody: tracking is allowed.</summary>
public static class TrackingHelper
{
    public static void Init() { }

    /// <summary>Calls <paramref name="callback"/> at once, before returning, with the consent.</summary>
    public static void HandleTrackingStatus(Action<bool>? callback) => callback?.Invoke(true);
}
