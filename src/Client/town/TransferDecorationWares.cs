namespace tolvApp.core.actions;
/// <summary>Moves the wares a decoration has sold into the stores.</summary>
public sealed class TransferDecorationWares : AbstractAction<DefaultResult>
{
    public TransferDecorationWares(int decorationPosition) : base("transferDecorationWares") =>
        AddField("decorationPosition", decorationPosition);
}
