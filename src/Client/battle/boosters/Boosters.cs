/*
 * Lets the player switch boosters on for a battle line-up and buy more charges. Init gives each
 * button its configured booster; from then on the button holds its own on/off flag and charge
 * count, and user or group model changes refresh it. A tap toggles the booster, opens the buy page
 * when no charges are left, or reports the club buff that covers it. The buy page hands the chosen
 * count back to the controller, which checks the coins and sends the purchase. GetActiveBoosters
 * collects the result for the caller.
 */
using System.Globalization;
using Engine.Core;
using Engine.Promises;
using Engine.UI;
using tolvApp.audio;
using tolvApp.battle.reports;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.battle.boosters;

/// <summary>The row of booster toggles of a set-up screen; each button is named after its booster type.</summary>
public sealed class BoosterController : Component
{
    // Settings of the scene.
    public BoosterButtonController[] boosterButtons = [];

    private bool _initialized;
    private Action? _onModels;
    /// <summary>
    /// OnEnable attaches these handlers to every button, so one added while the bar is active waits
    /// for the next enable.
    /// </summary>
    private readonly List<Action<GroupBuff.Type>> _blockedHandlers = new();
    private readonly OnceLog _once = new();

    /// <summary>A tap on a booster a club buff covers; subscribe before the bar becomes active.</summary>
    public event Action<GroupBuff.Type> ClickBlockedByGroupBuff
    {
        add => _blockedHandlers.Add(value);
        remove => _blockedHandlers.Remove(value);
    }

    /// <summary>
    /// True as soon as one button differs from the defence boosters stored in the town model.
    /// </summary>
    public bool dirty => boosterButtons.Any(b => b.dirty);

    /// <summary>
    /// Matches boosters to buttons by node name, both in the configuration and in activeBoosters. A
    /// name missing from the configuration passes null on, which keeps that button off and not
    /// interactable.
    /// </summary>
    public void Init(string[] activeBoosters, GroupBuff.Type[] possibleGroupBuffs)
    {
        var items = Models.con?.boosterItems;
        foreach (var b in boosterButtons)
        {
            Constants.BoosterItem? booster = null;
            if (items == null || !items.TryGetValue(b.Node.Name, out booster))
                _once.Say("booster " + BattleLog.Escape(b.Node.Name) + " is not in the configuration: its button stays off");
            b.Init(this, booster, Models.user, Models.group, activeBoosters.Contains(b.Node.Name), possibleGroupBuffs);
        }
        _initialized = true;
    }

    public string[] GetActiveBoosters() => boosterButtons.Where(b => b.IsActive).Select(b => b.Node.Name).ToArray();

    protected override void OnEnable()
    {
        foreach (var b in boosterButtons)
            foreach (var h in _blockedHandlers) b.ClickBlockedByGroupBuff += h;
        // The delegate is created once and kept, because OnDisable has to pass the same instance
        // to RemoveListener. Model changes that arrive before Init are ignored, as the buttons
        // have no booster yet.
        _onModels ??= () =>
        {
            if (!_initialized) return;
            foreach (var b in boosterButtons) b.Refresh(Models.user, Models.group);
        };
        Models.AddListener(Models.Types.user | Models.Types.group, _onModels);
    }

    protected override void OnDisable()
    {
        foreach (var b in boosterButtons)
            foreach (var h in _blockedHandlers) b.ClickBlockedByGroupBuff -= h;
        if (_onModels != null) Models.RemoveListener(_onModels);
    }

    /// <summary>The buy page over the current view.</summary>
    public void OnBoosterButtonOpenPage(Constants.BoosterItem booster)
    {
        // The page is added to a copy of the current state, so the view below stays part of the
        // new state.
        var state = ViewUtility.CurrentState.Copy();
        state.AddItem(new FullscreenItem<BattleBoosterPage>(p => p.SetData(this, booster)));
        ViewUtility.ApplyState(state, TransitionFlags.None);
    }

    public void OnBoosterPageSubmit(Button button, Constants.BoosterItem booster, int count)
    {
        if (count <= 0) return;
        // The cast to long keeps the price from overflowing: 50,000 charges at 50,000 coins cost
        // 2,500,000,000, more than an int holds. A missing user counts as having 0 coins.
        if ((Models.user?.coin ?? 0) < (long)count * booster.coin)
        {
            UiPorts.Current.ShowCoinShop(true);
            return;
        }
        // The page is closed from the callback given to Run, not at the moment of the tap.
        new BuyBoosterItem(new ActionButton(button), booster.type, count).Run(_ => ViewUtility.Back());
    }
}

