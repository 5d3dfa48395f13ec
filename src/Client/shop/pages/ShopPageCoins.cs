using Engine.Core;
using Engine.UI;
using tolvApp.app.scene;
using tolvApp.core;
using tolvApp.models;
using tolvApp.shop.payment;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>The coins tab: the coin pass card and one tile per ordinary coin product, refilled on every payment change.</summary>
public sealed class ShopPageCoins : AFullscreenSubpage
{
    public ShopItemCoins[] items = [];
    public ShopItemCoins? collectionItem;
    public Label? bonusHint;
    /// <summary>Leads to the coin shop web site while the store sells nothing on this device.</summary>
    public Button? externalShopButton;
    /// <summary>Where the products come from: the game scene's store controller.</summary>
    public Func<IPaymentController?> payment = () => Controllers.payment;

    private readonly Action _refresh;
    private readonly HashSet<string> _missingLogged = new(StringComparer.Ordinal);
    private readonly List<AVarkPaymentProductModel> _sorted = new();

    public ShopPageCoins() => _refresh = Refresh;

    public override string GetTitle() => Localization.Text("coins");

    protected override void Awake()
    {
        if (bonusHint != null) bonusHint.Text = Localization.Text("payment.coinpass.bonushint");
        externalShopButton?.OnClick.AddListener(OpenCoinShopSite);
    }

    protected override void OnEnable() => Payment.Changed += _refresh;

    protected override void OnDisable() => Payment.Changed -= _refresh;

    public void Refresh()
    {
        var products = payment()?.GetProducts() ?? [];
        AVarkPaymentProductModel? baseProduct = null, pass = null;
        foreach (var p in products)
        {
            if (baseProduct == null && p.IsBaseProduct()) baseProduct = p;
            if (pass == null && p.IsCollectionProduct()) pass = p;
        }
        if (products.Count > 0)
        {
            if (baseProduct == null) LogMissingOnce("base product");
            if (pass == null) LogMissingOnce("coin pass");
        }
        if (collectionItem != null)
        {
            // Without a pass there is nothing to show on its card.
            collectionItem.Node.SetActive(pass != null);
            collectionItem.payment = payment;
            if (pass != null) collectionItem.SetData(pass, baseProduct);
        }

        _sorted.Clear();
        foreach (var p in products) _sorted.Add(p);
        // Stable: equal amounts keep the server's order.
        StableSortByCoins(_sorted);
        var index = 0;
        var anyAvailable = false;
        foreach (var p in _sorted)
        {
            if (index >= items.Length) break;
            if (ReferenceEquals(p, pass)) continue;
            items[index].payment = payment;
            items[index].Node.SetActive(true);
            items[index].SetData(p, baseProduct);
            anyAvailable |= items[index].IsAvailable();
            index++;
        }
        for (; index < items.Length; index++) items[index].Node.SetActive(false);
        externalShopButton?.Node.SetActive(!anyAvailable && !(pass != null && collectionItem != null && collectionItem.IsAvailable()) && HasCoinShopSite());
    }

    /// <summary>
    /// Whether the configuration gives a coin shop web page. A server may give none: the page then offers no way
    /// out that leads nowhere, and nothing logs a missing address as an error.
    /// </summary>
    public static bool HasCoinShopSite() =>
        Models.con?.game.urls.TryGetValue(CoinShopSite, out var url) == true && !string.IsNullOrEmpty(url);

    /// <summary>Opens the coin shop web page when the configuration gives one.</summary>
    public static void OpenCoinShopSite()
    {
        if (HasCoinShopSite()) App.OpenExternalSite(CoinShopSite, null);
    }

    private const string CoinShopSite = "coinShop";

    private static void StableSortByCoins(List<AVarkPaymentProductModel> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var x = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].GetCoins() > x.GetCoins())
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
    }

    private void LogMissingOnce(string what)
    {
        if (_missingLogged.Add(what)) Debug.LogWarning("the coin shop's products have no " + what + ": it is left out");
    }
}
