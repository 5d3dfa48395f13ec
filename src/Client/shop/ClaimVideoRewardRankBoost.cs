namespace tolvApp.core.actions;

/// <summary>Claims the rank boost of a watched video.</summary>
public sealed class ClaimVideoRewardRankBoost : AbstractAction<DefaultResult>
{
    public ClaimVideoRewardRankBoost() : base("claimVideoRewardRankBoost")
    {
    }
}
