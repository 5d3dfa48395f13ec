using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>How other screens open the shop on a tab.</summary>
public static class ShopEntry
{
    public static void Show(Shop.SubPageType tab) => ViewUtility.ApplyState(Shop.ItemFor(tab), TransitionFlags.None);

    /// <summary>The coin shop: the shop on its coins tab.</summary>
    public static void ShowCoinShop() => Show(Shop.SubPageType.Coins);
}
