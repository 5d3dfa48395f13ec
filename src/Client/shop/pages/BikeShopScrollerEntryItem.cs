/*
 * Fills one tile from a bike and keeps that bike, with the list it was offered in, so that a click
 * can open the showroom on both. Awake wires the button and writes the text of the bought mark
 * once. SetData redraws what depends on the bike and can run again when the tile gets another one.
 */
using AssetUtility;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.shop.bikes;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>A bike tile of the bikes tab: picture, name, limit and prices, or the bought mark; a click opens the showroom.</summary>
public sealed class BikeShopScrollerEntryItem : Component
{
    public Image? bikeImage;
    public Label? marketContingentText, bikeNameText, boughtText, coinText, eventCoinText;
    public Node? coinTextContainer, eventCoinTextContainer;
    public Button? button;

    private BikeModel? _bikeModel;
    private BikeModel[] _buyableBikes = [];

    public BikeModel? Bike => _bikeModel;

    protected override void Awake()
    {
        button?.OnClick.RemoveAllListeners();
        button?.OnClick.AddListener(OnButtonClick);
        if (boughtText != null)
            boughtText.Text = Localization.Text("shop.item.bought").PrependColoredSprite(RichTextSpriteIndex.Check, Colors.Yellow);
    }

    public void SetData(BikeModel bike, BikeModel[] buyable)
    {
        _bikeModel = bike ?? throw new ArgumentNullException(nameof(bike));
        _buyableBikes = buyable ?? throw new ArgumentNullException(nameof(buyable));
        if (bikeImage != null) bikeImage.SetAssetSprite(bike.BikeSprite);
        // Bike names come from the server as they are: shown as text, never as markup.
        if (bikeNameText != null) bikeNameText.Text = bike.Name.NoParse();
        if (marketContingentText != null)
        {
            // A limit of 0 or less hides the label, so its old text needs no clearing.
            marketContingentText.Node.SetActive(bike.Limit > 0);
            if (bike.Limit > 0) marketContingentText.Text = Localization.Text("bike.limited", "num", Utilities.ShortNum(bike.Limit));
        }
        boughtText?.Node.SetActive(bike.isUnlocked);
        var con = bike.conBike;
        // Each price has its own container, so a locked bike with both prices shows both, and an
        // unlocked one shows neither.
        coinTextContainer?.SetActive(!bike.isUnlocked && con.HasCoinPrice);
        if (coinText != null && con.HasCoinPrice) coinText.Text = Utilities.ShortNum(con.price);
        eventCoinTextContainer?.SetActive(!bike.isUnlocked && con.HasEventCoinPrice);
        if (eventCoinText != null && con.HasEventCoinPrice) eventCoinText.Text = Utilities.ShortNum(con.priceEventCoins);
    }

    public void OnButtonClick()
    {
        if (_bikeModel == null) return;
        // Locals fix the bike and list of this click: the lambda would otherwise read the fields
        // when it runs, after a later SetData may have changed them.
        var bike = _bikeModel;
        var buyable = _buyableBikes;
        ViewUtility.ApplyState(new FullscreenItem<BikeShowroomPage>(p => p.SetBikeModel(bike, buyable)), TransitionFlags.None);
    }
}
