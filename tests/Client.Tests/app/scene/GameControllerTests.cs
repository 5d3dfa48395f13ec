/*
 * Runs the game view's controller from preload to activation against recorded ports. The
 * constructor replaces the entries of GameScenePorts with lambdas that append to _steps, so the
 * order of set-up can be compared as a list, and registers the scene that the view loader opens. A
 * test adjusts ports, user or _iteration first, then calls Launch, and after that works with the
 * returned controller. What is on screen is judged through ViewUtility's current state and the
 * nodes' active flags.
 */
using Client.Tests.TestSupport;
using Engine.Promises;
using tolvApp.app.scene;
using tolvApp.app.ui;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace Client.Tests.app.scene;

public sealed class GameControllerTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly List<string> _steps = new();
    /// <summary>
    /// Holds the intro's completion callback, so a test decides when the intro ends.
    /// </summary>
    private Action? _introDone;
    private Action? _groupWarListener;
    /// <summary>
    /// Read by the port's lambda at call time, so a test may change it up to Launch. The value 3
    /// takes the returning player's path and 1 the first run's.
    /// </summary>
    private int _iteration = 3;

    public GameControllerTests()
    {
        Localization.MaybeUpdate(new Localization(new Dictionary<string, string>
        {
            ["quit_hint"] = "Quit game",
            ["quit_message"] = "Really?",
            ["yes"] = "Yes",
            ["no"] = "No",
        }, 1));
        GameScenePorts.Current.DailyRewardInit = _ => _steps.Add("dailyReward");
        GameScenePorts.Current.InitResources = _ => _steps.Add("resources");
        GameScenePorts.Current.SetGlobalTexture = (name, _) => _steps.Add("texture " + name);
        GameScenePorts.Current.CreatePaymentController = () => { _steps.Add("payment"); return "store"; };
        GameScenePorts.Current.UserIteration = () => _iteration;
        GameScenePorts.Current.StartIntro = (_, done) => { _steps.Add("intro"); _introDone = done; };
        GameScenePorts.Current.FireTutorialComplete = () => _steps.Add("tutorialComplete");
        GameScenePorts.Current.FeedbackShow = () => _steps.Add("feedback");
        GameScenePorts.Current.AdHelperInit = () => _steps.Add("ads");
        GameScenePorts.Current.RefreshGroupWarCountdown = _ => _steps.Add("countdown");
        GameScenePorts.Current.RefreshGroupWarStandings = _ => _steps.Add("standings");
        GameScenePorts.Current.AddGroupWarListener = h => _groupWarListener = h;
        // Clears the field only when the handler passed in equals the one that was added, so a
        // null field afterwards proves that the controller removed its own handler.
        GameScenePorts.Current.RemoveGroupWarListener = h => { if (_groupWarListener == h) _groupWarListener = null; };
        // The home view: a town that shows at once, under the real display.
        GameScenePorts.Current.TownDefaultState = () => new RecordingItem();
        GameSceneBuilder.Register(_f.Runtime.Scenes);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>Preloads the game view through the view loader and activates it as the launch does.</summary>
    private GameController Launch()
    {
        AView? view = null;
        // The view arrives through a promise, so the step below has to run before view can be
        // checked.
        AViewLoader.GetInstance<AView>(ViewType.Game, this).Then(v => view = v).Done();
        _f.Step();
        Assert.NotNull(view);
        var controller = Assert.IsType<GameController>(view);
        Assert.Empty(_steps); // nothing runs before the launch activates the view
        controller.Node.SetActive(true);
        // Callers assert straight after Launch, so these steps must be enough for set-up to finish
        // and the first view to be applied. Slower set-up work would need more of them.
        _f.Step(5);
        return controller;
    }

    [Fact]
    public void SetUpRunsInOrderAndSetsUpTheAdsForAReturningPlayer()
    {
        var controller = Launch();

        // The list is compared whole: a step that is added, dropped or moved in the controller's
        // set-up fails here, and "ads" has to come last.
        Assert.Equal(["dailyReward", "resources", "texture _gOverlayTex", "payment", "ads"], _steps);
        Assert.Same(controller, GameController.instance);
        Assert.Equal("store", controller.payment);
        Assert.True(controller.ShouldBeActiveScene);
    }

    [Fact]
    public void AFirstRunStartsTheIntroAndLeavesTheAdsToIt()
    {
        // Must be set before Launch, because the choice between intro and ads is made during
        // set-up.
        _iteration = 1;
        Launch();
        Assert.Equal(["dailyReward", "resources", "texture _gOverlayTex", "payment", "intro"], _steps);

        _introDone!();
        // Skips the five set-up entries checked above, leaving what the intro's end added.
        Assert.Equal(["tutorialComplete", "feedback"], _steps.Skip(5));
        Assert.DoesNotContain("ads", _steps);
    }

    [Fact]
    public void TheFirstViewIsTheHomePlaceholderWithThePlayersNames()
    {
        User.MaybeUpdate(JsonHelper.Deserialize<User>("{\"name\":\"Rider <b>Joe</b>\",\"version\":1}"));
        // A run whose town and display are not there.
        GameScenePorts.Current.TownDefaultState = () => null;
        // With both the town and the display gone, the placeholder is the single item of the
        // current state.
        GameScenePorts.Current.MainHudItem = () => null;
        var controller = Launch();

        var item = Assert.Single(ViewUtility.CurrentState.Items);
        Assert.IsType<PlaceholderHomeItem>(item);
        var home = controller.homePlaceholder!;
        Assert.True(home.Node.ActiveInHierarchy);
        // The player's name is wrapped in noparse, so bold tags typed into a name appear as plain
        // characters instead of styling the label.
        Assert.Equal("<b><noparse>Rider <b>Joe</b></noparse></b>", home.userLabel!.Text);
        Assert.Equal("No club yet", home.clubLabel!.Text);
    }

    [Fact]
    public void TheTownTakesThePlaceholdersPlaceOnceItIsWired()
    {
        var town = new RecordingItem();
        GameScenePorts.Current.TownDefaultState = () => town;
        var controller = Launch();

        // The town first, then the display's page over it.
        Assert.Equal(2, ViewUtility.CurrentState.Items.Count);
        // Order matters: the town is the first item and the display's page the last, which lets
        // the page lie over it.
        Assert.IsType<EmbeddedFullscreenItem<tolvApp.hud.MainHUD>>(ViewUtility.CurrentState.Items.Last());
        Assert.Same(town, ViewUtility.CurrentState.Items.First());
        Assert.True(town.Shown);
        Assert.False(controller.homePlaceholder!.Node.ActiveSelf);
    }

    [Fact]
    public void TheQuitButtonAsksTheDialogAndOnlyYesQuits()
    {
        var asked = new List<(string, string, Action?, Action?, Action?)>();
        ShellPorts.Current.DialogYesNo = (t, m, yes, no, cancel) => asked.Add((t, m, yes, no, cancel));
        var controller = Launch();

        controller.exitAppButton!.Press();
        // Single also proves that one press asks once; the handlers are then called by hand in
        // place of a real dialog.
        var (title, message, onYes, onNo, onCancel) = Assert.Single(asked);
        Assert.Equal(("Quit game", "Really?"), (title, message));
        // No handler is passed for no or cancel, so either answer has nothing to run and the game
        // goes on.
        Assert.Null(onNo);
        Assert.Null(onCancel);
        Assert.False(_f.Runtime.QuitRequested);
        onYes!();
        Assert.True(_f.Runtime.QuitRequested);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutADialogTheScenesOwnPanelAsks(bool yes)
    {
        // A null dialog port is what sends the controller to its own quitPanel.
        ShellPorts.Current.DialogYesNo = null;
        var controller = Launch();
        var panel = controller.quitPanel!;

        controller.exitAppButton!.Press();
        _f.Step();
        Assert.True(panel.IsOpen);
        Assert.Equal("<b>Quit game</b>", panel.titleLabel!.Text);
        (yes ? panel.yesButton : panel.noButton)!.Press();

        // Either answer closes the panel, but the quit flag must equal the answer: true after yes,
        // false after no.
        Assert.False(panel.IsOpen);
        Assert.Equal(yes, _f.Runtime.QuitRequested);
    }

    public static TheoryData<string, bool> ViewsOverTheHome => new()
    {
        // what is applied over the home view, whether the quit button shows over it
        { "home again", true },
        { "replay", false },
        { "page", false },
        { "survival", false },
    };

    /// <summary>The quit button belongs to the home view: whatever takes the home display away takes the button too, and going back brings it.</summary>
    [Theory]
    [MemberData(nameof(ViewsOverTheHome))]
    public void TheQuitButtonShowsOnlyOverTheHomeView(string over, bool shown)
    {
        var controller = Launch();
        var exit = controller.exitAppButton!.Node;
        Assert.True(exit.ActiveInHierarchy, "the quit button is not shown over the home view");

        // Replay and survival hold two items, just as the home view does, so the number of items
        // cannot decide whether the button shows. The "home again" row reuses the current town
        // with a fresh display page and must keep the button.
        tolvApp.ui.IHistoryItem[] items = over switch
        {
            "home again" => [ViewUtility.CurrentState.Items.First(), new EmbeddedFullscreenItem<tolvApp.hud.MainHUD>()],
            "replay" => [new EmbeddedFullscreenItem<tolvApp.battle.BattlePlayUi>(), new RecordingItem()],
            "survival" => [new RecordingItem(), new RecordingItem()],
            _ => [new RecordingItem()],
        };
        ViewUtility.ApplyState(items);
        _f.Step(2);
        Assert.Equal(shown, exit.ActiveInHierarchy);

        // Going back restores the state that Launch applied, so the button must return in every
        // row, including the one where it never left.
        ViewUtility.Back();
        _f.Step(2);
        Assert.True(exit.ActiveInHierarchy, "the quit button did not come back with the home view");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutTheTownOrTheDisplayThePlaceholderHomeKeepsTheQuitButton(bool displayWired)
    {
        // The town is missing in both rows; the flag decides whether the display is missing too. A
        // display without a town must still leave the quit button visible.
        GameScenePorts.Current.TownDefaultState = () => null;
        if (!displayWired) GameScenePorts.Current.MainHudItem = () => null;
        var controller = Launch();
        Assert.True(controller.exitAppButton!.Node.ActiveInHierarchy);

        ViewUtility.ApplyState(new RecordingItem());
        _f.Step(2);
        Assert.False(controller.exitAppButton.Node.ActiveInHierarchy);
    }

    [Fact]
    public void ClubAndWorldChangesRefreshTheWarWidgetsOnlyWhileActive()
    {
        var controller = Launch();
        // Drops the set-up entries so that the list shows just what the listener call adds.
        _steps.Clear();
        _groupWarListener!();
        Assert.Equal(["countdown", "standings"], _steps);

        controller.Node.SetActive(false);
        Assert.Null(_groupWarListener);
    }

    /// <summary>
    /// A history item whose promises are resolved at once, so applying a state never waits for it.
    /// Shown follows the latest Show or Hide call.
    /// </summary>
    private sealed class RecordingItem : IHistoryItem
    {
        public bool Shown;
        public event Action? RemovedFromHistory;
        public IPromise Load() => Promise.Resolved();
        public IPromise Show(TransitionFlags flags) { Shown = true; return Promise.Resolved(); }
        public IPromise Hide(TransitionFlags flags, ViewUtilityState next) { Shown = false; return Promise.Resolved(); }
        public void OnRemoveFromHistory() => RemovedFromHistory?.Invoke();
    }
}
