/*
 * Displays a resource or reward as icon, amount and background, with each part optional: a missing
 * one is skipped. SetReward fills icon and text from a Reward, while SetValue formats a plain
 * number and handles zero.
 */
using AssetUtility;
using System.Globalization;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models.types;

namespace tolvApp.ui;

/// <summary>One resource or reward: its icon and number on a gradient background.</summary>
public sealed class ResourceEntity : Component
{
    public Image? resourceImage;
    public Label? textNum;
    public bool disableOnZero;
    // Dims the entity; its settings count only while it is enabled.
    public CanvasGroup? canvasGroup;
    public BorderAndGradient? borderAndGradient;

    public void SetBackgroundColor(Color color) => borderAndGradient?.SetGradientColors(color, color);

    public void SetImage(Sprite? sprite)
    {
        if (resourceImage != null) resourceImage.Sprite = sprite;
    }

    public void SetImage(Reward reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        // The reward is handed the image's setter as a callback and decides itself which icon to
        // apply.
        if (resourceImage != null) reward.ApplySprite(resourceImage.SetRewardIcon);
    }

    public void SetReward(Reward reward)
    {
        SetImage(reward);
        SetText(reward.GetFormattedAmount());
    }

    public void SetText(string text)
    {
        if (textNum != null) textNum.Text = text;
    }

    public void SetValue(int num, bool shortNum)
    {
        // In this mode zero hides the number and turns the dimming on, and the label keeps its old
        // text. A later non-zero value undoes both, so the entity can be reused.
        if (disableOnZero)
        {
            textNum?.SetActive(num != 0);
            if (canvasGroup != null) canvasGroup.Enabled = num == 0;
            if (num == 0) return;
        }
        else if (canvasGroup != null) canvasGroup.Enabled = false;
        // The long form groups digits by the current culture: 12345 becomes 12,345 in US English.
        SetText(shortNum ? Utilities.ShortNum(num, false) : num.ToString("N0", CultureInfo.CurrentCulture));
    }
}
