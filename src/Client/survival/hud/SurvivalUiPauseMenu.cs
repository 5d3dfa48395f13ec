using System.Text;
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.survival.display;
using tolvApp.survival.events;
using tolvApp.ui;

namespace tolvApp.survival.hud;

/// <summary>
/// The pause menu: lists the upgrades taken so far, abilities left and talents right with their counts, and
/// offers resume, quit and restart. Opening it pauses the run; closing it resumes it through the countdown.
/// </summary>
public sealed class SurvivalUiPauseMenu : Component
{
    public Button? closeButton;
    public Button? quitButton;
    public string quitButtonDialogKey = "survival.pause.quit.message";
    public Button? restartButton;
    public List<Node> objectsToShow = [];
    public List<Node> objectsToHide = [];
    public Label? choicesLeft;
    public Label? choicesRight;
    /// <summary>Starts the new run after a confirmed restart; the menu's restart button is its action button.</summary>
    public Action<Button?, object>? startNewRun;

    private IChoicer? _choicer;
    private bool _wired;

    public bool IsShown { get; private set; }

    protected override void Awake() => Wire();

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        closeButton?.OnClick.AddListener(Hide);
        if (quitButton != null)
        {
            quitButton.OnClick.RemoveAllListeners();
            quitButton.OnClick.AddListener(OnQuit);
        }
        restartButton?.OnClick.AddListener(OnRestart);
    }

    public void Init(IChoicer choicer)
    {
        Wire();
        _choicer = choicer;
        Hide();
    }

    public void Cleanup() { }

    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    private void SetShown(bool show)
    {
        IsShown = show;
        Node.SetActive(show);
        foreach (var n in objectsToShow) n?.SetActive(show);
        foreach (var n in objectsToHide) n?.SetActive(!show);
        HudBus.Raise(SurvivalEvents.BattlePaused, show);
        var (left, right) = ChoiceTexts(_choicer?.GetChoices());
        if (choicesLeft != null) choicesLeft.Text = left;
        if (choicesRight != null) choicesRight.Text = right;
    }

    /// <summary>The two columns of the upgrades taken: abilities highlighted on the left, talents with their counts on the right.</summary>
    public static (string Left, string Right) ChoiceTexts(IReadOnlyDictionary<UpgradeChoice, int>? choices)
    {
        if (choices == null || choices.Count == 0) return ("", "");
        var left = new StringBuilder();
        var right = new StringBuilder();
        foreach (var (choice, count) in choices.OrderBy(c => c.Key.ToKey(), StringComparer.Ordinal))
        {
            var title = SurvivalUiChoiceOption.Title(choice);
            if (choice.IsAbility)
            {
                left.Append(title.Color(Colors.LightBlue).Bold()).Append('\n');
                continue;
            }
            right.Append(title);
            if (count != 1) right.Append('(').Append(count).Append(')');
            right.Append('\n');
        }
        return (left.ToString(), right.ToString());
    }

    private void OnQuit() =>
        Dialog.YesNo(Localization.Text("survival.pause.quit.title"), Localization.Text(quitButtonDialogKey), () =>
        {
            // The run stays paused while its end is reported and the end card comes up.
            HudBus.Raise(SurvivalEvents.BattleEnded, SurvivalEndState.Resigned);
            Node.SetActive(false);
        }, null, null);

    private void OnRestart() =>
        Dialog.YesNo(Localization.Text("survival.pause.restart.title"), Localization.Text("survival.pause.restart.message"), () =>
        {
            HudBus.Raise(SurvivalEvents.BattleEnded, SurvivalEndState.Restart);
            SurvivalRestart.Restart(restartButton, this, startNewRun);
        }, null, null);
}

/// <summary>The pause menu's two settings: a stick that follows the finger, and floating damage numbers.</summary>
public sealed class SurvivalUiPauseSettings : Component
{
    public Toggle? thumbstickIsMovableToggle;
    public Toggle? damageNumbersToggle;

    protected override void Awake()
    {
        thumbstickIsMovableToggle?.OnValueChanged.AddListener(OnThumbstickChanged);
        damageNumbersToggle?.OnValueChanged.AddListener(OnDamageNumbersChanged);
    }

    protected override void OnEnable()
    {
        thumbstickIsMovableToggle?.SetIsOnWithoutNotify(SurvivalSettings.IsThumbstickMovable);
        damageNumbersToggle?.SetIsOnWithoutNotify(SurvivalSettings.ShowDamageNumbers);
    }

    private void OnThumbstickChanged(bool value)
    {
        SurvivalSettings.IsThumbstickMovable = value;
        if (HudBus.Live) EventRegistry.Raise(SurvivalEvents.ThumbstickSettingChanged, value, this);
    }

    private void OnDamageNumbersChanged(bool value)
    {
        SurvivalSettings.ShowDamageNumbers = value;
        if (HudBus.Live) EventRegistry.Raise(SurvivalEvents.DamageNumbersSettingChanged, value, this);
    }
}
