/*
 * Shows one skin in a scrolling list and lets the player buy it or switch it on. Init wires the
 * two buttons once per row object, and SetData then binds a skin, replacing whatever the row
 * showed before. The click callbacks read the stored data at the moment of the click, so a reused
 * row acts on the skin it currently shows.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;
using Vark.Shared.UI;

namespace tolvApp.shop.pages;

/// <summary>A skin row: picture, unit icon, the three battle effects, and buy or switch on.</summary>
public sealed class ShopItemSkinScrollerEntry : InfiniteScroller<ShopItemSkinScrollerData>.Entry
{
    public const string PowerAll = "power.all", HealthAll = "health.all", MedEvac = "medEvac";

    /// <summary>One effect's icon and text; a component, so a copied row gets its own.</summary>
    public sealed class EffectDisplay : Engine.Core.Component
    {
        public Image? image;
        public Label? text;

        /// <summary>
        /// Takes whole percent. P0 multiplies by 100 itself, hence the division: 15 becomes 0.15
        /// and reads as +15 with a percent sign. Zero and negative values show as greyed dashes.
        /// </summary>
        public void SetEffectValue(double v)
        {
            var on = v > 0;
            var color = on ? Colors.White : Colors.LightGrey;
            if (image != null) image.Color = color;
            if (text == null) return;
            text.Color = color;
            text.Text = on ? "+" + (v / 100).ToString("P0", CultureInfo.CurrentCulture) : "--";
        }
    }

    public Image? backgroundImage, unitIconImage;
    public Button? buyButton, activateButton;
    public Label? costText;
    /// <summary>Shown on the skin that is switched on, where neither button is.</summary>
    public Engine.Core.Node? activeLabel;
    public EffectDisplay? powerAllEffectDisplay, healthAllEffectDisplay, medEvacEffectDisplay;

    private ShopItemSkinScrollerData? _data;

    public ShopItemSkinScrollerData? Data => _data;

    public override void Init(InfiniteScroller scroller)
    {
        // Clearing first means a second Init does not leave two callbacks on a button, which would
        // open two dialogs for one click.
        buyButton?.OnClick.RemoveAllListeners();
        buyButton?.OnClick.AddListener(BuyButtonCallback);
        activateButton?.OnClick.RemoveAllListeners();
        activateButton?.OnClick.AddListener(ActivateButtonCallback);
    }

    public override void SetData(ShopItemSkinScrollerData data)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        // The cast gives null for anything that is not a sprite, so the previous skin's picture
        // does not linger.
        if (backgroundImage != null) backgroundImage.Sprite = data.con.image as Engine.UI.Sprite;
        if (unitIconImage != null) unitIconImage.Sprite = data.con.icon as Engine.UI.Sprite;
        // An unowned skin gets the buy button, an owned one that is off gets the activate button,
        // and one that is on gets the label.
        buyButton?.Node.SetActive(!data.wasBought);
        activateButton?.Node.SetActive(data.wasBought && !data.isActive);
        activeLabel?.SetActive(data.isActive);
        if (!data.wasBought && costText != null) costText.Text = Utilities.ShortNum(data.con.coin);
        PrepareEffects(data.con.effects);
    }

    /// <summary>A skin read without an effect text has no effects: every display reads "--".</summary>
    public void PrepareEffects(IReadOnlyDictionary<string, double>? effects)
    {
        // A missing dictionary and a missing key both end as 0. Each display is written on every
        // bind, so no value of the previous skin remains.
        powerAllEffectDisplay?.SetEffectValue(effects?.GetValueOrDefault(PowerAll) ?? 0);
        healthAllEffectDisplay?.SetEffectValue(effects?.GetValueOrDefault(HealthAll) ?? 0);
        medEvacEffectDisplay?.SetEffectValue(effects?.GetValueOrDefault(MedEvac) ?? 0);
    }

    public void BuyButtonCallback()
    {
        if (_data == null) return;
        // Captured before the dialog opens, because scrolling can rebind the row before the
        // purchase completes.
        var con = _data.con;
        Dialog.ConfirmBuy(con.coin, 0, new BuySkinItem(new ActionButton(buyButton), con.type),
            _ => ShopRun.Current?.Host.ShowRewardOverlay(con));
    }

    public void ActivateButtonCallback()
    {
        if (_data == null) return;
        new ActivateSkinItem(new ActionButton(activateButton), _data.con.type).Run();
    }
}