/// <summary>One booster toggle: buyable (no charges), count (charges, off) or active; a club buff that grants the booster blocks it.</summary>
public sealed class BoosterButtonController : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float HoldDuration = 0.5f;
    /// <summary>
    /// The hint stays opaque for 1.5 seconds and then fades until 2.5; at 2.0 seconds its alpha is
    /// 2.5 - 2.0 = 0.5. The two values must stay one second apart for the fade to start at 1.
    /// </summary>
    public const float HintFullSeconds = 1.5f;
    public const float HintEndSeconds = 2.5f;

    public event Action<GroupBuff.Type>? ClickBlockedByGroupBuff;

    // Settings of the scene.
    public Button button = null!;
    public Node buyableState = null!, countState = null!, activeState = null!;
    public Label countText = null!;
    public CanvasGroup? hint;
    public Label? hintText;
    /// <summary>The clock of the hold and the hint; the app's time unless a test gives another.</summary>
    public Func<float> now = static () => (float)Time.UnscaledTime;

    private BoosterController? _controller;
    private Constants.BoosterItem? _booster;
    private bool _active;
    private int _charges;
    private bool _overriddenByBuff;
    private GroupBuff.Type[] _usableGroupBuffs = [];
    private float _clickTimer;
    private bool _pointerDown;
    private IPromise? _pendingPromise;
    /// <summary>
    /// Number of the latest hint; raising it makes the wait of an older hint end at its next check.
    /// </summary>
    private int _hintRun;

    public bool IsActive => _active;
    public int Charges => _charges;
    public bool IsBlocked => _overriddenByBuff;
    public Constants.BoosterItem? Booster => _booster;

    /// <summary>
    /// A missing town counts as having no stored boosters, and a button without a booster is never
    /// dirty.
    /// </summary>
    public bool dirty => _booster != null && (Models.town?.defenseBoosters.Contains(_booster.type) ?? false) != _active;

    public enum Look { Buyable, Count, Active }

    public Look Shown => activeState.ActiveSelf ? Look.Active : buyableState.ActiveSelf ? Look.Buyable : Look.Count;

    public void Init(BoosterController controller, Constants.BoosterItem? booster, User? user, Group? club, bool active, GroupBuff.Type[] possibleGroupBuffs)
    {
        _controller = controller;
        _booster = booster;
        // Only a wish so far: the Refresh below switches it off again when there are no charges or
        // a club buff covers the booster.
        _active = active && booster != null;
        _usableGroupBuffs = possibleGroupBuffs ?? [];
        Refresh(user, club);
    }

    public void Refresh(User? user, Group? club)
    {
        _charges = _booster != null && user != null ? user.boosterItems.GetValueOrDefault(_booster.type) : 0;
        _overriddenByBuff = _booster != null && IsOverriddenByGroupBuff(_booster, club, _usableGroupBuffs, out _);
        button.Interactable = !_overriddenByBuff && _booster != null;
        // Switching off is one-way. If an active booster drops to 0 charges and 3 are bought
        // later, the button shows the count and needs a new tap.
        if (_charges <= 0 || _overriddenByBuff) _active = false;
        RefreshDisplay();
    }

    /// <summary>Whether a running club buff of a usable kind grants this booster already, and which.</summary>
    public static bool IsOverriddenByGroupBuff(Constants.BoosterItem booster, Group? club, GroupBuff.Type[] usable, out GroupBuff.Type blocking)
    {
        // Zero is only a filler for the out value; it has meaning only when the method returns
        // true.
        blocking = 0;
        if (club == null || !club.Exists()) return false;
        var now = App.ServerNow;
        foreach (var (type, expiry) in club.buffs)
        {
            // A buff whose expiry equals the current server time still counts as running. The
            // first match wins, so with several fitting buffs only one is reported.
            if (!GroupBuff.GrantsBooster(type, booster.type) || expiry < now || !usable.Contains(type)) continue;
            blocking = type;
            return true;
        }
        return false;
    }

    private void RefreshDisplay()
    {
        countText.Text = _charges.ToString("N0", CultureInfo.CurrentCulture);
        HideHint();
        // A covered booster looks active although _active is false, so IsActive and
        // GetActiveBoosters leave it out. Exactly one of the three nodes is shown.
        var active = _active || _overriddenByBuff;
        activeState.SetActive(active);
        buyableState.SetActive(!active && _charges <= 0);
        countState.SetActive(!active && _charges > 0);
    }

    public void OnClick()
    {
        _hintRun++;
        if (_booster == null) return;
        // Buffs are checked again against the server clock, since one may have expired after the
        // last Refresh. OnPointerUp calls this method without asking button.Interactable, which
        // lets a tap on a covered booster reach the event.
        if (IsOverriddenByGroupBuff(_booster, Models.group, _usableGroupBuffs, out var blocking))
        {
            ClickBlockedByGroupBuff?.Invoke(blocking);
            return;
        }
        if (_charges <= 0)
        {
            _controller?.OnBoosterButtonOpenPage(_booster);
            return;
        }
        _active = !_active;
        // Has to come before ShowHint, because RefreshDisplay hides the hint.
        RefreshDisplay();
        if (_active) ShowHint();
        BattlePorts.Current.RaiseBoostersChanged();
    }

    private void ShowHint()
    {
        if (hint == null) return;
        hint.Node.SetActive(true);
        hint.Alpha = 1;
        if (hintText != null) hintText.Text = _booster!.ShortDescription;
        var run = ++_hintRun;
        var start = now();
        // The condition also drives the fade: it sets the alpha on each check and returns true to
        // end the wait. It stops without touching the hint when a later tap has taken over or the
        // button is gone.
        _pendingPromise = App.PromiseTimer.WaitUntil(_ =>
        {
            if (run != _hintRun || !IsAlive) return true;
            var elapsed = now() - start;
            if (elapsed >= HintEndSeconds)
            {
                HideHint();
                return true;
            }
            hint.Alpha = elapsed < HintFullSeconds ? 1 : HintEndSeconds - elapsed;
            return false;
        });
    }

    private void HideHint()
    {
        if (hint == null) return;
        hint.Alpha = 1;
        hint.Node.SetActive(false);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _clickTimer = now();
        _pointerDown = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // If the hold has already opened the buy page, or the button was disabled meanwhile, the
        // flag is cleared and the release does nothing.
        if (!_pointerDown) return;
        _pointerDown = false;
        OnClick();
    }

    protected override void Update() => CheckHold();

    /// <summary>A press held past the hold time opens the buy page instead of toggling.</summary>
    public void CheckHold()
    {
        // A press of exactly 0.5 seconds is still a tap. Clearing the flag keeps the page from
        // opening again on the next update and the release from toggling.
        if (!_pointerDown || now() - _clickTimer <= HoldDuration) return;
        _pointerDown = false;
        // On a booster covered by a club buff the hold is used up without opening the page or
        // raising the event.
        if (_booster != null && !IsOverriddenByGroupBuff(_booster, Models.group, _usableGroupBuffs, out _)) _controller?.OnBoosterButtonOpenPage(_booster);
    }

    protected override void OnDisable() => _pointerDown = false;
}

