namespace tolvApp.core.actions;
/// <summary>Buys a ware from another player's decoration, paying the missing money in coins.</summary>
public sealed class BuyAndStartDecorationWare : AbstractUserAction<GetUser.Result>
{
    public BuyAndStartDecorationWare(ActionButton button, int userID, int decorationID, string wareType)
        : base("buyAndStartDecorationWare", button)
    {
        AddField("userID", userID);
        AddField("decorationID", decorationID);
        AddField("wareType", wareType ?? "");
    }
}
