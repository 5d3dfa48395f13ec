/*
 * Draws the resource and trade bars of the display and opens pages from their buttons. While
 * enabled, the two bars listen for model changes; a change runs a refresh that reads the current
 * Models, writes texts and colours into the entries, compares with the amounts remembered from an
 * earlier refresh and hands differences to the flyers before storing the new baseline. Awake has
 * to run before OnEnable, because it creates the delegates that get subscribed. Most page buttons
 * meet in HomePageOpener, while the coin shop and the settings go through ports.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using ShopPage = tolvApp.shop.pages.Shop;
using BattleReportsPageController = tolvApp.battle.reports.BattleReportsPageController;
using tolvApp.ui;
using Color = Engine.Color;

using Outposts = tolvApp.economy.Outposts;

namespace tolvApp.hud;

/// <summary>One entry of a bar: its amount and its tap target.</summary>
public sealed class ResourceWareMenuItem : Component
{
    public Label? amountText;
    public Button? button;

    /// <summary>
    /// Replaces the button's listeners, so a second call swaps the action instead of running both.
    /// The sound plays before the callback, even if the callback then decides to do nothing.
    /// Without a button the callback is dropped silently; a null callback throws either way.
    /// </summary>
    public void SetButtonCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            Sound.BUTTON.Play();
            callback();
        });
    }

    public void SetAmount(string text)
    {
        // A refresh that repeats the same amount leaves the label untouched.
        if (amountText != null && amountText.Text != text) amountText.Text = text;
    }

    /// <summary>
    /// Whole number with the culture's group separators: 12345 becomes 12,345 under en-US. Callers
    /// that want the short form build it themselves and use the text overload.
    /// </summary>
    public void SetAmount(double amount) => SetAmount(amount.ToString("N0", CultureInfo.CurrentCulture));

    public void SetTextColor(Color colour)
    {
        if (amountText != null) amountText.Color = colour;
    }

    public string Text => amountText?.Text ?? "";
    public Color TextColor => amountText?.Color ?? Color.White;
}

/// <summary>A short-lived number next to a bar entry; its object's animation ends it.</summary>
public sealed class ResourceFlyer : Component
{
    public static readonly Color ResourceColorGain = Colors.MidGreen;
    public static readonly Color ResourceColorLoss = Colors.MidRed;
    public const float Lifetime = 1.2f;

    public Label? flyerText;
    private float _age;

    /// <summary>
    /// Restarts the flight even if one is running: switching the node off and on makes OnEnable
    /// reset the age, which activating an already active node would not do. The label is filled in
    /// between, while the node is off. Zero returns early and leaves a running flyer alone.
    /// </summary>
    public void Show(int value)
    {
        if (value == 0) return;
        Node.SetActive(false);
        if (flyerText != null)
        {
            flyerText.Text = Utilities.ShortNum(value, true);
            flyerText.Color = value > 0 ? ResourceColorGain : ResourceColorLoss;
        }
        Node.SetActive(true);
    }

    public void Hide() => Node.SetActive(false);

    protected override void OnEnable() => _age = 0;

    // The animation: rises a little and is gone after its lifetime.
    protected override void Update()
    {
        // Unscaled time keeps the flyer moving while the game's time scale is zero. The label
        // climbs 20 units a second, so it is about 24 units up when the lifetime of 1.2 seconds
        // ends.
        _age += Engine.Core.Time.UnscaledDeltaTime;
        if (flyerText != null) flyerText.Node.LocalPosition = new System.Numerics.Vector3(0, 20 * _age, 0);
        if (_age >= Lifetime) Hide();
    }

    // Cut off with its parent, it does not come back when the parent shows again.
    protected override void OnDisable()
    {
        // ActiveSelf is still true when an ancestor was switched off; after Hide it is false and
        // nothing happens here.
        if (Node.ActiveSelf && Node.Parent is { ActiveInHierarchy: false }) Node.SetActive(false);
    }
}

/// <summary>Money, police and coins (and event coins during a holiday), with their flyers.</summary>
public sealed class MainResBar : Component
{
    public ResourceWareMenuItem? money, police, coins, eventCoins;
    public ResourceFlyer? moneyFlyer, coinsFlyer, eventCoinsFlyer;

    /// <summary>
    /// -1 means no baseline yet: the next refresh stores the amount without showing a flyer.
    /// </summary>
    private int _prevCoin = -1;
    private int _prevEventCoins = -1;
    private Ware? _prevWares;
    private Action? _onTown, _onUser;

    protected override void Awake()
    {
        _onTown = RefreshTown;
        _onUser = RefreshUser;
        money?.SetButtonCallback(() => HomePageOpener.Open<MoneyInfoPage>());
        police?.SetButtonCallback(() => HomePageOpener.Open<MoneyInfoPage>());
        coins?.SetButtonCallback(() => UiPorts.Current.ShowCoinShop(false));
        eventCoins?.SetButtonCallback(() =>
        {
            // Looked up at the tap, because the holiday may have ended since the bar was drawn;
            // the tap then does nothing beyond its sound.
            if (Models.user?.holiday is not { IsVisible: true } holiday) return;
            Feedback.AddHolidayInfo(holiday);
            Feedback.Show();
        });
    }

    protected override void OnEnable()
    {
        // The first refresh after showing sets the baselines and shows no flyer.
        _prevCoin = -1;
        _prevEventCoins = -1;
        _prevWares = null;
        Town.Changed += _onTown;
        User.Changed += _onUser;
    }

    protected override void OnDisable()
    {
        Town.Changed -= _onTown;
        User.Changed -= _onUser;
    }

    /// <summary>
    /// Police needs only the town and is drawn first; while the town has no wares, the money entry
    /// and its baseline stay as they are.
    /// </summary>
    public void RefreshTown()
    {
        var town = Models.town;
        if (town == null) return;
        var level = town.GetEnergyLevel();
        // Rounded to whole percent before formatting: 0.876 becomes 88, then 0.88, shown as 88
        // percent. The colour below tests the unrounded level, so 0.896 reads as 90 percent and is
        // still red.
        police?.SetAmount(((double)MathF.Round(level * 100) / 100).ToString("P0", CultureInfo.CurrentCulture));
        police?.SetTextColor(level < 0.9f ? Colors.LightRed : Colors.White);
        var wares = town.wares;
        if (wares == null) return;
        money?.SetAmount(Utilities.ShortNum(wares.money, false));
        // Red once the money reaches the town's maximum; with no maximum known it stays white.
        money?.SetTextColor(town.maxWares != null && wares.money >= town.maxWares.money ? Colors.LightRed : Colors.White);
        // The baseline is held by reference, so a difference needs two Ware objects; the same
        // instance coming back carries no older amount to compare with.
        if (_prevWares != null && !ReferenceEquals(_prevWares, wares))
        {
            var diff = wares.money - _prevWares.money;
            // Only a loss flies: 5000 to 4200 shows 800 lost, while income just changes the
            // amount.
            if (diff < 0) moneyFlyer?.Show(diff);
        }
        _prevWares = wares;
    }

    public void RefreshUser()
    {
        var user = Models.user;
        if (user == null) return;
        coins?.SetAmount(user.coin);
        // Coins fly in both directions, 50 to 80 as a gain of 30. The comparison must come before
        // the baseline is overwritten.
        if (_prevCoin != -1 && user.coin != _prevCoin) coinsFlyer?.Show(user.coin - _prevCoin);
        _prevCoin = user.coin;
        if (eventCoins == null) return;
        if (user.holiday is not { } holiday)
        {
            eventCoins.Node.SetActive(false);
            return;
        }
        eventCoins.Node.SetActive(holiday.IsVisible);
        // An invisible holiday leaves the event-coin baseline alone, so if it becomes visible
        // again while the bar stays enabled, the flyer covers the whole change since it was last
        // drawn.
        if (!holiday.IsVisible) return;
        eventCoins.SetAmount(holiday.eventCoins);
        if (_prevEventCoins != -1 && holiday.eventCoins != _prevEventCoins) eventCoinsFlyer?.Show(holiday.eventCoins - _prevEventCoins);
        _prevEventCoins = holiday.eventCoins;
    }
}

/// <summary>The four trade wares, shown once the player has an outpost.</summary>
public sealed class TradeBar : Component
{
    public Node? content;
    public Button? tradeButton;
    public ResourceWareMenuItem? arms, car, jewellery, tech;
    public ResourceFlyer? armsFlyer, carFlyer, jewelFlyer, techFlyer;

    private Ware? _prevWares;
    private Action? _onTown;

    protected override void Awake()
    {
        _onTown = Refresh;
        tradeButton?.OnClick.AddListener(() =>
        {
            Sound.BUTTON.Play();
            HomePageOpener.Open<Outposts>();
        });
        arms?.SetButtonCallback(() => HomePageOpener.Open<Outposts>(o => o.SetType(Ware.Arms)));
        car?.SetButtonCallback(() => HomePageOpener.Open<Outposts>(o => o.SetType(Ware.Car)));
        tech?.SetButtonCallback(() => HomePageOpener.Open<Outposts>(o => o.SetType(Ware.Tech)));
        jewellery?.SetButtonCallback(() => HomePageOpener.Open<Outposts>(o => o.SetType(Ware.Jewel)));
    }

    // The remembered wares stay across hiding: sales made meanwhile show their flyers on return.
    protected override void OnEnable() => Town.Changed += _onTown;

    protected override void OnDisable() => Town.Changed -= _onTown;

    /// <summary>
    /// With no transports the content is hidden and the remembered wares stay untouched, so a later
    /// refresh compares with the last wares that were drawn. Otherwise the four entries are filled,
    /// and each is visible only if the map has a transport for its ware.
    /// </summary>
    public void Refresh()
    {
        var town = Models.town;
        var transports = Models.map?.transports;
        var any = transports is { Count: > 0 };
        content?.SetActive(any);
        if (!any || town?.wares is not { } wares) return;
        var max = town.maxWares;
        Entry(arms, Ware.Arms);
        Entry(car, Ware.Car);
        Entry(tech, Ware.Tech);
        Entry(jewellery, Ware.Jewel);
        if (_prevWares != null && !ReferenceEquals(_prevWares, wares))
        {
            Flyer(armsFlyer, wares.arms - _prevWares.arms);
            Flyer(jewelFlyer, wares.jewel - _prevWares.jewel);
            Flyer(techFlyer, wares.tech - _prevWares.tech);
            Flyer(carFlyer, wares.car - _prevWares.car);
        }
        _prevWares = wares;

        // Works on the locals of Refresh; transports cannot be null here, because the early return
        // above covers that case.
        void Entry(ResourceWareMenuItem? item, string ware)
        {
            if (item == null) return;
            item.SetAmount(Utilities.ShortNum(wares[ware], false));
            item.SetTextColor(max != null && wares[ware] >= max[ware] ? Colors.LightRed : Colors.White);
            item.Node.SetActive(transports!.ContainsKey(ware));
        }
    }

    /// <summary>
    /// Gains are dropped. A difference of zero passes this test, but Show ignores it.
    /// </summary>
    private static void Flyer(ResourceFlyer? flyer, int diff)
    {
        if (diff <= 0) flyer?.Show(diff);
    }
}

/// <summary>Rankings, reports and settings.</summary>
public sealed class SubMenu : Component
{
    public Button? rankingsButton, reportsButton, settingsButton;

    protected override void Awake()
    {
        rankingsButton?.OnClick.AddListener(() => HomePageOpener.Open<tolvApp.clubs.rankings.RankingPageController>());
        reportsButton?.OnClick.AddListener(() => HomePageOpener.Open<BattleReportsPageController>());
        settingsButton?.OnClick.AddListener(() => HudPorts.Current.ShowSettingsPage());
    }
}

/// <summary>Opening a page from the display: a new state of that page's item, without transition.</summary>
public static class HomePageOpener
{
    /// <summary>
    /// Each call builds a new item, so the callback belongs to this one opening; the trade entries
    /// use it to set the page's ware type.
    /// </summary>
    public static void Open<T>(Action<T>? beforeShow = null) where T : FullscreenWindow =>
        ViewUtility.ApplyState(new FullscreenItem<T>(beforeShow), TransitionFlags.None);
}
