/*
 * Announces a newly trainable unit from its configuration entry and links to its chapter in the
 * battle guide. InitFromEvent stores the unit type, which the button's listener, added once in
 * Awake, reads at the time of the tap.
 */
using Engine.UI;
using tolvApp.audio;
using tolvApp.core.serverEvent;
using tolvApp.models;
using tolvApp.ui;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>A unit kind can be trained now; its guide button opens the unit's chapter.</summary>
public sealed class UnlockUnitFeedback : AbstractFeedback<UnlockUnitEvent>
{
    public Label? titleText;
    public Image? iconImage;
    public Image? unitImage;
    public Label? descriptionText;
    public Button? guideButton;
    private string _unitType = "";

    public string UnitType => _unitType;

    protected override void Awake() => guideButton?.OnClick.AddListener(() =>
    {
        Sound.BUTTON.Play();
        // The local copy fixes the chapter for the page's callback, since a later event can
        // overwrite the field.
        var unitType = _unitType;
        ViewUtility.ApplyState(new FullscreenItem<BattleGuide>(g => g.ShowUnitChapter(unitType)), TransitionFlags.None);
        Feedback.Next();
    });

    public override AbstractFeedback InitFromEvent(UnlockUnitEvent e)
    {
        _unitType = e.unitType;
        var con = Models.con ?? throw new InvalidOperationException("UnlockUnitEvent: no configuration");
        // A missing configuration or unknown unit throws before a label changes or the sound
        // plays.
        if (!con.units.TryGetValue(e.unitType, out var unit))
            throw new KeyNotFoundException("UnlockUnitEvent: no unit " + e.unitType + " in the configuration");
        Set(titleText, unit.GetTitle().ToUpperInvariant());
        Set(iconImage, unit.typeIcon);
        Set(unitImage, unit.GetUnitImage());
        Set(descriptionText, L("unitDescription." + unit.type));
        Sound.VICTORY.Play();
        return this;
    }
}
