namespace tolvApp.shop.ads;

/// <summary>What a test wants the desktop ad network to do differently.</summary>
public sealed class DesktopAdScript
{
    public enum ShowFailure
    {
        None,
        /// <summary>Showing throws at once.</summary>
        Thrown,
        /// <summary>Showing reports a failure through the ad's event.</summary>
        Reported,
    }

    /// <summary>The next loads find no ad (no error, no ad).</summary>
    public int NoFillTimes { get; set; }
    /// <summary>The next loads fail with an error.</summary>
    public int LoadFailureTimes { get; set; }
    /// <summary>The next banner loads fail.</summary>
    public int BannerLoadFailureTimes { get; set; }
    public ShowFailure NextShowFailure { get; set; }
    /// <summary>When set, a rewarded ad reports its reward this many seconds after it was closed instead of at the countdown's end.</summary>
    public float? RewardAfterCloseSeconds { get; set; }
    /// <summary>Callbacks come from a worker thread, as a phone's ads service may deliver them.</summary>
    public bool CallbacksFromWorkerThread { get; set; }
    /// <summary>The service's start answers only after this many seconds; null answers at once.</summary>
    public float? InitDelaySeconds { get; set; }
    /// <summary>Seconds an ad counts down before it can reward or closes by itself.</summary>
    public float CountdownSeconds { get; set; } = 5;
}
