/*
 * Gives callers static access to the video rewards of the installed shop run. The run is looked up
 * on each call and not cached, so a newly installed one takes effect at once. Without a run the
 * queries answer false, while the play methods throw.
 */
using tolvApp.core.actions;
using tolvApp.shop.pages;

namespace tolvApp.shop;

/// <summary>The rewarded-video claims, forwarded to the run's <see cref="VideoRewardService"/>.</summary>
public static partial class VideoReward
{
    /// <summary>What a rewarded video is watched for; the member name is what analytics reports.</summary>
    public enum Type
    {
        /// <summary>
        /// Stands for no reward: PlayForDurationItemRewarded throws for it, and Play only warns and
        /// returns.
        /// </summary>
        None = -1,
        Coin = 0,
        Construction = 1,
        DoubleLoot = 2,
        FinishTransport = 3,
        PvpOpponent = 4,
        RankBoost = 5,
        SalesBoost = 6,
    }

    public static readonly TimeSpan MIN_REMAINING_TIME = VideoRewardService.MIN_REMAINING_TIME;

    /// <summary>
    /// Null until a run is installed and again after the current one is disposed; each caller here
    /// decides what that means.
    /// </summary>
    private static VideoRewardService? Run => ShopRun.Current?.VideoRewards;

    public static bool IsAvailable(Type type) => Run?.IsAvailable(type) ?? false;
    public static bool IsAvailableInTime(Type type, TimeSpan remaining) => Run?.IsAvailableInTime(type, remaining) ?? false;
    public static bool IsAdPlaying() => Run?.IsAdPlaying() ?? false;
    public static void PlayForConstruction(int nextID) => Service().PlayForConstruction(nextID);
    public static void PlayForFinishTransport(string wareType) => Service().PlayForFinishTransport(wareType);
    public static void PlayForDurationItemRewarded(DurationItemModel item) => Service().PlayForDurationItemRewarded(item);
    public static void PlayForDoubleLoot(int battleID, Action<ClaimVideoRewardDoubleLoot.Result> onSuccess) => Service().PlayForDoubleLoot(battleID, onSuccess);
    public static void PlayForPvpOpponent(Action<GetDuelOpponent.Result> onSuccess) => Service().PlayForPvpOpponent(onSuccess);

    private static VideoRewardService Service() => Run ?? throw new InvalidOperationException("no shop services for this run");
}
