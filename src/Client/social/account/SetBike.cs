namespace tolvApp.core.actions;

/// <summary>Chooses the player's bike, buying it at the given prices when not owned.</summary>
public sealed class SetBike : AbstractUserAction<DefaultResult>
{
    public SetBike(ActionButton button, int bikeID, int price, int priceEventCoins) : base("setBike", button)
    {
        AddField("bikeID", bikeID);
        AddField("price", price);
        AddField("priceEventCoins", priceEventCoins);
    }
}
