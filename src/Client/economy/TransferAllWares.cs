namespace tolvApp.core.actions;
/// <summary>Moves every building's wares, optionally into the right hand's stash.</summary>
public sealed class TransferAllWares : AbstractAction<TransferWares.Result>
{
    public TransferAllWares(bool toRightHandStash) : base("transferAllWares")
    {
        if (toRightHandStash) AddField("actor", "rightHand");
    }
}
