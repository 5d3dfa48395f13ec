using tolvApp.models;

namespace tolvApp.core.actions;

/// <summary>Recruits units and finishes their training at once, for coins.</summary>
public sealed class BuyAndFinishUnits : AUnitCoinPurchase
{
    public BuyAndFinishUnits(ActionButton button, UnitClass clazz, int num, int coinsNeeded) : base("buyAndFinishUnits", button, clazz, num, coinsNeeded) =>
        AddField("coins", coinsNeeded);
}
