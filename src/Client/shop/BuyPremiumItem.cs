namespace tolvApp.core.actions;

/// <summary>Buys a premium item for coins.</summary>
public sealed class BuyPremiumItem(ActionButton button, string type)
    : BuyCoinItem("buyPremiumItem", "premiumItem", button, type, ShopItems.Require(c => c.premiumItems, type, nameof(type)).coin);
