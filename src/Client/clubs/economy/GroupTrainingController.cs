/*
 * Keeps the saved and the pending points of each training and derives the rows, the totals and one
 * action button from them. A change of the group, the configuration or the club bank runs
 * OnModelChanged, which merges new saved points with the pending ones; a row's plus or minus comes
 * in through Adjust. Both end in Refresh, which also sets the ButtonState that OnAction later acts
 * on.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.clubs.economy;

/// <summary>
/// The club training tab: a member with the training right places the club's free points on the trainings and
/// saves them; with nothing pending the same button buys a reset from the club bank. Pending changes are kept
/// across other members' saves as far as the free points allow.
/// </summary>
public sealed class GroupTrainingController : AFullscreenSubpage
{
    public enum ButtonState
    {
        NoRights = 0,
        NoPointsAssigned = 1,
        Save = 2,
        Reset = 3,
    }

    /// <summary>
    /// Covers the models OnModelChanged reads; reading a further one there needs its flag here, or
    /// a change to that model alone would not refresh the tab.
    /// </summary>
    public const Models.Types ListenMask = Models.Types.group | Models.Types.con | Models.Types.groupBank;

    public GroupTrainingStat[] stats = [];
    public Label? warSpentPointsText;
    public Label? civilSpentPointsText;
    public Label? actionButtonHintText;
    public Label? actionButtonText;
    public Button? actionButton;
    public Node? actionButtonGroupBankImage;
    public IClubEconomyRequests requests = ClubEconomyRequests.Instance;

    private int _maxPoints;
    private bool _hasRights;
    /// <summary>
    /// Keyed by training: saved is the last figure from the club model, change the pending points
    /// on top. Both writers keep change at zero or above, so saved points are not lowered here.
    /// </summary>
    private readonly Dictionary<string, (int saved, int change)> _currentValues = new(StringComparer.Ordinal);
    private int _resetTrainingMoney;
    private int _bankMoney;
    private ButtonState _buttonState;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public ButtonState State => _buttonState;
    public int MaxPoints => _maxPoints;
    public IReadOnlyDictionary<string, (int saved, int change)> CurrentValues => _currentValues;

    public override string GetTitle() => EconomyTexts.Get("group.training.title");

    protected override void Awake()
    {
        foreach (var stat in stats) stat.SetCallbacks(Adjust);
        actionButton?.OnClick.AddListener(OnAction);
    }

    protected override void OnEnable() => Models.AddListener(ListenMask, OnModelChanged);

    protected override void OnDisable() => Models.RemoveListener(OnModelChanged);

    public void OnModelChanged()
    {
        var group = Models.group;
        if (group == null || !group.Exists()) return;
        var con = Models.con;
        _maxPoints = con?.GetGroupTrainingPoints(group.level) ?? 0;
        _hasRights = group.HasUserRight(Group.Rights.EditTraining);
        _resetTrainingMoney = group.trainingResetMoney;
        _bankMoney = Models.groupBank?.money ?? 0;

        var training = group.training ?? new Dictionary<string, int>(StringComparer.Ordinal);
        // Compared below with the saved points remembered from the previous run, so this has to
        // come before the loop that overwrites them.
        var saved = training.Values.Sum();
        // The saved sum dropped: the training was reset on the server, every pending change goes.
        if (saved < _currentValues.Values.Sum(v => v.saved)) _currentValues.Clear();
        // With 12 points saved and a limit of 10 this is -2. The loop raises it to 0 for the
        // clamp, because Math.Clamp throws when its maximum is below its minimum.
        var free = _maxPoints - saved;
        // Example with a limit of 10: a training has 3 saved and 2 pending, then another member's
        // save brings it to 4 and the club's sum to 9. The target 5 minus 4 gives a change of 1,
        // which uses up the one free point, so keys later in the order keep no pending points.
        foreach (var key in con?.groupTrainings.Keys ?? Enumerable.Empty<string>())
        {
            var s = training.GetValueOrDefault(key);
            if (!_currentValues.TryGetValue(key, out var old))
            {
                _currentValues[key] = (s, 0);
                continue;
            }
            // The target total stays what the player chose, within the points still free.
            var change = Math.Clamp(old.saved + old.change - s, 0, Math.Max(0, free));
            _currentValues[key] = (s, change);
            free -= change;
        }
        foreach (var key in training.Keys)
            if (con != null && !con.groupTrainings.ContainsKey(key) && _reported.Add(key))
                Debug.LogWarning("club training " + ServerText.ForLog(key) + " is not configured; its points are counted but not shown");
        Refresh();
    }

    /// <summary>
    /// A change stops at 0, so minus cannot go below the saved points. The upper limits are held by
    /// GroupTrainingStat.Refresh, which disables plus when no points remain or the training is at
    /// its maximum.
    /// </summary>
    public void Adjust(string key, int step)
    {
        var old = _currentValues.GetValueOrDefault(key);
        _currentValues[key] = (old.saved, Math.Max(0, old.change + step));
        Refresh();
    }

    /// <summary>
    /// Entries of (3, 2) and (1, 0) plus 2 points saved on a key missing from _currentValues make
    /// 8.
    /// </summary>
    private int Assigned()
    {
        var sum = 0;
        foreach (var (_, (saved, change)) in _currentValues) sum += saved + change;
        // Points saved on trainings without a configuration are used all the same.
        if (Models.group?.training is { } training)
            foreach (var (key, points) in training)
                if (!_currentValues.ContainsKey(key)) sum += points;
        return sum;
    }

    public void Refresh()
    {
        var assigned = Assigned();
        // Pending points count as used, so placing the last free one disables plus on the rows in
        // this same pass.
        var remaining = _maxPoints - assigned;
        int war = 0, civil = 0;
        foreach (var stat in stats)
        {
            if (!_currentValues.TryGetValue(stat.StatKey, out var v))
            {
                if (_reported.Add("row:" + stat.StatKey))
                    Debug.LogWarning("club training row " + stat.StatKey + " has no configured training");
                stat.Refresh(0, 0, 0, false);
                continue;
            }
            stat.Refresh(v.saved, v.change, remaining, _hasRights);
            if (stat.IsCivil) civil += v.saved + v.change;
            else war += v.saved + v.change;
        }
        if (warSpentPointsText != null) warSpentPointsText.Text = EconomyTexts.Get("group.training.pointsspent", "value", EconomyTexts.N0(war));
        if (civilSpentPointsText != null) civilSpentPointsText.Text = EconomyTexts.Get("group.training.pointsspent", "value", EconomyTexts.N0(civil));

        string hint, caption;
        var interactable = false;
        // The order decides: missing rights come first, and pending points come before a reset,
        // which is offered once they are saved or taken back.
        if (!_hasRights)
        {
            _buttonState = ButtonState.NoRights;
            hint = EconomyTexts.Get("group.training.norights.hint");
            caption = EconomyTexts.Get("group.training.norights.caption");
        }
        else if (_currentValues.Values.Any(v => v.change > 0))
        {
            _buttonState = ButtonState.Save;
            hint = EconomyTexts.Get("group.training.save.remaining", "remaining", EconomyTexts.N0(remaining));
            actionButton?.SetEnabledColors(Colors.MidGreen, true);
            caption = EconomyTexts.Get("training.save");
            interactable = true;
        }
        else
        {
            var cost = Utilities.ShortNum(_resetTrainingMoney);
            // Nothing is pending in this branch, so assigned is the saved total; at zero there is
            // nothing to reset and the button stays disabled.
            if (assigned <= 0)
            {
                _buttonState = ButtonState.NoPointsAssigned;
                hint = EconomyTexts.Get("group.training.save.remaining", "remaining", EconomyTexts.N0(remaining));
                caption = EconomyTexts.Get("group.training.reset.none");
            }
            else
            {
                _buttonState = ButtonState.Reset;
                hint = EconomyTexts.Get("group.training.reset.hint", "points", EconomyTexts.N0(assigned), "cost", cost);
                caption = EconomyTexts.Get("group.training.reset.caption", "cost", cost);
                interactable = true;
            }
            actionButton?.SetEnabledColors(Colors.MidYellow, true);
        }
        if (actionButtonHintText != null) actionButtonHintText.Text = hint;
        if (actionButtonText != null) actionButtonText.Text = caption;
        if (actionButton != null) actionButton.Interactable = interactable;
        actionButtonGroupBankImage?.SetActive(_buttonState == ButtonState.Reset);
    }

    public void OnAction()
    {
        Sound.BUTTON.Play();
        switch (_buttonState)
        {
            case ButtonState.Reset:
                var cost = Utilities.ShortNum(_resetTrainingMoney);
                // Uses the bank money of the last model update: with a price of 500 and 300 in the
                // bank the dialog names 200 as missing and nothing is sent.
                if (_bankMoney < _resetTrainingMoney)
                    Dialog.Ok(EconomyTexts.Get("group.training.reset.short.title"),
                        EconomyTexts.Get("group.training.short.message", "cost", cost, "missing", Utilities.ShortNum(_resetTrainingMoney - _bankMoney)));
                else
                    Dialog.YesNo(EconomyTexts.Get("group.training.reset.confirm.title"),
                        EconomyTexts.Get("group.training.reset.confirm.message", "cost", cost, "bank", Utilities.ShortNum(_bankMoney)),
                        () => requests.BuyGroupTrainingReset(actionButton!), null, null);
                break;
            case ButtonState.Save:
                // Sends totals, not changes: 3 saved and 2 pending go out as 5. Pending values
                // stay until the group model brings the new saved points; OnModelChanged then
                // computes 5 - 5 = 0.
                var training = new Dictionary<string, int>(StringComparer.Ordinal);
                foreach (var (key, (saved, change)) in _currentValues) training[key] = saved + change;
                requests.SetGroupTraining(actionButton!, training);
                break;
        }
    }
}
