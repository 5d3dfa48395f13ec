namespace tolvApp.core.actions;

/// <summary>Claims the construction speed-up of a watched video for a job entry.</summary>
public sealed class ClaimVideoRewardConstruction : AbstractAction<DefaultResult>
{
    public ClaimVideoRewardConstruction(int nextID) : base("claimVideoRewardConstruction") => AddField("nextID", nextID);
}
