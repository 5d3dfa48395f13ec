/*
 * Runs the recruiting of units: a window for choosing how many to recruit, a countdown for the
 * running job, and a button that refills the attack units at once. In RecruitUnitsPage the slider
 * holds the chosen number; slider moves, typed text and town changes lead to Refresh, which lets
 * RecruitState.For decide what is shown. NumberInput translates between text and number for the
 * input field. Clicks end in an action run directly or in a confirmation dialog that is handed the
 * action. InstantRecruit keeps its live button in EconomyPorts, so static callers can redraw it.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.economy;

/// <summary>Per-run state of the economy screens: the one live refill button.</summary>
public sealed class EconomyPorts : RunPorts<EconomyPorts>
{
    /// <summary>The refill button shown now; cleared when it is destroyed.</summary>
    public InstantRecruit? LiveRefill { get; set; }
}

/// <summary>The numbers typed into number inputs: written as plain digits, read invariant with the culture's group separators allowed.</summary>
public static class NumberInput
{
    /// <summary>
    /// No group separators are written, so the first parse in TryRead accepts this text under any
    /// culture.
    /// </summary>
    public static string Write(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns false with value 0 for blank, unreadable or overflowing text. A leading minus is
    /// accepted, so callers must check the range themselves.
    /// </summary>
    public static bool TryRead(string? text, out int value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        // Plain digits are tried first, so the culture matters only for text that this strict
        // parse rejects, such as "1,200".
        if (int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        var group = CultureInfo.CurrentCulture.NumberFormat.NumberGroupSeparator;
        // Replacing an empty string would throw, hence the length check. Separators are removed
        // wherever they stand: where the comma groups, "1,200" gives 1200 and "1,2" gives 12.
        if (group.Length > 0) t = t.Replace(group, "", StringComparison.Ordinal);
        // Cultures that group with a space write it as a no-break space; a typed plain space means the same.
        if (string.IsNullOrWhiteSpace(group)) t = t.Replace(" ", "", StringComparison.Ordinal).Replace("\u00A0", "", StringComparison.Ordinal).Replace("\u202F", "", StringComparison.Ordinal);
        return int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}

/// <summary>What the recruiting window shows for free places R, queued units Q and a chosen number.</summary>
public readonly record struct RecruitState(int Num, int PriceFactor, string LabelKey, UpgradeButton.Style Style, bool InputInteractable, bool RecruitInteractable, bool CountdownShown)
{
    /// <summary>
    /// Pure calculation without access to the models. With 10 free, none queued and num = -1, it
    /// yields 10 units, price factor 10 and "units.recruit". With none free and 3 queued, it yields
    /// 0 units, factor 1, "building.complete" and the coin style. With none of either, the label is
    /// "units.limitReached" and the button is off.
    /// </summary>
    public static RecruitState For(int recruitable, int queued, int num, bool unlocked)
    {
        // A negative number asks for the maximum, and a number above the free places is cut down
        // to them, as happens when places vanish after the choice.
        if (num < 0 || num > recruitable) num = recruitable;
        // The factor stays at least 1, so the price and time of a single unit are shown when none
        // can be chosen, not zeros.
        var k = num <= 0 ? 1 : num;
        var finishes = num == 0 && queued > 0;
        var label = finishes ? "building.complete" : recruitable > 0 ? "units.recruit" : "units.limitReached";
        return new RecruitState(num, k, label, finishes ? UpgradeButton.Style.COINS : UpgradeButton.Style.DEFAULT,
            unlocked && recruitable > 0, unlocked && (num > 0 || queued > 0), queued > 0);
    }
}

/// <summary>The barracks' recruiting window: how many units, their price and time, and the running recruit job.</summary>
public sealed class RecruitUnitsPage : FullscreenWindow
{
    public TitleBar? titleBar;
    public InputField? inputNum;
    public Slider? sliderNum;
    public UpgradeButton? btnRecruit;
    public UpgradeResource? money, time;
    public RectTransform? unitCountFill;
    public Image? unitCountImage;
    public Label? unitCountText;
    public RecruitCountdown? recruitCountdown;
    public Node?[] units = [];
    public Image? skin;
    public Button? editSkinsButton;
    public string buildingType = "barracks";
    /// <summary>
    /// Resolved from buildingType at the first OnEnable and then kept, so buildingType must be set
    /// before that; a later change does not reach it.
    /// </summary>
    private UnitClass? _unitClass;
    private Action? _onTown, _onUser;
    /// <summary>
    /// The skin applied last. OnUserChanged compares with it, so user updates that leave the skin
    /// alone do not set it again.
    /// </summary>
    private string? _prevSkin;

    /// <summary>
    /// The state from the last Refresh that got past its checks; null until then.
    /// </summary>
    public RecruitState? Shown { get; private set; }

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        titleBar?.SetTitle(UnitClass.FromBuildingType(buildingType).GetTitle());
        // Passes the current slider number, so a town update keeps the player's choice instead of
        // jumping back to the maximum. The lambda is kept in a field because OnDisable must remove
        // the same delegate that OnEnable added.
        _onTown = () => Refresh(SliderNumber);
        if (sliderNum != null)
        {
            // Just above one half, so the lowest slider position rounds to 1. At exactly 0.5,
            // rounding to even would give 0.
            sliderNum.MinValue = 0.51f;
            sliderNum.OnValueChanged.AddListener(OnSliderChanged);
        }
        inputNum?.OnValueChanged.AddListener(OnInputValueChanged);
        inputNum?.OnEndEdit.AddListener(OnNumberTextEndEdit);
        btnRecruit?.SetCallback(OnRecruitUnitsClick);
        _onUser = OnUserChanged;
        editSkinsButton?.OnClick.AddListener(OnEditSkinClick);
    }

    protected override void OnEnable()
    {
        // Must come before Refresh, which returns early without a unit class. The subscriptions
        // below rely on Awake having set both delegates.
        _unitClass ??= UnitClass.FromBuildingType(buildingType);
        // The -1 makes RecruitState.For choose the maximum, so the window opens with all free
        // places selected.
        Refresh(-1);
        Town.Changed += _onTown;
        User.Changed += _onUser;
    }

    protected override void OnDisable()
    {
        Town.Changed -= _onTown;
        User.Changed -= _onUser;
    }

    /// <summary>Which picture shows the crew: one more step for every two unlocked units; none below two.</summary>
    public static int UnitPictureIndex(int unlockedUnits) => unlockedUnits < 2 ? -1 : unlockedUnits / 2 - 1;

    public int ShownPicture { get; private set; } = -1;

    private void ShowUnitPicture()
    {
        var n = Models.con?.units.Values.Count(u => u != null && u.IsUnlocked()) ?? 0;
        // Two or three unlocked units give index 0, four or five give 1. The cap holds the last
        // picture once the count outgrows the array; with an empty array, or fewer than two units,
        // the result is -1 and the loop switches all pictures off.
        ShownPicture = Math.Min(UnitPictureIndex(n), units.Length - 1);
        for (var i = 0; i < units.Length; i++) units[i]?.SetActive(i == ShownPicture);
    }

    /// <summary>
    /// The image is hidden for "default" and for a name missing from the configuration; only the
    /// latter is logged. A known skin whose icon is not a Sprite is shown with the sprite the image
    /// already has.
    /// </summary>
    public void SetSkin(string skinName)
    {
        if (skin == null) return;
        var item = Models.con?.skinItems.GetValueOrDefault(skinName);
        skin.Node.SetActive(skinName != "default" && item != null);
        if (skinName != "default" && item == null) Debug.LogWarning("recruiting: no skin " + ServerText.ForLog(skinName));
        if (item is { icon: Sprite icon } && skinName != "default") skin.Sprite = icon;
    }

    private void OnUserChanged()
    {
        var current = Models.user?.currentSkin;
        if (current == null || current == _prevSkin) return;
        _prevSkin = current;
        SetSkin(current);
    }

    public void OnEditSkinClick()
    {
        Sound.BUTTON.Play();
        ViewUtility.ApplyState(new FullscreenItem<tolvApp.shop.pages.Shop>(s => s.ShowPage(tolvApp.shop.pages.Shop.SubPageType.Skins)), TransitionFlags.None);
    }

    /// <summary>
    /// The chosen number as a whole; halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives
    /// 4. Without a slider it is 0.
    /// </summary>
    private int SliderNumber => sliderNum == null ? 0 : (int)MathF.Round(sliderNum.Value, MidpointRounding.ToEven);

    /// <summary>
    /// Redraws the whole window for a wanted number, which RecruitState.For may correct; the
    /// corrected number is written back to slider and input. A missing town returns silently, while
    /// a missing unit is logged as a configuration problem.
    /// </summary>
    public void Refresh(int num)
    {
        var town = Models.town;
        var unit = _unitClass?.GetFirstUnit();
        if (town == null || _unitClass == null || unit == null)
        {
            if (town != null) Debug.LogWarning("recruiting: no unit configured for " + _unitClass);
            return;
        }
        // The three counts are free places r, queued units q and existing units u. A class without
        // an entry has no free places.
        var r = town.recruitableUnits.GetValueOrDefault(_unitClass.name);
        var q = _unitClass.GetNextUnitCount();
        var u = _unitClass.GetUnitCount();
        ShowUnitPicture();
        if (Models.user?.currentSkin is { } current)
        {
            _prevSkin = current;
            SetSkin(current);
        }
        var state = RecruitState.For(r, q, num, unit.IsUnlocked());
        Shown = state;
        time?.SetTime(Math.Floor(state.PriceFactor * unit.GetDuration()));
        money?.SetValues(unit.costs.money * state.PriceFactor, town.wares?.money ?? 0);
        // The capacity is the sum of all three. With u = 12, r = 5 and q = 3 it is 20, so the bar
        // fills to 0.6 and the text reads "12/20". For a capacity of 0 the bar is set to 0, which
        // avoids the division.
        var max = u + r + q;
        if (unitCountFill != null) unitCountFill.AnchorMax = new System.Numerics.Vector2(max <= 0 ? 0 : Math.Clamp(u / (float)max, 0, 1), 1);
        if (unitCountImage != null) unitCountImage.Color = r > 0 ? Colors.MidRed : Colors.MidBlue;
        if (unitCountText != null) unitCountText.Text = u.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);
        if (btnRecruit != null)
        {
            btnRecruit.SetStyle(state.Style);
            btnRecruit.SetLabel(Localization.Text(state.LabelKey));
            btnRecruit.interactable = state.RecruitInteractable;
        }
        if (inputNum != null) inputNum.Interactable = state.InputInteractable;
        if (sliderNum != null)
        {
            sliderNum.Interactable = state.InputInteractable;
            // The range is updated before the value, so the number is set against the new maximum.
            sliderNum.MaxValue = r;
            // Set without notification, because OnSliderChanged calls Refresh and would start it
            // again from within. The input text below is set silently for the same reason.
            sliderNum.SetValueWithoutNotify(state.Num);
        }
        inputNum?.SetTextWithoutNotify(NumberInput.Write(state.Num));
        // The plain count and the countdown exclude each other: queued units hide the first and
        // show the second.
        unitCountText?.Node.SetActive(q == 0);
        recruitCountdown?.Node.SetActive(q > 0);
        if (q > 0) recruitCountdown?.SetData(_unitClass);
    }

    public void OnSliderChanged(float value)
    {
        inputNum?.SetTextWithoutNotify(NumberInput.Write(SliderNumber));
        Refresh(SliderNumber);
    }

    public void OnInputValueChanged(string text)
    {
        // An emptied field is left alone so that the player can type a new number;
        // OnNumberTextEndEdit restores the slider's number if it stays empty.
        if (string.IsNullOrEmpty(text)) return;
        // The slider is the authority: a readable number is clamped into its range and the field
        // is rewritten from it. With a maximum of 8, typing 25 turns into 8. Unreadable text
        // leaves the slider as it was, so the previous number comes back.
        if (sliderNum != null && NumberInput.TryRead(text, out var n))
            sliderNum.SetValueWithoutNotify(Math.Clamp(n, sliderNum.MinValue, sliderNum.MaxValue));
        inputNum?.SetTextWithoutNotify(NumberInput.Write(SliderNumber));
        Refresh(SliderNumber);
    }

    public void OnNumberTextEndEdit(string text) => inputNum?.SetTextWithoutNotify(NumberInput.Write(SliderNumber));

    /// <summary>
    /// With no free place and a queue, the click offers to finish the next job for coins. Otherwise
    /// it recruits the number in the input field, directly if the money suffices, or after a dialog
    /// that sells the missing money.
    /// </summary>
    public void OnRecruitUnitsClick()
    {
        if (btnRecruit?.Button is not { Interactable: true } button || _unitClass == null || Models.town is not { } town) return;
        Sound.BUTTON.Play();
        var action = new ActionButton(button);
        var r = town.recruitableUnits.GetValueOrDefault(_unitClass.name);
        if (r == 0 && _unitClass.GetNextUnitCount() > 0)
        {
            if (_unitClass.GetNext() is { } job) Dialog.ConfirmBuy(job.GetCompletionCoins(), 0, new FinishNext(action, job.nextID));
            return;
        }
        // The number is checked against the free places the town has now, not against those of the
        // last redraw; anything outside 1 to r ends the click without an action.
        if (!NumberInput.TryRead(inputNum?.Text, out var n) || n <= 0 || n > r) return;
        var unit = _unitClass.GetFirstUnit()!;
        var cost = unit.costs.money * n;
        // Coins for the money the town lacks; zero or less is taken as enough money. For a cost of
        // 5000 with 3200 in stock, the dialog names 1800 as missing.
        var coins = BuildingHelper.MoneyCoins(new Ware(cost), town.wares);
        if (coins <= 0)
        {
            new RecruitUnits(action, _unitClass, n).Run();
            return;
        }
        var c = CultureInfo.CurrentCulture;
        var message = Localization.Text("buyAndStart.units.resources", "num", (cost - (town.wares?.money ?? 0)).ToString("N0", c)) + "\n"
            + Localization.Text("buy.confirm.text", "price", coins.ToString("N0", c));
        // The same coin amount goes to the dialog and into the action, so the price shown and the
        // price the action carries agree.
        Dialog.ConfirmBuy(coins, 0, new BuyAndStartUnits(action, _unitClass, n, coins), null, Localization.Text("buyAndStart.units.title"), message);
    }
}

/// <summary>The running recruit job inside the recruiting window.</summary>
public sealed class RecruitCountdown : Component
{
    public Label? amount, countdown;
    public Button? button;
    private UnitClass? _unit;
    private Action<DateTime>? _tick;

    protected override void Awake()
    {
        _tick = OnSecondTick;
        button?.OnClick.AddListener(OnFinishUnitsClick);
    }

    protected override void OnEnable() => App.Tick += _tick;

    protected override void OnDisable() => App.Tick -= _tick;

    public void SetData(UnitClass unit)
    {
        _unit = unit;
        // Draws at once, so the texts do not wait for the next tick.
        OnSecondTick(App.ServerNow);
    }

    public void OnSecondTick(DateTime serverNow)
    {
        // Without a unit class or a running job the labels keep their last texts; hiding the node
        // is left to RecruitUnitsPage.Refresh.
        if (_unit?.GetNext() is not { } job) return;
        var c = CultureInfo.CurrentCulture;
        if (amount != null) amount.Text = _unit.GetUnitCount().ToString("N0", c) + "/" + _unit.GetMaxUnitCount().ToString("N0", c);
        // Turns negative when the end has passed but the job is still listed; the text then shows
        // zero time.
        var left = job.dtEnd - serverNow;
        if (countdown != null) countdown.Text = "+" + job.GetNumLeft().ToString(c) + " (" + Utilities.FormatTime(left < TimeSpan.Zero ? TimeSpan.Zero : left) + ")";
        if (button != null) button.Interactable = job.GetNumLeft() > 0;
    }

    public void OnFinishUnitsClick()
    {
        if (button is not { Interactable: true }) return;
        Sound.BUTTON.Play();
        if (UnitClass.BATTLE.GetNextUnitCount() > 0 && UnitClass.BATTLE.GetNext() is { } job)
            Dialog.ConfirmBuy(job.GetCompletionCoins(), 0, new FinishNext(new ActionButton(button), job.nextID));
    }
}

/// <summary>Moves a number slider by one step per wheel notch, as dragging it would.</summary>
public sealed class SliderWheel : Component, Engine.UI.IScrollHandler
{
    public Slider? slider;

    public void OnScroll(Engine.UI.PointerEventData eventData)
    {
        if (slider is not { Interactable: true } s || eventData.ScrollDelta.Y == 0) return;
        // Only the direction of the scroll counts, not its size: from 3.4 a notch up gives 3 + 1 =
        // 4. Assigning Value, unlike SetValueWithoutNotify, is meant to inform the listeners as a
        // drag does.
        s.Value = Math.Clamp(MathF.Round(s.Value) + MathF.Sign(eventData.ScrollDelta.Y), s.MinValue, s.MaxValue);
    }
}

/// <summary>The refill button: fills every free place of the attack units at once, from an inventory item or for coins.</summary>
public sealed class InstantRecruit : Component
{
    public Button? _button;
    public Label? _amount;
    public Node? _inventoryImg, _coinsImg;
    private Action? _onModels;

    /// <summary>The live button of this run, if it still exists.</summary>
    public static InstantRecruit? _instance => EconomyPorts.Current.LiveRefill is { IsAlive: true } b ? b : null;

    public static void Refresh() => _instance?.Redraw();

    protected override void Awake()
    {
        // The button that woke last becomes the live one and replaces an earlier one.
        EconomyPorts.Current.LiveRefill = this;
        _onModels = Redraw;
        _button?.OnClick.AddListener(OnRefillClick);
    }

    protected override void OnEnable() => Models.AddListener(Models.Types.user | Models.Types.town, _onModels!);

    protected override void OnDisable() => Models.RemoveListener(_onModels!);

    protected override void OnDestroy()
    {
        // Clears the entry only if it is still this button, so destroying an old one late does not
        // remove its successor.
        if (ReferenceEquals(EconomyPorts.Current.LiveRefill, this)) EconomyPorts.Current.LiveRefill = null;
    }

    private static (int R, int Q) Places()
    {
        var r = Models.town?.recruitableUnits.GetValueOrDefault(UnitClass.BATTLE.name) ?? 0;
        var q = Models.town == null ? 0 : UnitClass.BATTLE.GetNextUnitCount();
        return (r, q);
    }

    public void Redraw()
    {
        var (r, q) = Places();
        // Queued units count too, because a refill also completes them. With 4 free and 2 queued
        // the button shows "+6"; with none of either it is hidden.
        var c = r + q;
        _button?.Node.SetActive(c > 0);
        if (c <= 0) return;
        if (_amount != null) _amount.Text = "+" + c.ToString("N0", CultureInfo.CurrentCulture);
        // The same test as in OnRefillClick, so the picture tells whether a click uses an item or
        // asks for coins.
        var item = Models.user?.inventory.GetUnitsItem() != null;
        _inventoryImg?.SetActive(item);
        _coinsImg?.SetActive(!item);
    }

    /// <summary>Coins to buy the missing money for every free place and coins to have them all at once.</summary>
    public static (int Buy, int Finish, int Money) Price(int recruitable, DateTime now)
    {
        var unit = UnitClass.BATTLE.GetFirstUnit();
        if (unit == null) return (0, 0, 0);
        // Only the free places cost money here; queued units enter the price through the waiting
        // time.
        var money = unit.costs.money * recruitable;
        var buy = BuildingHelper.MoneyCoins(new Ware(money), Models.town?.wares);
        TimeSpan wait;
        // A running job adds its remaining time to its average time per unit for the free places.
        // A job of 4 units lasting 40 minutes, with 25 left and 3 places free, gives 25 + 10 * 3 =
        // 55 minutes. The check on num prevents a division by zero. Without such a job, the unit's
        // own duration in seconds is multiplied by the free places.
        if (Models.town?.GetNext(Town.NextEntry.Clazz.unitBattle) is { } job && job.num > 0)
            wait = job.dtEnd - now + (job.dtEnd - job.dtStart) / job.num * recruitable;
        else wait = TimeSpan.FromSeconds(unit.GetDuration() * recruitable);
        return (buy, BuyAndStart.GetCoinsForTime(wait), money);
    }

    public void OnRefillClick()
    {
        var (r, q) = Places();
        // Redraw hides the button in this state, so getting here is logged as an error.
        if (r + q <= 0)
        {
            Debug.LogError("nothing to refill");
            return;
        }
        if (_button == null) return;
        Sound.BUTTON.Play();
        var action = new ActionButton(_button);
        // An inventory item takes precedence and ends the method, so the coin dialog opens only
        // when there is none.
        if (Models.user?.inventory.GetUnitsItem() is { } item)
        {
            new ConsumeInventoryItem(action, item, "").Run(result =>
            {
                if (result.deltaCharges > 0) tolvApp.hud.AnimatedOverlay.Show(result);
                else Dialog.Ok(Localization.Text("inventory_notConsumable_title"), Localization.Text("inventory_notConsumable_title"));
            });
            return;
        }
        // Priced for the free places r, while the action gets r + q, since the queued units are
        // finished along with the new ones. The dialog and the action both receive the sum of the
        // two coin amounts.
        var (buy, finish, money) = Price(r, App.ServerNow);
        var c = CultureInfo.CurrentCulture;
        var message = Localization.Text(buy > 0 ? "buyAndFinish.buyAndStart.message" : "buyAndFinish.message",
            "money", Utilities.ShortNum(money), "buyAndStartCoins", buy.ToString("N0", c), "finishCoins", finish.ToString("N0", c));
        Dialog.ConfirmBuy(buy + finish, 0, new BuyAndFinishUnits(action, UnitClass.BATTLE, r + q, buy + finish), null, Localization.Text("buyAndFinish.title"), message);
    }
}
