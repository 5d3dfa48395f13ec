using System.Collections;
using Engine.Core;
using Engine.Promises;
using Engine.Routines;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using ShopPage = tolvApp.shop.pages.Shop;
using tolvApp.town;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>The parts of the display, as flags.</summary>
[Flags]
public enum HUDPart
{
    NONE = 0,
    MAIN_RES_BAR = 1,
    TRADE_BAR = 2,
    SUB_MENU = 4,
    FOOTER = 8,
    BUILDING_MENU = 16,
    GW_COUNTDOWN = 32,
    GW_STANDINGS = 64,
}

public static class HUDPartExtensions
{
    /// <summary>True when the two share at least one part.</summary>
    public static bool Has(this HUDPart p, HUDPart f) => (p & f) > 0;
}

/// <summary>The game scene's way to the display controllers.</summary>
public sealed class UiController : Component
{
    private sealed class RunState { public UiController? Value; }
    private static RunState S => RunStates.Of<RunState>();

    public static UiController? instance { get => S.Value; private set => S.Value = value; }

    public HeadUpDisplayController? _headUpDisplay;
    public OverlayController? _overlay;

    public static HeadUpDisplayController? headUpDisplay => Live(instance)?._headUpDisplay;
    public static OverlayController? overlay => Live(instance)?._overlay;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private static UiController? Live(UiController? c) => c != null && c.IsAlive ? c : null;
}

/// <summary>The town's entry points into the display: the building and partner menus, defence and visit.</summary>
public sealed class HeadUpDisplayController : Component
{
    public tolvApp.economy.BuildingMenu? buildingMenu;
    public PartnerMenu? partnerMenu;

    public void ShowBuildingMenu(string buildingTag) => buildingMenu?.Show(buildingTag);

    public void HideBuildingMenu()
    {
        if (buildingMenu == null || !buildingMenu.IsAlive)
        {
            Debug.LogWarning("Tried to hide BuildingMenu, but BuildingMenu no longer exists. This happens when the application quits and destroys the menu before the town view disables it.");
            return;
        }
        buildingMenu.Hide();
    }

    public void ShowPartnerMenu(PartnerController partner) => partnerMenu?.Show(partner);

    public void HidePartnerMenu()
    {
        if (partnerMenu == null || !partnerMenu.IsAlive)
        {
            Debug.LogWarning("Tried to hide PartnerMenu, but PartnerMenu' no longer exists. This happens when the application quits and destroys the menu before the town view disables it.");
            return;
        }
        partnerMenu.Hide();
    }

    /// <summary>The town-defence view: the town's defence state and the defence page, in place of the display.</summary>
    public static void ShowDefense()
    {
        var page = new EmbeddedFullscreenItem<BattleDefenseUi>();
        var state = new TownController.BattleDefenseState(page);
        ViewUtility.ApplyState(new ViewUtilityState(state, page), TransitionFlags.None);
    }

    /// <summary>The visit view of another player's town, under the owner's banner.</summary>
    public static void ShowVisit(IUserProfileable user)
    {
        ArgumentNullException.ThrowIfNull(user);
        var state = new TownController.VisitState(user.userID);
        var banner = new EmbeddedFullscreenItem<TownOwner>(o => o.SetData(user));
        ViewUtility.ApplyState(new ViewUtilityState(state, banner), TransitionFlags.None);
    }
}

/// <summary>The display's own page: footer, shop button and the player's logo.</summary>
public sealed class MainHUD : EmbeddedFullscreenWindow
{
    public Logo? profilePicture;
    public Button? shopButton;
    public FooterButton? build, crew, defense, training, mc, fight;

    protected override void Awake()
    {
        build?.SetButtonCallback(() => HomePageOpener.Open<tolvApp.economy.QuickBuildPage>());
        crew?.SetButtonCallback(() => HomePageOpener.Open<tolvApp.economy.RecruitUnitsPage>());
        defense?.SetButtonCallback(HeadUpDisplayController.ShowDefense);
        training?.SetButtonCallback(() => HomePageOpener.Open<Training>());
        // Decided at each tap: after joining a club the same button opens the club's page.
        mc?.SetButtonCallback(() => HudPorts.Current.OpenClub());
        fight?.SetButtonCallback(() => HomePageOpener.Open<ActivityHubPage>());
        shopButton?.OnClick.AddListener(() => ViewUtility.ApplyState(ShopPage.ItemFor(ShopPage.SubPageType.Inventory), TransitionFlags.None));
    }

    // The player's logo shows the player and opens the own profile.
    protected override void OnEnable() => User.Changed += ShowPlayer;

    protected override void OnDisable() => User.Changed -= ShowPlayer;

    private void ShowPlayer()
    {
        if (Models.user is { } user) profilePicture?.SetData(user, profileLink: true);
    }

    /// <summary>The display's buttons by name, for badges and hints to sit on.</summary>
    public IEnumerable<(string name, Component button)> Buttons()
    {
        foreach (var (name, b) in new (string, Component?)[] { ("build", build), ("crew", crew), ("defense", defense), ("training", training), ("mc", mc), ("fight", fight), ("shop", shopButton) })
            if (b != null) yield return (name, b);
    }
}

/// <summary>Opens the shop on its coin tab from anywhere, always through one history item.</summary>
public sealed class OverlayController : Component
{
    private FullscreenItem<ShopPage>? _shopHistoryItem;

    public FullscreenItem<ShopPage> ShopHistoryItem => _shopHistoryItem ??= ShopPage.ItemFor(ShopPage.SubPageType.Coins);

    protected override void Awake() => _ = ShopHistoryItem;

    public IPromise ShowCoinShop(bool showLowCoins)
    {
        var item = ShopHistoryItem;
        item.SetBeforeShowAction(s => s.ShowPage(ShopPage.SubPageType.Coins));
        IPromise shown;
        if (ViewUtility.CurrentState.Contains(item)) shown = item.Show(TransitionFlags.None);
        else
        {
            ViewUtility.ApplyState(item, TransitionFlags.None);
            shown = Promise.Resolved();
        }
        if (showLowCoins)
        {
            Feedback.AddTutorialStep(Tutorial.ShopStep());
            Feedback.MaybeShowTutorial();
        }
        return shown;
    }
}

/// <summary>A full-screen input blocker; the loading indicator shows once a block lasts half a second.</summary>
public sealed class ScreenBlocker : Component
{
    public const float WAIT_TIME = 0.5f;
    private sealed class RunState { public ScreenBlocker? Value; }
    private static RunState S => RunStates.Of<RunState>();

    public static ScreenBlocker? instance { get => S.Value; private set => S.Value = value; }

    public Node? blockerImage;
    public Node? loadingImage;
    private Routine? _showLoading;

    public bool IsBlocking => blockerImage is { ActiveSelf: true };
    public bool IsLoadingShown => loadingImage is { ActiveSelf: true };

    protected override void Awake()
    {
        instance = this;
        blockerImage?.SetActive(false);
        loadingImage?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void Show()
    {
        blockerImage?.SetActive(true);
        _showLoading = StartRoutine(ShowLoadingLater());
    }

    public void Hide()
    {
        _showLoading?.Stop();
        _showLoading = null;
        blockerImage?.SetActive(false);
        loadingImage?.SetActive(false);
    }

    private IEnumerator ShowLoadingLater()
    {
        yield return new WaitForSecondsRealtime(WAIT_TIME);
        loadingImage?.SetActive(true);
    }
}
