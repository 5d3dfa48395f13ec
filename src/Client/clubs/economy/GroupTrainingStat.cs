/*
 * Shows one training's points and passes its button clicks on as steps of +1 or -1. It stores no
 * points itself: the controller registers its handler through SetCallbacks, changes its own values
 * on a click and calls Refresh with the result.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.clubs.economy;

/// <summary>One training of the club training tab: its points, effect and the plus and minus buttons.</summary>
public sealed class GroupTrainingStat : Component
{
    public string statKey = "";
    public bool isCivilBenefit;
    public Label? nameText;
    public Label? valueText;
    public Label? increaseText;
    public Button? plusButton;
    public Button? minusButton;

    public string StatKey => statKey;
    public bool IsCivil => isCivilBenefit;

    /// <summary>
    /// Clears both buttons first, so a second call replaces the handler instead of counting each
    /// click twice. Listeners added elsewhere to these buttons are removed as well.
    /// </summary>
    public void SetCallbacks(Action<string, int> adjust)
    {
        ArgumentNullException.ThrowIfNull(adjust);
        plusButton?.OnClick.RemoveAllListeners();
        minusButton?.OnClick.RemoveAllListeners();
        plusButton?.OnClick.AddListener(() =>
        {
            Sound.BUTTON.Play();
            adjust(statKey, +1);
        });
        minusButton?.OnClick.AddListener(() =>
        {
            Sound.BUTTON.Play();
            adjust(statKey, -1);
        });
    }

    public void Refresh(int current, int change, int availablePoints, bool hasRights)
    {
        var g = Models.con?.groupTrainings.GetValueOrDefault(statKey);
        if (g == null)
        {
            // The layout names a training the configuration lacks: the row shows nothing it cannot back.
            if (plusButton != null) plusButton.Interactable = false;
            if (minusButton != null) minusButton.Interactable = false;
            if (valueText != null) valueText.Text = "";
            if (increaseText != null) increaseText.Text = "";
            if (nameText != null) nameText.Text = EconomyTexts.Get("group.training.skill." + statKey);
            return;
        }
        // Minus takes back pending points only; saved ones stay.
        if (minusButton != null) minusButton.Interactable = hasRights && change > 0;
        // Pending points count towards the maximum: with 8 saved, 2 pending and a maximum of 10
        // plus is off.
        if (plusButton != null) plusButton.Interactable = availablePoints > 0 && hasRights && current + change < g.max;
        if (nameText != null)
        {
            nameText.Text = EconomyTexts.Get("group.training.skill." + statKey);
            // The colour follows the saved points, so a training with pending points alone stays
            // grey.
            nameText.Color = current != 0 ? Colors.Green : Colors.LightGrey;
        }
        // With 4 saved, 2 pending and an effect of 0.5 per point the number shown is 3.
        if (valueText != null) valueText.Text = Utilities.ShortNum((current + change) * (double)g.effectValue, true) + "%";
        if (increaseText != null)
            increaseText.Text = EconomyTexts.Get("group.training.pointeffect", "percentvalue", Utilities.ShortNum(g.effectValue, true) + "%");
    }
}
