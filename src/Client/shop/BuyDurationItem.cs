namespace tolvApp.core.actions;

/// <summary>Buys a duration item for coins.</summary>
public sealed class BuyDurationItem(ActionButton button, string type)
    : BuyCoinItem("buyDurationItem", "durationItem", button, type, ShopItems.Require(c => c.durationItems, type, nameof(type)).coin);
