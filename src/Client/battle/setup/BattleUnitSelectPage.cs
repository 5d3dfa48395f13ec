/*
 * Lets the player choose a type and an amount for one position and writes them into the line-up
 * through the set-up controller. SetData fills the page and picks a starting type; ChangeUnit
 * applies a type and adjusts statistics, slider limit and type buttons. The slider holds the
 * amount, while the number field mirrors it and feeds typed numbers back, using setters without
 * notification so the two do not trigger each other. OnSubmitClick rebuilds the unit list around
 * this position. UnitSelector is the type button, pooled and reused across SetData calls.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.battle.boosters;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.battle.setup;

/// <summary>
/// The page of one line-up position: the player picks a unit type and the amount, sees the position's bonus,
/// the unit's training bonuses and its damage ratios. Submitting replaces the entry on the position and goes
/// back; the page never talks to the server.
/// </summary>
public sealed class BattleUnitSelectPage : FullscreenWindow
{
    /// <summary>
    /// The slider's lower end on an empty position. It rounds to 1, so that end still places one
    /// unit, whereas an occupied position goes down to 0, which clears it.
    /// </summary>
    public const float EmptyPositionMinimum = 0.9f;

    // Settings of the page.
    public Button backButton = null!;
    public Template<UnitSelector> unitSelectorTemplate = null!;
    public Node unitSelectorContainer = null!;
    public Button battleGuideButton = null!;
    public Label positionEffectValue = null!, positionEffectInfo = null!, nameText = null!;
    public Image? unitImage;
    public Label powerStatText = null!, healthStatText = null!, medEvacStatText = null!;
    public Slider slider = null!;
    public InputField numberText = null!;
    public Button submitButton = null!;
    public DamageMatrix damageMatrix = null!;
    public Label playerNameText = null!, unitRatioText = null!;
    public Image? unitSkinImage;

    private int _positionIndex;
    private UnitModel? _positionedUnit;
    private Constants.Unit? _selectedUnit;
    private readonly List<UnitSelector> _spawnedUnitSelectors = new();
    /// <summary>
    /// Holds the buttons created so far, including hidden ones; _spawnedUnitSelectors lists those
    /// in use, in the order of the allowed types.
    /// </summary>
    private readonly List<UnitSelector> _pool = new();
    private IBattleSetupController? _setupController;
    /// <summary>
    /// The limit of the position regardless of type. ChangeUnit starts from it each time, because
    /// slider.MaxValue may have been lowered for the previous type.
    /// </summary>
    private float _positionMaximum;
    private bool _subscribed;

    public Constants.Unit? SelectedUnit => _selectedUnit;
    public IReadOnlyList<UnitSelector> Selectors => _spawnedUnitSelectors;

    /// <summary>Opens the page for a position over the current view.</summary>
    public static void Open(IBattleSetupController controller, int positionIndex, UnitModel? positioned, int maxSettableUnits, int assignmentSum)
    {
        var state = ViewUtility.CurrentState.Copy();
        state.AddItem(new FullscreenItem<BattleUnitSelectPage>(p => p.SetData(controller, positionIndex, positioned, maxSettableUnits, assignmentSum)));
        ViewUtility.ApplyState(state, TransitionFlags.None);
    }

    protected override void Awake()
    {
        backButton.OnClick.AddListener(() =>
        {
            Sound.BUTTON.Play();
            ViewUtility.Back();
        });
        var step = Tutorial.SelectUnitPageStep();
        if (!step.IsCompleted()) step.Complete();
    }

    protected override void OnEnable()
    {
        // The flag pairs adding with removing, so a repeated call does not attach the handlers
        // twice.
        if (_subscribed) return;
        _subscribed = true;
        slider.OnValueChanged.AddListener(OnSliderChanged);
        submitButton.OnClick.AddListener(OnSubmitClick);
        numberText.OnValueChanged.AddListener(OnNumberTextValueChanged);
        numberText.OnEndEdit.AddListener(OnEndEdit);
        battleGuideButton.OnClick.AddListener(OnBattleGuideButtonClick);
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        slider.OnValueChanged.RemoveListener(OnSliderChanged);
        submitButton.OnClick.RemoveListener(OnSubmitClick);
        numberText.OnValueChanged.RemoveListener(OnNumberTextValueChanged);
        numberText.OnEndEdit.RemoveListener(OnEndEdit);
        battleGuideButton.OnClick.RemoveListener(OnBattleGuideButtonClick);
    }

    public void SetData(IBattleSetupController controller, int positionIndex, UnitModel? positionedUnit, int maxSettableUnits, int numAssignedUnits)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // Has to be set before ChangeUnit and RefreshSelectors run, since both use it without a
        // null check.
        _setupController = controller;
        _positionIndex = positionIndex;
        _positionedUnit = positionedUnit;
        positionEffectValue.Text = Localization.Text("battlePosition") + ": " + (positionIndex + 1).ToString(CultureInfo.CurrentCulture);
        positionEffectInfo.Text = Localization.Text("coverInfo", "num", controller.GetUnitPosition(positionIndex).effectValue.ToString(CultureInfo.CurrentCulture));
        playerNameText.Text = (Models.user?.name ?? "").NoParse();
        // maxSettableUnits counts units that are still free, so the total is free plus assigned:
        // 300 free and 700 assigned show 700 out of 1000.
        unitRatioText.Text = Localization.Text("battle.units") + ": " + numAssignedUnits.ToString("N0", CultureInfo.CurrentCulture)
            + " / " + (maxSettableUnits + numAssignedUnits).ToString("N0", CultureInfo.CurrentCulture);
        var skin = Models.user?.currentSkin ?? "default";
        // The key test comes last and guarantees that the icon lookup below finds an entry; the
        // default skin shows no icon.
        var showSkin = skin != "default" && !string.IsNullOrEmpty(skin) && tolvApp.resources.ResourceHolder.IsPrepared
            && tolvApp.resources.ResourceHolder.SkinIconsNamed.ContainsKey(skin);
        unitSkinImage?.Node.SetActive(showSkin);
        if (showSkin && unitSkinImage != null) unitSkinImage.Sprite = tolvApp.resources.ResourceHolder.SkinIconsNamed[skin];

        var amount = positionedUnit?.amount ?? 0;
        slider.MinValue = amount <= 0 ? EmptyPositionMinimum : 0;
        // The units standing here count as available again, since submitting replaces their entry:
        // 300 free plus 200 here allow 500. An occupied position starts at its present amount, an
        // empty one at the limit.
        _positionMaximum = maxSettableUnits + amount;
        slider.MaxValue = _positionMaximum;
        slider.SetValueWithoutNotify(amount > 0 ? amount : slider.MaxValue);
        ShowSliderValue();

        // The buttons are reused, so the old handlers must go before the loop adds them again;
        // otherwise one click would call OnUnitButtonClick several times.
        foreach (var s in _spawnedUnitSelectors) s.UnitSelectorClicked -= OnUnitButtonClick;
        _spawnedUnitSelectors.Clear();
        var allowed = controller.AllowedUnitTypes;
        for (var i = 0; i < allowed.Length; i++)
        {
            // The pool grows only when it is too short: after 3 types, a call with 5 creates two
            // more buttons. After a call with fewer types, the surplus is hidden below.
            if (i >= _pool.Count) _pool.Add(unitSelectorTemplate.Instantiate(unitSelectorContainer));
            var sel = _pool[i];
            sel.Node.SetActive(true);
            sel.UnitSelectorClicked += OnUnitButtonClick;
            sel.SetData(allowed[i]);
            _spawnedUnitSelectors.Add(sel);
        }
        for (var i = allowed.Length; i < _pool.Count; i++) _pool[i].Node.SetActive(false);

        var team = controller.Setup[controller.PlayerRole];
        // An occupied position starts with its own type. An empty one searches from the end of the
        // allowed types for one that is unassigned and offered: of A, B and C with C already
        // assigned, B is tried next.
        var first = positionedUnit?.type;
        if (first == null)
            for (var i = allowed.Length - 1; i >= 0; i--)
                if (!team.IsTypeAssigned(allowed[i].type) && controller.Offers(allowed[i])) { first = allowed[i].type; break; }
        if (first != null)
        {
            ChangeUnit(first);
            return;
        }
        // Nothing this side can place here: no type is chosen and nothing can be submitted.
        _selectedUnit = null;
        nameText.Text = "";
        RefreshSelectors(null);
        submitButton.Interactable = false;
    }

    /// <summary>
    /// Needs SetData to have set the controller, and a type that is a key of the constants' units.
    /// It changes the page alone; the line-up stays as it is until submission.
    /// </summary>
    public void ChangeUnit(string unitType)
    {
        var c = _setupController!;
        _selectedUnit = Models.con!.units[unitType];
        nameText.Text = _selectedUnit.GetTitle();
        if (unitImage != null) unitImage.Sprite = UnitIcons.For(unitType);
        // Training is looked up by the unit's OffenseType, or by the type itself if there is none;
        // without town data the bonuses count as 0.
        var training = Models.town?.GetUnitTraining(_selectedUnit.OffenseType ?? unitType) ?? new Town.UnitTraining(0, 0, 0);
        var fx = Models.effects;
        powerStatText.Text = FormatTrainingStat(c.SectorId, training.power, fx?.GetEffectValue("groupWar.power") ?? 0);
        medEvacStatText.Text = FormatTrainingStat(c.SectorId, training.medEvac, fx?.GetEffectValue("groupWar.medEvac") ?? 0);
        healthStatText.Text = FormatTrainingStat(c.SectorId, training.health, fx?.GetEffectValue("groupWar.health") ?? 0);
        // The server takes of a type no more than the side holds of it.
        slider.MaxValue = Math.Min(_positionMaximum, Math.Max(0, c.MostOf(unitType)));
        // With 500 on the slider and 320 held of the new type, the value drops to 320. Switching
        // on to a more plentiful type raises the limit but not the value.
        slider.SetValueWithoutNotify(Math.Clamp(slider.Value, slider.MinValue, slider.MaxValue));
        ShowSliderValue();
        RefreshSelectors(unitType);
        submitButton.Interactable = true;
        damageMatrix.ShowWith(_selectedUnit);
    }

    /// <summary>
    /// The order of the tests matters. The chosen type is marked first, even if it is assigned or
    /// not offered; then types not offered are disabled. The type that stood here stays selectable
    /// although it counts as assigned, while types on other positions are disabled. Null marks none
    /// as chosen.
    /// </summary>
    private void RefreshSelectors(string? unitType)
    {
        var c = _setupController!;
        var team = c.Setup[c.PlayerRole];
        foreach (var s in _spawnedUnitSelectors)
        {
            var unit = Models.con?.units.GetValueOrDefault(s.UnitType);
            if (s.UnitType == unitType) s.Select();
            else if (unit == null || !c.Offers(unit)) s.Disable();
            else if (!team.IsTypeAssigned(s.UnitType) || s.UnitType == _positionedUnit?.type) s.Unselect();
            else s.Disable();
        }
    }

    /// <summary>A training bonus: the club-war effect counts in a club-war sector; nothing to add shows "--".</summary>
    public static string FormatTrainingStat(int sectorId, int townTrainingStat, float groupWarStat)
    {
        // The cast cuts off the fraction of the effect: 5 from training and 2.9 from the effect
        // give +7 in a club-war sector and +5 elsewhere.
        var n = townTrainingStat + (Constants.Sector.IsGroupWar(sectorId) ? (int)groupWarStat : 0);
        return n <= 0 ? "--" : "+" + n.ToString("N0", CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// Rounds in the same way as SubmittedAmount, so the number shown is the number submitted: 12.5
    /// gives 12 and 13.5 gives 14.
    /// </summary>
    private void ShowSliderValue() => numberText.SetTextWithoutNotify(((int)MathF.Round(slider.Value, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture));

    private void OnSliderChanged(float _) => ShowSliderValue();

    public void OnNumberTextValueChanged(string text)
    {
        // An emptied field is left alone so that the player can type a new number; OnEndEdit puts
        // the slider's amount back if nothing follows.
        if (string.IsNullOrEmpty(text)) return;
        // A number outside the range is pulled to its nearest end, so 9999 with a limit of 320
        // becomes 320. Text that does not parse leaves the slider alone and is overwritten with
        // its amount.
        if (AmountText.TryParse(text, out var n)) slider.SetValueWithoutNotify(Math.Clamp(n, slider.MinValue, slider.MaxValue));
        ShowSliderValue();
    }

    private void OnEndEdit(string _) => ShowSliderValue();

    private void OnUnitButtonClick(string unitType)
    {
        var team = _setupController!.Setup[_setupController.PlayerRole];
        // Refuses a type that is assigned to another position, judged by the current line-up and
        // not by the button's look. The type this page was opened with passes.
        if ((_positionedUnit == null || _positionedUnit.type != unitType) && team.IsTypeAssigned(unitType)) return;
        Sound.BUTTON.Play();
        ChangeUnit(unitType);
    }

    /// <summary>The slider's amount, halves to the even neighbour.</summary>
    public static int SubmittedAmount(float sliderValue) => (int)MathF.Round(sliderValue, MidpointRounding.ToEven);

    public void OnSubmitClick()
    {
        Sound.BUTTON.Play();
        // Without a chosen type there is nothing to build an entry from, so the line-up is left
        // unchanged and the page stays open.
        if (_setupController is not { } c || _selectedUnit == null) return;
        var amount = SubmittedAmount(slider.Value);
        var units = new List<UnitModel>();
        // SetUnits receives the complete list, so the entries of the other positions are carried
        // over and this position's old entry is left out.
        foreach (var u in c.Setup[c.PlayerRole].AssignedUnits)
            if (u.PositionIndex != _positionIndex) units.Add(u);
        // An amount of 0 adds no entry, which empties the position.
        if (amount > 0) units.Add(new UnitModel(BattlePartyType.OWN, _selectedUnit.type, amount, _positionIndex));
        c.SetUnits([.. units]);
        ViewUtility.Back();
    }

    private void OnBattleGuideButtonClick()
    {
        var type = _selectedUnit?.OffenseType ?? _selectedUnit?.type ?? "";
        ViewUtility.ApplyState(new FullscreenItem<BattleGuide>(g => g.ShowUnitChapter(type)), TransitionFlags.None);
    }
}

/// <summary>One type button of the unit selection page.</summary>
public sealed class UnitSelector : Component
{
    public const float DisabledAlpha = 0.2f;

    public Color iconInactiveColor = Colors.Grey01;
    public Color iconActiveColor = Colors.White;
    public Image icon = null!;
    public Button button = null!;
    private string _unitType = "";
    private bool _listening;

    public event Action<string>? UnitSelectorClicked;

    public string UnitType => _unitType;

    protected override void Awake()
    {
        // SetData also calls Awake, so that the click listener exists even if the engine has not
        // run Awake yet; the flag keeps a second run from adding another listener.
        if (_listening) return;
        _listening = true;
        // The type is read at the time of the click, so a reused button reports the type set last.
        button.OnClick.AddListener(() => UnitSelectorClicked?.Invoke(_unitType));
    }

    public void SetData(Constants.Unit unit)
    {
        Awake();
        _unitType = unit.type;
        icon.Sprite = UnitIcons.For(unit.type);
    }

    public void Select()
    {
        icon.Color = iconActiveColor;
        button.Interactable = true;
    }

    public void Unselect()
    {
        icon.Color = iconInactiveColor;
        button.Interactable = true;
    }

    public void Disable()
    {
        // Only the alpha changes, and the icon keeps its last colour; Select and Unselect set the
        // full colour again.
        icon.Color = Colors.SetAlpha(icon.Color, DisabledAlpha);
        button.Interactable = false;
    }
}
