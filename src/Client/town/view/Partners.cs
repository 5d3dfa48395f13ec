/*
 * Shows the partners of the own town: each figure's highlight and selection, and the icon above it
 * for waiting money, an available mission or a running one. PartnerController raises taps through
 * Clicked and hands the town's partner record to PartnerUi, whose Refresh derives the icons from
 * that record, the town and the constants. While a mission change is pending, PartnerUi listens to
 * App.Tick, updates the percentage and refreshes itself once the time has passed. A tap on the
 * icon claims the money or opens the partner's page.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.town;

/// <summary>A partner's figure in the own town: highlight, selection and the icon above it.</summary>
public sealed class PartnerController : Component
{
    public event Action<PartnerController>? Clicked;

    public string partnerType = "";
    public Node? highlightObject;
    public PartnerUi? stashIcon;
    public TownPointerSelectable? townPointerSelectable;

    public string PartnerType => partnerType;

    protected override void Awake()
    {
        if (townPointerSelectable == null) return;
        townPointerSelectable.HighlightStateChanged += RefreshHighlight;
        townPointerSelectable.Clicked += () => Clicked?.Invoke(this);
    }

    private void RefreshHighlight(bool state) => highlightObject?.SetActive(state);

    public void Refresh(Town town)
    {
        ArgumentNullException.ThrowIfNull(town);
        if (stashIcon == null) return;
        // A partner the town does not have becomes null here, and the icon's Refresh then hides
        // both visuals and ends its ticks.
        stashIcon.Partner = town.partners.GetValueOrDefault(partnerType);
        stashIcon.Refresh();
    }

    public void Select() => townPointerSelectable?.SetSelected(true);
    public void Unselect() => townPointerSelectable?.SetSelected(false);
    public void Lock() => townPointerSelectable?.SetLocked(true);
    public void Unlock() => townPointerSelectable?.SetLocked(false);
}

/// <summary>
/// The icon above a partner: the money waiting there, or an exclamation mark when a mission can be started or
/// claimed, and the running mission's progress.
/// </summary>
public sealed class PartnerUi : Component, IPointerClickHandler
{
    public WaresIconVisual? stashVisual;
    public WaresIconVisual? exclamationMarkVisual;
    public Node? progressCanvas;
    public Label? progressText;
    public Node? unitPortraitContainer;
    public Image? unitPortraitImage;

    private bool _isClaiming;
    /// <summary>
    /// The time after which OnTick refreshes. Null also tells RefreshDtNextStateChange that the
    /// tick still has to be subscribed.
    /// </summary>
    private DateTime? _nextStateRefresh;
    private Action<DateTime>? _onTick;
    private bool _ticking;

    public Town.Partner? Partner { get; set; }
    public bool IsClaiming => _isClaiming;
    public bool IsTicking => _ticking;
    public Engine.Promises.IPromise? LastClaim { get; private set; }

    /// <summary>
    /// Has to run before a Refresh that finds a pending change, because that subscribes this
    /// delegate.
    /// </summary>
    protected override void Awake() => _onTick = OnTick;

    public void SetData(Town.Partner partner)
    {
        Partner = partner;
        Refresh();
    }

    public void Refresh()
    {
        var p = Partner;
        var town = Models.town;
        if (p == null || town == null || Models.con?.partners.GetValueOrDefault(p.type) is not { } c || c.protectionLevels.Length == 0)
        {
            stashVisual?.Node.SetActive(false);
            exclamationMarkVisual?.Node.SetActive(false);
            EndTicks();
            return;
        }
        // Clamping keeps an unexpected level inside the table: with 3 entries, level 5 reads index
        // 2 and level -1 reads index 0. The check above has ruled out an empty table, for which
        // the bounds would be invalid.
        var level = c.protectionLevels[Math.Clamp(p.protectionLevel, 0, c.protectionLevels.Length - 1)];
        // Below trust 1 nothing is earned. The rate decides just whether the icons rotate, not
        // whether money is shown.
        var rate = p.trust >= 1 ? level.moneyPerHour : 0;
        var changing = p.TryGetDtMissionStateChange(out var next);
        var ready = !changing && p.trust >= c.minTrustForInteraction;
        var threshold = town.maxProduction.ContainsKey(Ware.Money) ? town.GetStashTransferThreshold(Ware.Money) : 0;
        // Tests the level's own income and not rate, so money already waiting still shows when
        // trust has fallen below 1. A stash equal to the threshold does not count as waiting.
        var stash = level.moneyPerHour >= 1 && p.stash > threshold;
        stashVisual?.Node.SetActive(stash);
        exclamationMarkVisual?.Node.SetActive(ready && !stash);
        if (stash && stashVisual != null)
        {
            stashVisual.SetIsRotating(rate > 0 && p.stash < c.maxStash);
            var full = town.wares is { } w && town.maxWares is { } m && w.money >= m.money;
            // The money icon takes precedence over the exclamation mark, so an available mission
            // is shown by this highlight instead. A full money store lights it too.
            stashVisual.SetUseHighlight(ready || full);
        }
        if (ready && !stash && exclamationMarkVisual != null)
        {
            exclamationMarkVisual.SetUseHighlight(true);
            exclamationMarkVisual.SetIsRotating(rate > 0);
        }
        if (changing) RefreshDtNextStateChange(next);
        else EndTicks();
    }

    private void RefreshDtNextStateChange(DateTime next)
    {
        // Subscribes and opens the progress display on the first pending change; later calls just
        // move the time, so the handler is not added twice.
        if (_nextStateRefresh == null)
        {
            App.Tick += _onTick;
            _ticking = true;
            if (Partner?.mission is { dtStart: not null } mission)
            {
                var known = Models.con?.units.ContainsKey(mission.blockedUnit) == true;
                unitPortraitContainer?.SetActive(known);
                progressCanvas?.SetActive(true);
                SetProgress(Clock.ServerNow);
            }
        }
        _nextStateRefresh = next;
    }

    /// <summary>
    /// Can be called repeatedly: the flag guards the removal, and clearing the time lets the next
    /// pending change subscribe again.
    /// </summary>
    private void EndTicks()
    {
        _nextStateRefresh = null;
        if (_ticking)
        {
            App.Tick -= _onTick;
            _ticking = false;
        }
        progressCanvas?.SetActive(false);
    }

    public void OnTick(DateTime now)
    {
        if (_nextStateRefresh is { } at && now > at)
        {
            // The change is due, so everything is derived again. Refresh then sets a new time or
            // ends the ticks.
            Refresh();
            return;
        }
        SetProgress(now);
    }

    private void SetProgress(DateTime now)
    {
        if (Partner?.mission is not { dtStart: { } start } m || progressText == null) return;
        // A start the clock has not reached yet reads 0 %, not a negative share.
        var progress = m.duration <= 0 ? 1 : Math.Clamp((now - start).TotalSeconds / m.duration, 0, 1);
        // With a duration of 40, 5 seconds give 0.125 and so 12.5, which rounds away from zero to
        // 13. A duration of 0 or less reads 100.
        var percent = (int)Math.Round(progress * 100, MidpointRounding.AwayFromZero);
        // Most ticks show the same percentage as the last: the shown text is kept, not made again.
        if (_percentShown.Change(percent)) progressText.Text = PercentTexts.Whole(percent);
    }

    private ShownValue _percentShown;

    protected override void OnDisable() => EndTicks();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Dragging) return;
        // The node under the start of the press is preferred to the one under the pointer now, so
        // the icon first touched decides.
        var pressed = eventData.PointerPressRaycast ?? eventData.PointerCurrentRaycast;
        if (stashVisual != null && pressed != null && pressed.IsChildOf(stashVisual.Node) || pressed == stashVisual?.Node) ClaimStash(eventData.PressPosition);
        else if (exclamationMarkVisual != null && pressed != null && (pressed == exclamationMarkVisual.Node || pressed.IsChildOf(exclamationMarkVisual.Node))) OpenPage();
        else throw new InvalidOperationException("Shouldn't get here");
    }

    public void OpenPage()
    {
        if (Partner is { } p) ViewUtility.ApplyState(new FullscreenItem<PartnerPage>(page => page.SetData(p.type)), TransitionFlags.None);
    }

    public void ClaimStash(Vector2 pressPosition)
    {
        var town = Models.town;
        if (Partner is not { } p || town == null || stashVisual == null) return;
        if (WaresIconVisual.RefuseWhenFull(town, Ware.Money) || _isClaiming) return;
        _isClaiming = true;
        LastClaim = stashVisual.Collect(pressPosition, () =>
        {
            var answered = new Engine.Promises.Promise<TransferWaresAni.Transfer[]>();
            // The partner is captured when the claim starts, so replacing Partner during the
            // animation does not change whose money is requested. Unlike a decoration's claim, the
            // answer itself names the money and the group tax.
            new TransferPartnerWares(new ActionButton(), p.type).Run(r => answered.Resolve(WaresIconVisual.Shares(Ware.Money, r.money, r.groupTax)), answered.Reject);
            return answered;
        }, () => _isClaiming = false);
    }
}
