/*
 * Walks through the Survival screens as a player would, by pressing their buttons, and checks both
 * the screens and the requests the server received. The constructor starts a server and a client
 * for each test. StartFromOverview leads into a run, OpenPauseMenu and ResignToEndCard lead out of
 * it, and Answer deals with the confirmation dialogs on the way. Since a press takes effect over
 * several frames, the helpers pump the client until the next screen is ready before they return.
 */
using LocalServer;
using tolvApp.app.ui;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.survival.events;
using tolvApp.survival.hud;
using tolvApp.survival.menu;
using tolvApp.survival.run;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>The Survival screens of the shipped client against the local server: the overview's start, the end card, both restarts, a failed restart.</summary>
public sealed class SurvivalScreensEndToEndTests : IDisposable
{
    private readonly LocalServerScope _h = LocalServerScope.Start();
    private readonly StartupRig _rig;

    public SurvivalScreensEndToEndTests()
    {
        _rig = HeadlessClientRig.Begin(() => new StartupRig(_h.Server.Endpoint), r => r.StartUp(), _h);
    }

    public void Dispose()
    {
        _rig.Dispose();
        _h.Dispose();
    }

    private SurvivalOverviewPage OpenOverview()
    {
        _rig.Context.Hud.OpenActivity("SurvivalOverviewPage");
        // Opening is only a request; the page is returned once it is active, so callers can use
        // its parts at once.
        _rig.PumpUntil(() => _rig.Find<SurvivalOverviewPage>() is { Node.ActiveInHierarchy: true }, "the Survival overview page");
        return _rig.Find<SurvivalOverviewPage>()!;
    }

    private SurvivalDailyControlView StartFromOverview()
    {
        var page = OpenOverview();
        var challenge = page.challengePage!;
        // The button exists before it can be used, so the press waits until it is interactable.
        _rig.PumpUntil(() => challenge.startButton!.Interactable, "the start button");
        challenge.startButton!.OnClick.Invoke();
        return WaitForRun("the run's control view after the start button");
    }

    private SurvivalDailyControlView WaitForRun(string what)
    {
        // Accepts any active run with a tracker and does not tell a new one from an old one. The
        // restart tests therefore go on to wait until the battle differs from the first.
        _rig.PumpUntil(() => _rig.Find<SurvivalDailyControlView>() is { Tracker: not null, Node.ActiveInHierarchy: true }, what);
        return _rig.Find<SurvivalDailyControlView>()!;
    }

    /// <summary>
    /// Counts since the server was started, so the numbers in the tests are totals for the whole
    /// test and not for its last step.
    /// </summary>
    private int Requests(string action) => _h.Server.Requests.Count(r => r.Action == action);

    private void Answer(string caption)
    {
        // Only an unanswered dialog offering the caption will do, so a dialog already dealt with,
        // or one with other buttons, is not pressed by mistake.
        _rig.PumpUntil(() => Dialog.Instance?.Shown is { answered: false } m && (m.caption1 == caption || m.caption2 == caption), "a dialog offering " + caption);
        // The caption decides the button: a match on the first caption presses the first button,
        // otherwise the second one must be the match, as the wait has made sure.
        var shown = Dialog.Instance!.Shown!;
        (shown.caption1 == caption ? Dialog.Instance.btn1 : Dialog.Instance.btn2)!.OnClick.Invoke();
    }

    private SurvivalUiPauseMenu OpenPauseMenu()
    {
        var button = _rig.Find<SurvivalUiPauseButton>()!;
        // Right after a start or a restart the button may not accept a press yet. Once it does,
        // the menu must be shown by the press itself, since no frame is pumped before the check.
        _rig.PumpUntil(() => button.button!.Interactable, "the pause button to be usable");
        button.button!.OnClick.Invoke();
        var menu = _rig.Find<SurvivalUiPauseMenu>()!;
        Assert.True(menu.IsShown);
        return menu;
    }

    private SurvivalUiEndCard ResignToEndCard()
    {
        // Quitting asks for confirmation first, and the end card comes only after the yes.
        OpenPauseMenu().quitButton!.OnClick.Invoke();
        Answer(tolvApp.models.Localization.Text("yes"));
        _rig.PumpUntil(() => _rig.Find<SurvivalUiEndCard>() is { IsShown: true }, "the end card after resigning");
        return _rig.Find<SurvivalUiEndCard>()!;
    }

    [Fact]
    public void The_start_button_of_the_overview_starts_the_run_under_the_countdown()
    {
        var control = StartFromOverview();
        var countdown = _rig.Find<SurvivalUiCountdownController>()!;
        _rig.PumpUntil(() => countdown.IsShowing, "the countdown at the start of the run");
        // The run's control view is already there during the countdown, but time stands still, so
        // nothing in the run that follows scaled time can move before it ends.
        Assert.Equal(0f, Engine.Core.Time.TimeScale);
        _rig.PumpUntil(() => !countdown.IsShowing, "the end of the countdown", dt: 1f / 30f);
        Assert.Equal(1f, Engine.Core.Time.TimeScale);
        Assert.Equal(1, Requests("startSurvivalBattle"));
        Assert.NotNull(control.Battle);
    }

