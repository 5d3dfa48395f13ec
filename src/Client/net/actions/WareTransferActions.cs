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

/// <summary>Moves every building's wares, optionally into the right hand's stash.</summary>
public sealed class TransferAllWares : AbstractAction<TransferWares.Result>
{
    public TransferAllWares(bool toRightHandStash) : base("transferAllWares")
    {
        if (toRightHandStash) AddField("actor", "rightHand");
    }
}

/// <summary>Moves a partner's wares into the stores.</summary>
public sealed class TransferPartnerWares : AbstractUserAction<TransferWares.Result>
{
    public TransferPartnerWares(ActionButton button, string partnerType) : base("transferPartnerWares", button) =>
        AddField("partnerType", partnerType ?? "");
}

/// <summary>Sells the stock of one trade ware.</summary>
public sealed class SellTradeWare : AbstractUserAction<DefaultResult>
{
    public SellTradeWare(ActionButton button, string wareType) : base("sellTradeWare", button) => AddField("wareType", wareType ?? "");
}

/// <summary>Marks the right hand's collected wares as seen.</summary>
public sealed class MarkRightHandWaresRead : AbstractAction<DefaultResult>
{
    public MarkRightHandWaresRead() : base("markRightHandWaresRead")
    {
    }
}
