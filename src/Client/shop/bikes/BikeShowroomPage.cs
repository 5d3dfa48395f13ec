/*
 * Shows one bike of a list for sale, steps to its neighbours and starts the purchase. SetBikeModel
 * is the way in: it stores the bike and the list and rewrites the widgets, and both Step and the
 * purchase callback go through it again to redraw. Listeners are attached once in Create, which
 * Awake and SetBikeModel both call. The bike should be an element of the list, since Step finds
 * its place by reference.
 */
using System.Globalization;
using AssetUtility;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.shop.bikes;

/// <summary>One buyable bike shown large, with its class, edition, prices and the way to the neighbours in the list.</summary>
public sealed class BikeShowroomPage : FullscreenWindow
{
    public TitleBar? titleBar;
    public Image? bikeImage, backgroundImage;
    public Label? bikeName, bikeClassName, limitText, limitInfoText, limitedAmountText, coinText, eventCoinText, boughtText;
    public Node? coinTextContainer, eventCoinTextContainer, buyContent;
    public Button? buyButton, leftButton, rightButton;

    private BikeModel? _bikeModel;
    private BikeModel[] _buyableBikes = [];
    private bool _created;

    public BikeModel? Bike => _bikeModel;

    protected override void Awake() => Create();

    private void Create()
    {
        // The flag keeps a second call from adding the listeners again, which would make one click
        // step twice.
        if (_created) return;
        _created = true;
        titleBar?.SetBackAndHomeCallback(this);
        buyButton?.OnClick.AddListener(Purchase);
        leftButton?.OnClick.AddListener(() => Step(-1));
        rightButton?.OnClick.AddListener(() => Step(1));
        if (boughtText != null)
            boughtText.Text = (" " + Localization.Text("shop.item.bought")).PrependColoredSprite(RichTextSpriteIndex.Check, Colors.Yellow);
    }

    private void Step(int delta)
    {
        if (_bikeModel == null || _buyableBikes.Length == 0) return;
        var at = Array.IndexOf(_buyableBikes, _bikeModel);
        var n = _buyableBikes.Length;
        // Adding n before the second remainder wraps negative positions, as C# keeps the sign:
        // with 3 bikes, −1 from position 0 gives 2, and +1 from position 2 gives 0.
        SetBikeModel(_buyableBikes[((at + delta) % n + n) % n], _buyableBikes);
    }

    public void SetBikeModel(BikeModel bike, BikeModel[] buyableBikes)
    {
        Create();
        _bikeModel = bike ?? throw new ArgumentNullException(nameof(bike));
        // Without a list the arrows do nothing, as Step returns on an empty one.
        _buyableBikes = buyableBikes ?? [];
        titleBar?.SetTitle(Localization.Text("shopBikes"));
        if (bikeImage != null) bikeImage.SetAssetSprite(bike.BikeSprite);
        if (backgroundImage != null) backgroundImage.SetAssetSprite(bike.backgroundSprite);
        if (bikeName != null) bikeName.Text = bike.Name.NoParse();
        if (bikeClassName != null) bikeClassName.Text = bike.ClassName.NoParse();
        var limited = bike.Limit > 0;
        if (limitText != null) limitText.Text = Localization.Text(limited ? "bike.limited" : "bike.unlimited");
        limitInfoText?.Node.SetActive(limited);
        limitedAmountText?.Node.SetActive(limited);
        if (limited)
        {
            if (limitInfoText != null) limitInfoText.Text = Localization.Text("bike.limitedinfo", "num", Utilities.ShortNum(bike.Limit));
            // If more copies are sold than the limit, 0 are left, not a negative number.
            if (limitedAmountText != null)
                limitedAmountText.Text = Localization.Text("bike.limited.left", "num",
                    Utilities.ShortNum(Math.Max(bike.Limit - bike.LimitedBikesSold, 0)).Color(Colors.Yellow));
        }
        var con = bike.conBike;
        coinTextContainer?.SetActive(con.HasCoinPrice);
        if (coinText != null && con.HasCoinPrice) coinText.Text = con.price.ToString("N0", CultureInfo.CurrentCulture);
        eventCoinTextContainer?.SetActive(con.HasEventCoinPrice);
        if (eventCoinText != null && con.HasEventCoinPrice) eventCoinText.Text = con.priceEventCoins.ToString("N0", CultureInfo.CurrentCulture);
        // Three outcomes: an unowned bike that is not sold out can be bought, an owned one shows
        // the bought text, and an unowned sold-out one shows neither.
        buyContent?.SetActive(!bike.isUnlocked && !bike.IsSoldOut);
        boughtText?.Node.SetActive(bike.isUnlocked);
    }

    /// <summary>The sums sent: each price the bike has, else 0.</summary>
    public static (int Coins, int EventCoins) PriceOf(Constants.Bike bike) =>
        (bike.HasCoinPrice ? bike.price : 0, bike.HasEventCoinPrice ? bike.priceEventCoins : 0);

    private void Purchase()
    {
        if (_bikeModel == null) return;
        // The callback works on this captured bike, because the page may show another by the time
        // it runs; the page is redrawn only if it still shows the same one.
        var bike = _bikeModel;
        var (coins, eventCoins) = PriceOf(bike.conBike);
        Dialog.ConfirmBuy(coins, eventCoins, new SetBike(new ActionButton(buyButton), bike.Id, coins, eventCoins), _ =>
        {
            bike.isUnlocked = true;
            if (ReferenceEquals(_bikeModel, bike)) SetBikeModel(bike, _buyableBikes);
            ShopRun.Current?.Host.ShowRewardOverlay(bike);
        });
    }
}