    [Fact]
    public void The_end_cards_restart_sends_a_new_start_and_plays_a_new_run()
    {
        var first = StartFromOverview().Battle!;
        var card = ResignToEndCard();
        // The card must not come with a second report: one resign makes one end request.
        Assert.Equal(1, Requests("endSurvivalBattle"));
        // The restart is pressed only after the second ranking request in all, so the card has
        // sent its own by then.
        _rig.PumpUntil(() => Requests("getRankingSurvival") >= 2, "the end card's ranking request");
        card.restartButton!.OnClick.Invoke();
        var control = WaitForRun("the new run after the end card's restart");
        _rig.PumpUntil(() => control.Battle != null && !ReferenceEquals(control.Battle, first), "a new run state");
        Assert.Equal(2, Requests("startSurvivalBattle"));
        // A new battle object alone could be a copy of the old run; a different id shows that the
        // server handed out a new one.
        Assert.NotEqual(first.BattleId, control.Battle!.BattleId);
        Assert.False(LoadingScreen.Instance?.IsHeld ?? false, "the loading screen is still held after the restart");
    }

    [Fact]
    public void A_pause_menu_restart_sends_no_end_request()
    {
        var first = StartFromOverview().Battle!;
        OpenPauseMenu().restartButton!.OnClick.Invoke();
        Answer(tolvApp.models.Localization.Text("yes"));
        var control = WaitForRun("the new run after the pause menu's restart");
        _rig.PumpUntil(() => control.Battle != null && !ReferenceEquals(control.Battle, first), "a new run state");
        Assert.Equal(2, Requests("startSurvivalBattle"));
        // Unlike the resign, which is reported, a restart from the pause menu drops the old run
        // without an end request, even though a new start is sent.
        Assert.Equal(0, Requests("endSurvivalBattle"));
        Assert.False(LoadingScreen.Instance?.IsHeld ?? false, "the loading screen is still held after the restart");
    }

    [Fact]
    public void A_failed_restart_hides_the_loading_screen_and_lands_on_the_overview_with_the_error()
    {
        StartFromOverview();
        // Scripted only after the first run has started, so the refusal meets the restart and not
        // the start that the test needs.
        _h.Server.Script.AnswerStatus("startSurvivalBattle", GameStatus.ERROR_FEEDBACK, "no run for you");
        OpenPauseMenu().restartButton!.OnClick.Invoke();
        Answer(tolvApp.models.Localization.Text("yes"));
        // The server's own message has to reach the dialog, and the dialog is left unanswered
        // while the rest is checked.
        _rig.PumpUntil(() => Dialog.Instance?.Shown is { answered: false, message: "no run for you" }, "the start request's error");
        _rig.PumpUntil(() => !(LoadingScreen.Instance?.IsHeld ?? false), "the loading screen to be released");
        var page = _rig.Find<SurvivalOverviewPage>()!;
        Assert.True(page.Node.ActiveInHierarchy, "the overview page is not shown after the failed restart");
        // The control view may still exist as long as it is inactive. The pattern is turned into a
        // text or null so that a simple null check can express this.
        Assert.Null(_rig.Find<SurvivalDailyControlView>() is { Node.ActiveInHierarchy: true } ? "run" : null);
        // The tab stays usable.
        _rig.PumpUntil(() => page.challengePage!.startButton!.Interactable, "the start button to come back");
    }

    [Fact]
    public void The_pass_popup_shows_the_pass_and_its_days_and_leaves_by_itself_when_no_pass_is_offered()
    {
        // The call returns a promise that stands for the popup's whole life; it is checked below
        // once the popup has been closed.
        var first = Feedback.ShowSurvivalInterstitialFeedback();
        _rig.PumpUntil(() =>
        {
            // The fixture's advertised offer comes first in the queue; it is closed as a player would.
            if (ViewUtility.GetHistoryString().Split('\n')[0].Contains("PaymentOffers", StringComparison.Ordinal)) ViewUtility.Back();
            // So does the town's tip queued at login.
            if (Feedback.instance is { IsShowing: true } f && f.Showing.StartsWith("tutorial", StringComparison.Ordinal)) Feedback.Next();
            // The popup waits in a queue behind other items, so each pass clears away what stands
            // in front before looking for it.
            return _rig.Find<SurvivalInterstitialFeedback>() is { Node.ActiveInHierarchy: true };
        }, "the pass popup");
        var popup = _rig.Find<SurvivalInterstitialFeedback>()!;
        _rig.PumpUntil(() => popup.durationText!.Text.Contains("30", StringComparison.Ordinal), "the pass's days");
        Assert.True(popup.coins!.Product!.IsCollectionProduct());
        popup.closeButton!.OnClick.Invoke();
        // Closing must resolve the promise, since whoever asked for the popup waits on it.
        _rig.PumpUntil(() => first.CurState == Engine.Promises.PromiseState.Resolved, "the popup's promise after closing it");
        // Without a pass among the products there is nothing to offer.
        var second = Feedback.ShowSurvivalInterstitialFeedback();
        _rig.PumpUntil(() => _rig.Find<SurvivalInterstitialFeedback>() is { Node.ActiveInHierarchy: true }, "the pass popup again");
        var again = _rig.Find<SurvivalInterstitialFeedback>()!;
        // The product source is swapped for one that yields an empty list, and Refresh makes the
        // open popup read it again. It must then resolve its promise without anyone pressing the
        // close button.
        again.products = () => [];
        again.Refresh();
        _rig.PumpUntil(() => second.CurState == Engine.Promises.PromiseState.Resolved, "the popup leaving by itself");
    }
}
