namespace tolvApp.shop.ads;

/// <summary>The outcome of a rewarded video.</summary>
public enum ShowResult
{
    /// <summary>Watched up to the reward.</summary>
    Finished = 0,
    /// <summary>No ad could be shown.</summary>
    Failed = 1,
    /// <summary>Closed before the reward.</summary>
    Skipped = 2,
}
