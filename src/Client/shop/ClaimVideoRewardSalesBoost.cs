namespace tolvApp.core.actions;

/// <summary>Claims the sales boost of a watched video.</summary>
public sealed class ClaimVideoRewardSalesBoost : AbstractAction<DefaultResult>
{
    public ClaimVideoRewardSalesBoost() : base("claimVideoRewardSalesBoost")
    {
    }
}
