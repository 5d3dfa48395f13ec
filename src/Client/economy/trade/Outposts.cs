/*
 * Runs the trade window in which a player sells a ware, sends and unloads its transport, and
 * upgrades its buildings. SetType chooses the ware, Refresh asks OutpostView.For for the figures
 * and fills one of three containers: locked, unlockable or unlocked. Model changes and ad changes
 * call Refresh while the window is enabled; App.Tick updates countdowns in between and calls
 * Refresh when a journey ends. Clicks check the models again before they start an action.
 * OutpostBattle leads from a blocked transport or robbed outpost to its battle.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.shop;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.economy;

/// <summary>What the outpost window shows for one ware, apart from its widgets.</summary>
public readonly record struct OutpostView(string View, double Change, string ChangeText, Color ChangeColour, bool ArrowUp, bool ChangeShown,
    int Stock, long SaleValue, bool CanSell, int Loadable, bool TransportInteractable)
{
    public const string Locked = "locked", Unlockable = "unlockable", Unlocked = "unlocked";

    /// <summary>
    /// Works the figures out from the models alone, without touching widgets. With showUnlocked the
    /// result is the unlockable view, whatever the map says; otherwise the map decides, and a
    /// missing map counts as locked. Missing stock and prices count as 0.
    /// </summary>
    public static OutpostView For(string ware, bool showUnlocked)
    {
        var map = Models.map;
        var town = Models.town;
        var view = showUnlocked ? Unlockable : map?.IsOutpostUnlocked(ware) == true ? Unlocked : Locked;
        var stock = town?.wares?[ware] ?? 0;
        var price = Models.all?.tradePrices.GetValueOrDefault(ware) ?? 0;
        var average = Models.con?.tradeWares.GetValueOrDefault(ware)?.average ?? 0;
        if (average <= 0) Debug.LogWarning("outposts: no average price configured for " + ware);
        // The price's distance from the average as a fraction: 120 against 100 gives 0.2, 80 gives
        // -0.2. Without a configured average it stays 0, which avoids the division and also hides
        // the change, since ChangeShown needs a value other than 0.
        var change = average > 0 ? price / average - 1 : 0;
        var c = CultureInfo.CurrentCulture;
        var boost = (double)(Models.effects?.GetEffectFactor("boost.sales") ?? 1f);
        // Stays 0 unless the town has both the ware's depot and its transport building. Then the
        // smaller of stock and capacity counts: 80 in the depot and a capacity of 50 give 50.
        var loadable = 0;
        if (town != null
            && town.buildings.GetValueOrDefault(Constants.Outpost.WARETYPE_TO_DEPOT.GetValueOrDefault(ware) ?? "") is { } depot
            && town.buildings.GetValueOrDefault(Constants.Outpost.WARETYPE_TO_TRANSPORT.GetValueOrDefault(ware) ?? "") is { } transportBuilding)
            loadable = Math.Min(depot.wares, (int)transportBuilding.primaryEffect);
        var transport = map?.transports.GetValueOrDefault(ware);
        // A loading transport needs something to load; in other states the button unloads, which
        // needs room in the town's storage. A missing transport is judged by the storage too.
        var canTransport = transport is { IsLoading: true } ? loadable > 0 : town != null && !town.IsStorageFull(ware);
        // The plus sign is added by hand because number formatting writes only the minus. The sale
        // value is rounded down: a price of 2.5 for 3 pieces with a boost of 1.1 is 8.25 and shows
        // as 8.
        return new OutpostView(view, change,
            change > 0 ? "+" + change.ToString("P2", c) : change.ToString("P2", c),
            change > 0 ? Colors.LightBlue : Colors.LightRed, change > 0, change != 0,
            stock, (long)Math.Floor(price * stock * boost), stock > 0, loadable, canTransport);
    }

    /// <summary>How far a moving transport is: the whole bar when its start is unknown.</summary>
    public static float Progress(Map.Transport t, TimeSpan remaining)
    {
        // With an unknown start or end the total becomes so large that the remaining share is
        // practically 0, which yields the full bar. With 600 seconds in total and 150 left the
        // result is 0.75.
        var total = t.dtStart is { } s && t.dtEnd is { } e ? (e - s).TotalSeconds : double.MaxValue;
        // A journey without length counts as finished, which also avoids dividing by zero; the
        // clamp covers more time left than the total.
        return total <= 0 ? 1f : (float)Math.Clamp(1 - remaining.TotalSeconds / total, 0, 1);
    }
}

/// <summary>The trade window of the four wares: stock and sale, the ware's transport, and its three buildings.</summary>
public sealed class Outposts : FullscreenWindow
{
    /// <summary>
    /// Paired with footerButtons by index, so the tabs' widgets must be listed in this order.
    /// </summary>
    public static readonly string[] TabOrder = [Ware.Car, Ware.Jewel, Ware.Arms, Ware.Tech];

    public TitleBar? titleBar;
    public Node? lockedContainer, unlockableContainer, unlockedContainer;
    public Label? lockedText, unlockableTitle, sellTitle, stockText, priceText, changeText, transportTitle, timeText, transportButtonText, progressText, coinsText;
    public Image? changeArrow;
    public Button? sellButton, transportButton, coinsButton, unlockButton, blockedButton, robberyButton;
    public Node? videoButton, inProgress, notInProgress, blockedContainer, robberyContainer, notBlockedContainer;
    public RectTransform? progressFill;
    public OutpostBuilding? production, storage, transport;
    public FooterButtonEntry[] footerButtons = [];
    public Image? lockedArtwork, unlockableArtwork, unlockedArtwork, stockIcon;
    public Image?[] revenueImages = [], riskImages = [], timeImages = [];
    public Label? robberyCountdown, videoText;
    /// <summary>The stock icon of each ware, by ware type.</summary>
    public Dictionary<string, Sprite> resources = new(StringComparer.Ordinal);

    /// <summary>
    /// Empty until a ware is chosen; Refresh and Tick do nothing while it is.
    /// </summary>
    private string _currentType = "";
    /// <summary>
    /// The ware whose unlockable view is to be shown even though the map may already list it as
    /// unlocked. It counts only while it equals _currentType, so other tabs look as usual. The
    /// unlock button and OnDisable clear it.
    /// </summary>
    private string _showUnlockedType = "";
    /// <summary>
    /// Kept in fields so that OnDisable can hand the listener lists the same delegates that
    /// OnEnable added.
    /// </summary>
    private Action? _refresh, _refreshBubbles;
    private Action<DateTime>? _tick;
    private IDisposable? _adsChanged;

    public const float RatingOffAlpha = 0.2f;

    /// <summary>One ware's tab in the footer: its text and icon show the selection, its bubble a blocked or robbed transport.</summary>
    public sealed class FooterButtonEntry
    {
        public string wareType = "";
        public Button? button;
        public Image? iconImage;
        public Label? text;
        public Node? bubble;

        public Button? Button => button;

        public void Init(string ware, Action<string> onWare, string selectedType)
        {
            // Checked before anything changes, so a failed call leaves the entry as it was.
            ArgumentNullException.ThrowIfNull(onWare);
            wareType = ware ?? "";
            if (button != null)
            {
                // Clears earlier handlers first, so a second Init does not make one click select
                // twice.
                button.OnClick.RemoveAllListeners();
                // The handler captures this copy and so keeps the ware of this Init, even if the
                // public field is changed later.
                var w = wareType;
                button.OnClick.AddListener(() => onWare(w));
            }
            RefreshSelectedState(selectedType);
        }

        public void RefreshSelectedState(string selectedWareType)
        {
            var colour = selectedWareType == wareType ? Colors.Yellow : Colors.White;
            if (text != null) text.Color = colour;
            if (iconImage != null) iconImage.Color = colour;
        }

        public void RefreshBubble()
        {
            // A missing map or transport hides the bubble.
            var t = Models.map?.transports.GetValueOrDefault(wareType);
            bubble?.SetActive(t != null && (t.IsBlocked || t.IsOutpostBeingRobbed(out _)));
        }
    }

    public string CurrentType => _currentType;
    /// <summary>
    /// The view of the last Refresh that had a ware; null before the first one.
    /// </summary>
    public OutpostView? Shown { get; private set; }

    /// <summary>
    /// Marks the ware as seen and repaints the tabs even while the window is inactive; the costlier
    /// Refresh is left out then.
    /// </summary>
    public void SetType(string type)
    {
        _currentType = type ?? "";
        if (_currentType.Length > 0) tolvApp.hud.TradeButtonBubble.MarkOutpostSeen(_currentType);
        foreach (var entry in footerButtons) entry.RefreshSelectedState(_currentType);
        if (Node.ActiveInHierarchy) Refresh();
    }

    public void ShowUnlocked(string type)
    {
        // Has to be set before SetType, which may refresh at once and reads it to choose the view.
        _showUnlockedType = type ?? "";
        SetType(type ?? "");
    }

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        _refresh = Refresh;
        _refreshBubbles = RefreshBubbles;
        _tick = Tick;
        // Stops at the shorter of the two arrays, so spare buttons or spare wares are left without
        // a partner.
        for (var i = 0; i < footerButtons.Length && i < TabOrder.Length; i++) footerButtons[i].Init(TabOrder[i], SetType, _currentType);
        sellButton?.OnClick.AddListener(OnSellClick);
        transportButton?.OnClick.AddListener(OnTransportClick);
        coinsButton?.OnClick.AddListener(OnFinishClick);
        videoButton?.GetComponent<Button>()?.OnClick.AddListener(OnVideoClick);
        // Leaves the unlockable view: with the mark gone, Refresh follows the map, which shows the
        // ware as unlocked if the map says so. No action is sent.
        unlockButton?.OnClick.AddListener(() =>
        {
            _showUnlockedType = "";
            Refresh();
        });
        // The sector is looked up at the click, not here, so it belongs to the ware shown at that
        // moment.
        blockedButton?.OnClick.AddListener(() => HudBattle(Models.map?.TransportSectorOrDefault(_currentType)));
        robberyButton?.OnClick.AddListener(() => HudBattle(Models.map?.OutpostSectorOrDefault(_currentType)));
    }

    protected override void OnEnable()
    {
        // A ware chosen before opening is kept. Otherwise the first unlocked outpost is taken, or
        // Jewel when there is none.
        if (_currentType.Length == 0) SetType(Models.map?.GetFirstUnlockedOutpostType() ?? Ware.Jewel);
        // Refresh reads from many models and listens to them all, while the bubbles depend on the
        // map's transports alone.
        Models.AddListener(Models.Types.user | Models.Types.town | Models.Types.map | Models.Types.group | Models.Types.wares | Models.Types.con | Models.Types.all, _refresh!);
        Models.AddListener(Models.Types.map, _refreshBubbles!);
        _adsChanged = tolvApp.shop.ads.AdHelper.Subscribe(_refresh!);
        App.Tick += _tick;
        RefreshBubbles();
    }

    protected override void OnDisable()
    {
        Models.RemoveListener(_refresh!);
        Models.RemoveListener(_refreshBubbles!);
        _adsChanged?.Dispose();
        _adsChanged = null;
        App.Tick -= _tick;
        // Reopening the window then shows the ware's real state; the chosen ware itself is kept.
        _showUnlockedType = "";
    }

    private static string T(string key, params object?[] args) => Localization.Text(key, args);

    public void RefreshBubbles()
    {
        foreach (var entry in footerButtons) entry.RefreshBubble();
    }

    private static void Artwork(Image? image, string ware, bool big)
    {
        // Before the resources are prepared the picture is skipped, and a later Refresh sets it. A
        // ware without a picture is logged and must not stop the rest of the window from being
        // filled.
        if (image == null || !tolvApp.resources.ResourceHolder.IsPrepared) return;
        try { AssetUtility.ImageExtension.SetAssetSprite(image, tolvApp.resources.ResourceHolder.GetOutpostSpriteReference(ware, big)); }
        catch (KeyNotFoundException) { Debug.LogWarning("outposts: no picture for " + ware); }
    }

    /// <summary>A rating drawn as a row of images: the first <paramref name="value"/> full, the rest faint.</summary>
    private static void Rating(Image?[] row, int value)
    {
        // Changes the alpha only and keeps each image's colour. A value of 2 in a row of 5 gives
        // two images at 1 and three at 0.2; a value of 0 leaves the whole row faint.
        for (var i = 0; i < row.Length; i++)
            if (row[i] is { } image) image.Color = Colors.SetAlpha(image.Color, i < value ? 1f : RatingOffAlpha);
    }

    /// <summary>
    /// Shows one container and fills just its widgets: the locked and unlockable branches return
    /// early, so everything after them applies to an unlocked outpost.
    /// </summary>
    public void Refresh()
    {
        if (_currentType.Length == 0) return;
        titleBar?.SetTitle(Localization.Text(_currentType));
        var view = OutpostView.For(_currentType, _showUnlockedType == _currentType);
        Shown = view;
        lockedContainer?.SetActive(view.View == OutpostView.Locked);
        unlockableContainer?.SetActive(view.View == OutpostView.Unlockable);
        unlockedContainer?.SetActive(view.View == OutpostView.Unlocked);
        // Outposts are searched by their ware, as the dictionary is not looked up by it here.
        // Without a match the ware type itself stands in for the name.
        var outpost = Models.con?.outposts.Values.FirstOrDefault(o => o.wareType == _currentType);
        var name = outpost?.name ?? _currentType;
        if (view.View == OutpostView.Locked)
        {
            Artwork(lockedArtwork, _currentType, true);
            // NoParse wraps the name before the colour is added, so the colour markup stays
            // outside it and still takes effect.
            if (lockedText != null) lockedText.Text = T("outpost.hint.required", "state", name.NoParse().Color(Colors.Yellow));
            return;
        }
        if (view.View == OutpostView.Unlockable)
        {
            Artwork(unlockableArtwork, _currentType, true);
            if (unlockableTitle != null) unlockableTitle.Text = T("outpost.hint.start", "state", name.NoParse().Color(Colors.Yellow));
            var trade = Models.con?.tradeWares.GetValueOrDefault(_currentType);
            Rating(revenueImages, trade?.revenue ?? 0);
            Rating(riskImages, trade?.risk ?? 0);
            Rating(timeImages, outpost?.speed ?? 0);
            return;
        }
        var c = CultureInfo.CurrentCulture;
        Artwork(unlockedArtwork, _currentType, false);
        if (stockText != null) stockText.Text = view.Stock.ToString("N0", c);
        if (stockIcon != null && resources.TryGetValue(_currentType, out var icon)) stockIcon.Sprite = icon;
        if (priceText != null) priceText.Text = view.SaleValue.ToString("N0", c);
        if (sellTitle != null) sellTitle.Text = T("outpost.sell.message", "tradeWare", Localization.Text(_currentType));
        if (sellButton != null) sellButton.Interactable = view.CanSell;
        changeText?.Node.SetActive(view.ChangeShown);
        changeArrow?.Node.SetActive(view.ChangeShown);
        if (changeText != null)
        {
            changeText.Text = view.ChangeText;
            changeText.Color = view.ChangeColour;
        }
        if (changeArrow != null)
        {
            changeArrow.Color = view.ChangeColour;
            // Sets the rotation outright instead of turning further, so repeated refreshes don't
            // flip the arrow. Half a turn about the z axis makes it point down.
            changeArrow.Node.LocalRotation = view.ArrowUp ? System.Numerics.Quaternion.Identity : System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI);
        }
        // The unlocked view arises only when the map exists and confirms it, which is why the map
        // can be used without a null check here.
        var t = Models.map!.transports[_currentType];
        var moving = t.Remaining() > TimeSpan.Zero;
        inProgress?.SetActive(moving);
        notInProgress?.SetActive(!moving);
        var robbed = t.IsOutpostBeingRobbed(out var robberyEnd);
        if (robbed && robberyCountdown != null) robberyCountdown.Text = Countdown(robberyEnd, App.ServerNow);
        blockedContainer?.SetActive(t.IsBlocked);
        robberyContainer?.SetActive(robbed);
        // Blocked and robbed are tested separately and can both be true; the normal transport
        // controls need both to be false.
        notBlockedContainer?.SetActive(!t.IsBlocked && !robbed);
        // Before departure this is what could be loaded now, afterwards what the transport
        // carries.
        var shownAmount = t.IsLoading ? view.Loadable : t.amount;
        var shop = Constants.Outpost.WARETYPE_TO_SHOP.GetValueOrDefault(_currentType) ?? _currentType;
        // The transport's status is part of the text key, so a new status needs its own localized
        // message.
        if (transportTitle != null)
            transportTitle.Text = T("outpost.transport.message." + t.status,
                "tradeWare", T("outpost.tradeWare." + _currentType, "num", shownAmount.ToString("N0", c)).Color(Colors.Blue),
                "targetBuilding", T("outpost.targetBuilding." + _currentType, "building", Localization.Text("building." + shop + ".name")).Color(Colors.Green),
                "state", name.NoParse().Color(Colors.MidBlue));
        if (transportButton != null) transportButton.Interactable = view.TransportInteractable;
        // Tick writes the time, bar and coin price straight away, so they are right before the
        // first regular tick.
        if (moving) Tick(App.ServerNow);
        else
        {
            // The configured duration times the effect factor: 0.8 and 100 give 80. Without
            // effects the factor is 1.
            var duration = (Models.effects?.GetEffectFactor("time.transports") ?? 1f) * (outpost?.duration ?? 0);
            if (timeText != null)
                timeText.Text = t.IsLoading
                    ? (" " + T("outpost.transport.progress.maxDuration", "duration", Utilities.FormatTime(duration))).PrependColoredSprite(RichTextSpriteIndex.Time, Colors.White)
                    : T("outpost.tradeWare." + _currentType, "num", t.amount.ToString("N0", c));
            if (transportButtonText != null) transportButtonText.Text = Localization.Text(t.IsLoading ? "outpost.transport.start" : "outpost.transport.unload");
        }
        var b = Models.town?.buildings;
        // A building that is not found is passed as null, and its panel then hides itself.
        production?.Refresh(b?.GetValueOrDefault(Constants.Outpost.WARETYPE_TO_PRODUCTION.GetValueOrDefault(_currentType) ?? ""));
        storage?.Refresh(b?.GetValueOrDefault(Constants.Outpost.WARETYPE_TO_DEPOT.GetValueOrDefault(_currentType) ?? ""));
        transport?.Refresh(b?.GetValueOrDefault(Constants.Outpost.WARETYPE_TO_TRANSPORT.GetValueOrDefault(_currentType) ?? ""));
    }

    private static string Countdown(DateTime end, DateTime now) => Utilities.FormatTime(end > now ? end - now : TimeSpan.Zero);

    private void Tick(DateTime now)
    {
        // The robbery countdown runs apart from the journey below, as an outpost can be robbed
        // while its transport stands still. It is skipped unless the last Refresh showed the
        // robbery container.
        if (robberyCountdown != null && robberyContainer is { ActiveSelf: true } && _currentType.Length > 0
            && Models.map?.transports.GetValueOrDefault(_currentType) is { } robbedTransport && robbedTransport.IsOutpostBeingRobbed(out var robberyEnd))
            robberyCountdown.Text = Countdown(robberyEnd, now);
        if (_currentType.Length == 0 || Models.map?.transports.GetValueOrDefault(_currentType) is not { IsMoving: true } t) return;
        var remaining = t.Remaining();
        if (progressText != null) progressText.Text = Utilities.FormatTime(remaining);
        if (progressFill != null) progressFill.AnchorMax = new System.Numerics.Vector2(OutpostView.Progress(t, remaining), 1);
        // Worked out anew from the time left, so the price shown follows the countdown.
        if (coinsText != null) coinsText.Text = Localization.Text("coin_value", "coins", BuyAndStart.GetCoinsForTime(remaining));
        if (videoText != null) videoText.Text = Localization.Text("watchVideo");
        videoButton?.SetActive(!VideoReward.IsAdPlaying() && VideoReward.IsAvailableInTime(VideoReward.Type.FinishTransport, remaining));
        // The journey is over, so the window changes to the standing transport. Refresh calls back
        // into Tick only while time is left, so the two don't call each other endlessly.
        if (remaining <= TimeSpan.Zero) Refresh();
    }

    private void OnSellClick()
    {
        if (sellButton is not { Interactable: true } || Models.town is not { } town) return;
        var price = Models.all?.tradePrices.GetValueOrDefault(_currentType) ?? 0;
        var boost = (double)(Models.effects?.GetEffectFactor("boost.sales") ?? 1f);
        // Tests whether the money for a single piece fits, since a sale may be partial. With a
        // price of 12, no boost, 990 in store and a limit of 1000, 1002 reaches the limit and the
        // sale is refused. An unknown limit counts as the largest int.
        if (price * boost + (town.wares?.money ?? 0) >= (town.maxWares?.money ?? int.MaxValue))
        {
            Town.ShowStorageFull(Ware.Money);
            return;
        }
        // Ware and stock are noted before the action runs: the player may change tabs meanwhile,
        // and the sale alters the stock.
        var ware = _currentType;
        var before = town.wares?[ware] ?? 0;
        new SellTradeWare(new ActionButton(sellButton), ware).Run(_ =>
        {
            Sound.TRANSFER_WARES.Play();
            var left = Models.town?.wares?[ware] ?? 0;
            // Something left over means the money storage filled up first: 100 before and 30 left
            // reports 70 of 100 sold.
            if (left > 0) ShowOnSellStorageFullMessage(before - left, before);
        });
    }

    private void OnTransportClick()
    {
        if (transportButton is not { Interactable: true } || Models.map?.transports.GetValueOrDefault(_currentType) is not { } t || Models.town is not { } town) return;
        var ware = _currentType;
        // The same button serves both ends of the journey: it starts a loading transport and
        // unloads one in any other state.
        if (t.IsLoading)
        {
            Sound.BUTTON.Play();
            new StartTransport(new ActionButton(transportButton), ware).Run();
            return;
        }
        // With a full storage nothing could be unloaded, so the player is told and no action is
        // sent.
        if (town.IsStorageFull(ware))
        {
            Town.ShowStorageFull(ware);
            return;
        }
        // Load and stock are noted before unloading changes them; the callback compares with them.
        var toUnload = t.amount;
        var before = town.wares?[ware] ?? 0;
        new UnloadTransport(new ActionButton(transportButton), ware).Run(_ =>
        {
            Sound.TRANSFER_WARES.Play();
            // Wares still aboard mean that only part fitted in. The stock's growth is the amount
            // unloaded: from 10 to 50 with a load of 60 reports 40 of 60.
            if (Models.map?.transports.GetValueOrDefault(ware) is { amount: > 0 })
                ShowOnTransportStorageFullMessage((Models.town?.wares?[ware] ?? 0) - before, toUnload, ware);
        });
    }

    private void OnFinishClick()
    {
        if (coinsButton == null || Models.map?.transports.GetValueOrDefault(_currentType) is not { } t) return;
        var remaining = t.Remaining();
        // The journey can end between the last refresh and the click; then there is nothing to
        // buy, and the state is logged instead of opening the dialog.
        if (remaining <= TimeSpan.Zero)
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "precondition: finishTransport() - transport = {0}, coinsButton = {1}", Describe(t), coinsButton.Node.ActiveInHierarchy));
            return;
        }
        // Worked out once, so the dialog and the action carry the same price even if time passes
        // before the player confirms.
        var coins = BuyAndStart.GetCoinsForTime(remaining);
        Dialog.ConfirmBuy(coins, 0, new FinishTransport(new ActionButton(coinsButton), t, coins), _ => Refresh());
    }

    public void OnVideoClick()
    {
        if (Models.map?.transports.GetValueOrDefault(_currentType) is not { } t) return;
        // As with coins, a finished journey gets a log entry and no video.
        if (t.Remaining() <= TimeSpan.Zero)
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "precondition: claimVideoRewardFinishTransport() - transport = {0}. adButton = {1}", Describe(t), videoButton?.ActiveInHierarchy ?? false));
            return;
        }
        VideoReward.PlayForFinishTransport(_currentType);
    }

    /// <summary>
    /// Gathers the transport's fields for the two warnings above; the invariant culture keeps the
    /// log format independent of the player's language.
    /// </summary>
    private static string Describe(Map.Transport t) => string.Format(CultureInfo.InvariantCulture,
        "wareType = {0}, status = {1}, dtStart = {2}, dtEnd = {3}, dtBlocked = {4}, amount = {5}", t.wareType, t.status, t.dtStart, t.dtEnd, t.dtBlocked, t.amount);

    private static void HudBattle(Map.ASector? sector)
    {
        // With no sector for the ware the click has no effect; OutpostBattle.Show would throw on
        // null.
        if (sector != null) ShowBattle(sector);
    }

    /// <summary>Replays the sector's running battle, or opens the attack set-up against it.</summary>
    public static void ShowBattle(Map.ASector sector) => OutpostBattle.Show(sector);

    /// <summary>Tells that only part of a transport's load fitted into the storage.</summary>
    public static void ShowOnTransportStorageFullMessage(int wares, int maxWares, string wareType)
    {
        // The shop's name fills both the title and the depot placeholder; a ware without a mapped
        // shop uses its own type in the text key.
        var shop = Localization.Text("building." + (Constants.Outpost.WARETYPE_TO_SHOP.GetValueOrDefault(wareType) ?? wareType) + ".name");
        var c = CultureInfo.CurrentCulture;
        Dialog.Ok(Localization.Text("town.storage.full.title", "building", shop),
            Localization.Text("outpost.unload.partial", "wares", wares.ToString("N0", c), "maxWares", maxWares.ToString("N0", c), "wareType", Localization.Text(wareType), "depotType", shop));
    }

    public void ShowOnSellStorageFullMessage(int wares, int maxWares)
    {
        // Names the money depot, because in a sale it is the money, not the ware, that runs out of
        // room.
        var depot = Localization.Text("building.moneyDepot.name");
        var c = CultureInfo.CurrentCulture;
        Dialog.Ok(Localization.Text("town.storage.full.title", "building", depot),
            Localization.Text("outpost.sell.partial", "wares", wares.ToString("N0", c), "maxWares", maxWares.ToString("N0", c), "wareType", Localization.Text(_currentType), "depotType", depot));
    }
}

/// <summary>The way from a blocked transport or a robbed outpost into the battle that frees it.</summary>
public static class OutpostBattle
{
    public static void Show(Map.ASector sector)
    {
        ArgumentNullException.ThrowIfNull(sector);
        // Looks for a battle already running in the sector first, so that one is shown instead of
        // a second being set up.
        if (Models.map?.activeBattles.GetValueOrDefault(sector.sectorID) is { } battle)
        {
            tolvApp.battle.BattleViewHelper.ShowBattlePlay(battle.battleID);
            return;
        }
        // The attack set-up gets the sector's present faction, units and positions as the
        // opponent.
        var target = new tolvApp.battle.BattleTargetModel(sector.sectorID, new NpcProfile(sector.faction), sector.units, sector.positions, "default", []);
        ViewUtility.ApplyState(new ViewUtilityState(tolvApp.battle.BattleViewHelper.GetBattleStart(target, null)), TransitionFlags.None);
    }
}
