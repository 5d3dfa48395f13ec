using tolvApp.models;

namespace tolvApp.core.actions;

/// <summary>Recruits units, paying the missing money in coins.</summary>
public sealed class BuyAndStartUnits(ActionButton button, UnitClass clazz, int num, int coinsNeeded)
    : AUnitCoinPurchase("buyAndStartUnits", button, clazz, num, coinsNeeded);
