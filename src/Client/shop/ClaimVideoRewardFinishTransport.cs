namespace tolvApp.core.actions;

/// <summary>Claims the instant arrival of a transport for a watched video.</summary>
public sealed class ClaimVideoRewardFinishTransport : AbstractAction<DefaultResult>
{
    public ClaimVideoRewardFinishTransport(string wareType) : base("claimVideoRewardFinishTransport") =>
        AddField("wareType", wareType ?? "");
}
