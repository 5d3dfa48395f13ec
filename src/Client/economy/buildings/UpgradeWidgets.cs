/*
 * Draws the action button and the cost figures of a build or upgrade card. UpgradeButton joins a
 * button, an icon and a label under one style, and UpgradeResource writes one figure and colours
 * it by whether it is covered. Both skip parts that are not assigned. Whether an upgrade is
 * allowed is decided by the callers, who set the style, the clickable state and the callback.
 */
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.economy;

/// <summary>The action button of a build or upgrade card, in the style of how it pays.</summary>
public sealed class UpgradeButton : Component
{
    public enum Style
    {
        DEFAULT = 0,
        COINS = 1,
        DISABLED = 2,
    }

    public Button? button;
    public Image? icon;
    public Label? label;
    public Color defaultColor = Colors.MidGreen, coinsColor = Colors.MidYellow, disabledColor = Colors.Grey01;

    public Button? Button => button;
    public Label? Label => label;
    public Style CurrentStyle { get; private set; }

    public bool interactable
    {
        // Without a button this reads false, and setting it has no effect.
        get => button?.Interactable ?? false;
        set
        {
            if (button != null) button.Interactable = value;
        }
    }

    public void SetLabel(string text)
    {
        if (label != null && label.Text != text) label.Text = text;
    }

    public void SetSprite(Sprite? sprite)
    {
        if (icon != null) icon.Sprite = sprite;
    }

    public void SetStyle(Style style)
    {
        // An unknown style throws here, before anything is changed, so the button keeps its old
        // look and CurrentStyle.
        var colour = style switch
        {
            Style.DEFAULT => defaultColor,
            Style.COINS => coinsColor,
            Style.DISABLED => disabledColor,
            _ => throw new ArgumentOutOfRangeException(nameof(style)),
        };
        CurrentStyle = style;
        button?.SetEnabledColors(colour, true);
        // DISABLED is only a look: the style does not touch interactable, so callers must set that
        // as well.
        var alpha = style == Style.DISABLED ? 0.25f : 1f;
        if (icon != null) Colors.SetAlpha(icon, alpha);
        if (label != null) Colors.SetAlpha(label, alpha);
    }

    public void SetCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (button == null) return;
        // Makes the new callback the only one. It also removes listeners that other code added to
        // this button.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(callback);
    }
}

/// <summary>One price or duration figure, in the warning colour when the town cannot cover it.</summary>
public sealed class UpgradeResource : Component
{
    public static readonly Color DefaultColor = Colors.White;
    public static readonly Color WarningColor = Colors.LightRed;

    public Label? textCosts;

    /// <summary>
    /// A stock equal to the price is enough: 500 of 500 keeps the default colour, 499 of 500 warns.
    /// </summary>
    public void SetValues(int price, int stock) => Show(Utilities.ShortNum(price), stock < price ? WarningColor : DefaultColor);

    public void SetTime(double seconds) => Show(Utilities.FormatTime(seconds), DefaultColor);

    public void SetBuildingTime(Town.Building building)
    {
        ArgumentNullException.ThrowIfNull(building);
        // Without a town this is 0, which gives the default colour; any amount above 0 turns the
        // duration to the warning colour.
        var jobCoins = Models.town?.GetJobCoins(building) ?? 0;
        Show(Utilities.FormatTime(building.upgradeDuration), jobCoins <= 0 ? DefaultColor : WarningColor);
    }

    private void Show(string text, Color colour)
    {
        if (textCosts == null) return;
        textCosts.Text = text;
        textCosts.Color = colour;
    }
}
