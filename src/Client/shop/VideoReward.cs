namespace tolvApp.shop;

/// <summary>The rewarded-video claims.</summary>
public static partial class VideoReward
{
    /// <summary>What a rewarded video is watched for; the member name is what analytics reports.</summary>
    public enum Type
    {
        None = -1,
        Coin = 0,
        Construction = 1,
        DoubleLoot = 2,
        FinishTransport = 3,
        PvpOpponent = 4,
        RankBoost = 5,
        SalesBoost = 6,
    }
}
