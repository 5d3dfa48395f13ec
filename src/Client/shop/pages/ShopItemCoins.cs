/*
 * Presents one coin product and turns clicks into a collection, a visit to the coin shop site or a
 * purchase. SetData must come first, as clicks and ticks do nothing without a product; it fills
 * the tile and resets the display state. From then on App.Tick drives OnTick while the tile is
 * enabled, and OnTick keeps the button on collect, countdown or price. The value of _shownSeconds
 * records which of these is shown, so the button is rewritten only on a change.
 */
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.app.scene;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.shop.payment;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>One coin product tile: buys through the store, collects the coin pass's daily coins, or leads to the coin shop site.</summary>
public sealed class ShopItemCoins : Component
{
    public Label? titleText;
    public Label? subtitleText;
    public Label? buttonText;
    public Button? button;
    public Image? icon;
    public Color collectionProductBuyButtonColor = Colors.MidGreen;
    public ShopItemCoinsBonus? bonus;
    public ShopItemCoinsLoading? loading;
    public ShopItemCoinsPassDescription? passDescription;
    public ShopItemCoinsDuration? duration;
    public CanvasGroup? disabler;
    public Node? claimablePs;
    /// <summary>The store controller purchases go to; the page hands its own.</summary>
    public Func<IPaymentController?> payment = () => Controllers.payment;

    private AVarkPaymentProductModel? _product;
    private AVarkPaymentProductModel? _baseProduct;
    /// <summary>
    /// Held in a field so that subscribing and unsubscribing use the same delegate and create no
    /// new one.
    /// </summary>
    private readonly Action<DateTime> _onTick;
    // The countdown text is rebuilt only when the shown second changes.
    private long _shownSeconds = long.MinValue;

    public ShopItemCoins() => _onTick = OnTick;

    public AVarkPaymentProductModel? Product => _product;

    protected override void Awake() => button?.OnClick.AddListener(OnClick);

    protected override void OnEnable() => App.Tick += _onTick;

    protected override void OnDisable() => App.Tick -= _onTick;

    public void SetData(AVarkPaymentProductModel product, AVarkPaymentProductModel? baseProduct)
    {
        ArgumentNullException.ThrowIfNull(product);
        _product = product;
        _baseProduct = baseProduct;
        // Forgets what the button shows, so the OnTick call below writes it anew even if the
        // previous product was in the same state.
        _shownSeconds = long.MinValue;
        if (titleText != null) titleText.Text = product.GetProduct().GetTitle();
        if (icon != null) icon.Sprite = ShopArt.CoinProduct(product.GetIconID(), product.IsCollectionProduct());
        bonus?.SetData(product, baseProduct);
        duration?.SetData(product);
        var available = IsAvailable();
        button?.Node.SetActive(available);
        buttonText?.Node.SetActive(available);
        if (available)
        {
            OnTick(App.ServerNow);
            if (button != null) button.Interactable = true;
        }
        if (product.GetCollectionProduct() is { } pass)
        {
            if (subtitleText != null)
            {
                subtitleText.Node.SetActive(pass.IsBought());
                // The days left mean something only for a pass already bought; before that the
                // subtitle stays hidden.
                if (pass.IsBought()) subtitleText.Text = Localization.Text("payment.coinpass.daysremaining", "days", pass.GetDaysLeft());
            }
            passDescription?.SetData(pass);
        }
        else if (subtitleText != null)
        {
            subtitleText.Node.SetActive(true);
            subtitleText.Text = Localization.Text(product.GetProductID());
        }
        if (disabler != null) disabler.Alpha = available ? 1f : 0.5f;
    }

    public bool IsCollectionItemAndBought() => _product?.GetCollectionProduct()?.IsBought() ?? false;

    public bool IsCollectible() => _product?.GetCollectionProduct()?.IsCollectible() ?? false;

    /// <summary>
    /// A bought pass counts as available even when the store cannot sell it, because its daily
    /// coins still have to be collected.
    /// </summary>
    public bool IsAvailable() => IsCollectionItemAndBought() || (_product?.IsPurchasable() ?? false);

    public bool IsBuyable()
    {
        if (_product == null) return false;
        if (_product.GetCollectionProduct() is { } pass) return !pass.IsBought();
        // A product without an expiry can be bought at any time; one that expires exactly now no
        // longer can.
        return _product.GetExpire() is not { } expire || expire > App.ServerNow;
    }

    public void OnClick()
    {
        if (_product == null) return;
        // Checked first because a bought pass is also available. If it has nothing to collect yet,
        // it passes this and the next check, fails IsBuyable, and the click does nothing.
        if (IsCollectible())
        {
            Sound.BUTTON.Play();
            new CollectCollection(new ActionButton(button), _product.GetProductID())
                .Run(r => ShopRun.Current?.Host.ShowRewardOverlay(r.rewards));
            return;
        }
        if (!IsAvailable())
        {
            Sound.BUTTON.Play();
            ShopPageCoins.OpenCoinShopSite();
            return;
        }
        if (IsBuyable())
        {
            Sound.BUTTON.Play();
            payment()?.PurchaseProduct(_product.GetProduct());
            loading?.Show();
        }
    }

    public void OnTick(DateTime serverNow)
    {
        if (_product == null || button == null) return;
        var pass = _product.GetCollectionProduct();
        if (pass != null && pass.IsBought())
        {
            if (pass.IsCollectible())
            {
                claimablePs?.SetActive(true);
                // long.MaxValue marks the collect state, so the text and colour are set once and
                // not on every tick.
                if (_shownSeconds != long.MaxValue)
                {
                    _shownSeconds = long.MaxValue;
                    SetButton(Localization.Text("collect").ToUpperInvariant(), Colors.MidBlue);
                }
                return;
            }
            claimablePs?.SetActive(false);
            // Without a next collection time, nothing is left and the countdown stands at zero.
            var left = (pass.dtNextCollection ?? serverNow) - serverNow;
            // Rounds up and never goes below 0, so 12.4 seconds left count as 13 and the text
            // changes once a second. Being 0 or more, the count cannot meet the markers near
            // long.MinValue.
            var seconds = (long)Math.Ceiling(Math.Max(0, left.TotalSeconds));
            if (seconds == _shownSeconds) return;
            _shownSeconds = seconds;
            SetButton(Utilities.FormatTime(left), Colors.Grey01);
            return;
        }
        claimablePs?.SetActive(false);
        // long.MinValue + 1 marks the price as shown; it differs from the reset value
        // long.MinValue, so the price is still written once after SetData.
        if (_shownSeconds == long.MinValue + 1) return;
        _shownSeconds = long.MinValue + 1;
        SetButton(_product.GetLocalizedPriceString(), collectionProductBuyButtonColor);
    }

    private void SetButton(string text, Color color)
    {
        if (buttonText != null) buttonText.Text = text;
        if (button == null) return;
        button.SetEnabledColors(color, true);
        // The graphic stays white so that only the button's own colours tint it.
        if (button.TargetGraphic != null) button.TargetGraphic.Color = Color.White;
    }
}
