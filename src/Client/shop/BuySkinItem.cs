namespace tolvApp.core.actions;

/// <summary>Buys a skin for coins.</summary>
public sealed class BuySkinItem(ActionButton button, string type)
    : BuyCoinItem("buySkinItem", "skinItem", button, type, ShopItems.Require(c => c.skinItems, type, nameof(type)).coin);
