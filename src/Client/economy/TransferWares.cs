namespace tolvApp.core.actions;
/// <summary>Moves the wares of one building into the stores.</summary>
public sealed class TransferWares : AbstractUserAction<TransferWares.Result>
{
    public sealed class Result : AResult
    {
        /// <summary>Money credited by the transfer.</summary>
        public int money;
        /// <summary>The part taken as club tax.</summary>
        public int groupTax;
    }

    public TransferWares(ActionButton button, string buildingType) : base("transferWares", button) => AddField("type", buildingType ?? "");
}
