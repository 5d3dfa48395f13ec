namespace tolvApp.core.actions;
/// <summary>Buys a ware from another player's decoration; answers with that player's profile.</summary>
public sealed class BuyDecorationWare : AbstractUserAction<GetUser.Result>
{
    public BuyDecorationWare(ActionButton button, int userID, int decorationID, string wareType) : base("buyDecorationWare", button)
    {
        AddField("userID", userID);
        AddField("decorationID", decorationID);
        AddField("wareType", wareType ?? "");
    }
}