/// <summary>The page on which charges of one booster are bought.</summary>
public sealed class BattleBoosterPage : FullscreenWindow
{
    // Settings of the page.
    public Label nameText = null!, descriptionText = null!, coinAmount = null!;
    public Image? boosterIcon;
    public InputField input = null!;
    public Slider slider = null!;
    public Button btnSubmit = null!, btnClose = null!;

    private BoosterController? _controller;
    private Constants.BoosterItem? _booster;

    protected override void Awake()
    {
        slider.OnValueChanged.AddListener(OnSliderChanged);
        btnSubmit.OnClick.AddListener(OnSubmit);
        btnClose.OnClick.AddListener(() => ViewUtility.Back());
        input.OnValueChanged.AddListener(OnTextChanged);
    }

    public void SetData(BoosterController controller, Constants.BoosterItem booster)
    {
        _controller = controller;
        _booster = booster;
        nameText.Text = booster.Title;
        descriptionText.Text = booster.ShortDescription;
        if (boosterIcon != null) boosterIcon.Sprite = BoosterArt.Icon(booster.type);
        // Set silently and followed by a direct call, so count and price are redrawn for the new
        // booster even if the slider already stood at 1.
        slider.SetValueWithoutNotify(1);
        OnSliderChanged(slider.Value);
    }

    private void OnSliderChanged(float value)
    {
        // The text is set without notifying, otherwise it would come back through OnTextChanged.
        // The cast drops fractions: 3.7 gives 3 charges, and the price is computed from 3 as well.
        input.SetTextWithoutNotify(((int)value).ToString(CultureInfo.InvariantCulture));
        coinAmount.Text = ((long)(_booster?.coin ?? 0) * (int)value).ToString("N0", CultureInfo.CurrentCulture);
    }

    private void OnTextChanged(string text)
    {
        // An emptied field leaves the slider alone, so the player can clear it and type anew; the
        // purchase takes its count from the slider.
        if (string.IsNullOrEmpty(text)) return;
        if (AmountText.TryParse(text, out var n)) slider.Value = n;
    }

    private void OnSubmit()
    {
        Sound.BUTTON.Play();
        if (_controller != null && _booster != null) _controller.OnBoosterPageSubmit(btnSubmit, _booster, (int)slider.Value);
    }
}

/// <summary>Amounts typed into a field: invariant digits, the device language's group separators allowed.</summary>
public static class AmountText
{
    /// <summary>
    /// Strips the device's group separator before parsing invariantly: with "." as separator,
    /// "1.234" becomes 1234. Both no-break spaces go too, as some languages group with them. A
    /// leading sign is accepted, a decimal point that remains is not; on failure the value is 0.
    /// </summary>
    public static bool TryParse(string text, out float value)
    {
        var t = text.Trim();
        var group = CultureInfo.CurrentCulture.NumberFormat.NumberGroupSeparator;
        if (group.Length > 0) t = t.Replace(group, "", StringComparison.Ordinal);
        t = t.Replace("\u00A0", "", StringComparison.Ordinal).Replace("\u202F", "", StringComparison.Ordinal);
        return float.TryParse(t, NumberStyles.Integer | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out value);
    }
}
