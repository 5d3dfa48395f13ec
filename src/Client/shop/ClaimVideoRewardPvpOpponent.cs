namespace tolvApp.core.actions;

/// <summary>Claims a new duel opponent for a watched video.</summary>
public sealed class ClaimVideoRewardPvpOpponent : AbstractAction<GetDuelOpponent.Result>
{
    public ClaimVideoRewardPvpOpponent() : base("claimVideoRewardPvpOpponent")
    {
    }
}
