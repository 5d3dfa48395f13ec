/*
 * Runs the first-run intro from start to finish without a window and checks the steps it
 * publishes, what it holds back meanwhile and how it ends. The constructor prepares the popup
 * queue, the user and the scene's hooks, then builds the intro under an inactive root and
 * activates it. Tests start the intro and advance time themselves, since its waits depend on both
 * the promise timer and the player's Continue. Later steps go through a replaceable hook that
 * resolves at once, so a single test can make one of them fail.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.Promises;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.models;

namespace Client.Tests.hud;

/// <summary>The first-run intro's sequence, its published steps, its waits and its end, without a window.</summary>
public sealed class IntroTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly Feedback _feedback;
    private readonly IntroController _intro;
    private readonly List<IntroStep> _seen = [];
    private int _adsStarted;

    public IntroTests()
    {
        _feedback = FeedbackBuilder.Build();
        var boot = new object();
        _feedback.InitAndBlock(boot);
        // The boot block is lifted again with the same object, so when the tests find the queue
        // paused, it is the intro that holds it.
        Feedback.RemoveFeedbackBlocker(boot);
        // The name contains markup on purpose: the welcome test needs it to show that a name is
        // not read as formatting.
        User.MaybeUpdate(new User { version = 1, userID = 7, name = "<b>Rider</b>", iteration = 1 });
        User.FireIfUpdated();
        DataStore.SetUserPrefix("intro-test.7.");
        _f.Context.Hud.IntroLaterStep = _ => Promise.Resolved();
        // This run has no shop: the ads the intro starts at its end are counted.
        _f.Context.GameScene.AdHelperInit = () => _adsStarted++;
        // The root stays inactive until the intro is fully built, so everything under it becomes
        // active together.
        var root = new Node("Game", active: false);
        _intro = IntroBuilder.Build(root);
        root.SetActive(true);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>Runs frames, continuing every wait, until the intro has ended.</summary>
    private void RunToEnd()
    {
        // The deadline is real time while the loop advances simulated time. An intro that gets
        // stuck fails with its last step instead of hanging the run.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (_intro.CurrentStep != IntroStep.Completed)
        {
            Assert.True(DateTime.UtcNow < deadline, "the intro did not end; last step " + _intro.CurrentStep);
            // Continue is called only during a wait, because one given at any other time has no
            // effect.
            if (_intro.IsWaiting) _intro.Continue();
            // The promise timer and the frame both move on by a quarter second, so timed promises
            // and component updates stay together.
            App.PromiseTimer.Update(0.25f);
            _f.Step(1, 0.25f);
        }
    }

    [Fact]
    public void TheStepsRunInTheirOwnOrderAndTheQueueWaitsUntilTheEnd()
    {
        var completed = 0;
        _intro.StartIntro(() => completed++);
        // Subscribing replays the current step. The intro has already started here, so the list
        // begins with Welcome and not with None.
        _intro.IntroStepChanged += _seen.Add;
        Assert.True(_feedback.IsFeedbackPaused());
        Assert.True(DailyRewardController.IsSuspended);
        RunToEnd();
        Assert.Equal(
        [
            IntroStep.Welcome, IntroStep.BuildingRepair, IntroStep.BuildingMenu, IntroStep.BattlePrepare, IntroStep.BattleWaitForUI,
            IntroStep.BattleEnemyHint, IntroStep.BattleSelectUnitSpot, IntroStep.BattleDragAndDrop, IntroStep.BattleStartHint, IntroStep.BattlePlay,
            IntroStep.BattleReport, IntroStep.BattleGuide, IntroStep.SurvivalPrepare, IntroStep.Survival, IntroStep.BattleReturn, IntroStep.ActivityHub,
            IntroStep.MapBlink, IntroStep.Map, IntroStep.Recruit, IntroStep.QuestHint, IntroStep.Completed,
        ], _seen);
        Assert.Equal(1, completed);
        Assert.Equal(1, _adsStarted);
        Assert.False(_feedback.IsFeedbackPaused());
        Assert.False(_intro.introUi!.ActiveSelf);
    }

    [Fact]
    public void TheWelcomeShowsThePlayersNameAsText()
    {
        Localization.MaybeUpdate(new Localization(new Dictionary<string, string> { ["intro.welcome"] = "Hi &&name&&!" }, 1));
        _intro.StartIntro(null);
        // The placeholder is replaced by the name inside noparse tags, so its bold markup is shown
        // as typed.
        Assert.Contains("<noparse><b>Rider</b></noparse>", _intro.introGuide!.msg!.Text);
    }

    [Fact]
    public void ARejectedStepEndsTheIntroWithoutItsCompletionButFreesTheQueue()
    {
        _f.Context.Hud.IntroLaterStep = step => step == IntroStep.BattleGuide ? Promise.Rejected(new InvalidOperationException("no guide")) : Promise.Resolved();
        var completed = 0;
        _intro.StartIntro(() => completed++);
        // The intro still reaches Completed after the rejection, which is what ends this loop.
        // Only the completion callback is left out, while the queue and the daily reward are
        // released.
        RunToEnd();
        Assert.True(_f.Logged("IntroController failed w/ no guide"));
        Assert.Equal(0, completed);
        Assert.False(_feedback.IsFeedbackPaused());
        Assert.False(DailyRewardController.IsSuspended);
    }

    [Fact]
    public void AContinueBeforeTheWaitIsLost()
    {
        _intro.StartIntro(null);
        Assert.Equal(IntroStep.Welcome, _intro.CurrentStep);
        _intro.Continue();
        // The first call ends the welcome's wait and this one finds no wait to end. The intro must
        // therefore stop at the repair step for the remaining 0.3 s.
        _intro.Continue();
        for (var i = 0; i < 3; i++) App.PromiseTimer.Update(0.1f);
        Assert.Equal(IntroStep.BuildingRepair, _intro.CurrentStep);
        // The repair step waits afresh: the second Continue did not carry over.
        for (var i = 0; i < 3; i++) App.PromiseTimer.Update(0.1f);
        Assert.Equal(IntroStep.BuildingRepair, _intro.CurrentStep);
    }

    /// <summary>
    /// The steps that do not count as running are the two before the start and the end itself. The
    /// survival pair is listed because SurvivalPrepare has a higher number than QuestHint although
    /// it comes earlier in the sequence, so numbers do not give the order in time.
    /// </summary>
    [Theory]
    [InlineData(IntroStep.Uninitialized, false)]
    [InlineData(IntroStep.None, false)]
    [InlineData(IntroStep.Welcome, true)]
    [InlineData(IntroStep.QuestHint, true)]
    [InlineData(IntroStep.Completed, false)]
    [InlineData(IntroStep.Survival, true)]
    [InlineData(IntroStep.SurvivalPrepare, true)]
    public void IsRunningForEveryKindOfStep(IntroStep step, bool running) => Assert.Equal(running, IntroController.IsRunning(step));

    [Fact]
    public void ALateListenerHearsTheCurrentStepAtOnce()
    {
        var heard = new List<IntroStep>();
        _intro.IntroStepChanged += heard.Add;
        // The intro has not been started, so the step replayed to the new listener is None.
        Assert.Equal([IntroStep.None], heard);
    }

    [Fact]
    public void TheShopsBannerWaitsWhileTheIntroRunsAndMayShowOnceItIsCompleted()
    {
        // The banner subscribes while the game scene builds, before the scene starts a new player's intro: held.
        var ready = new List<bool>();
        new tolvApp.shop.GameSceneShopHost().ListenIntroReady(ready.Add);
        Assert.Equal([false], ready);
        _f.Context.GameScene.StartIntro(_intro, () => { });
        // Only the latest answer is checked, so the host may report more than once while the steps
        // go by.
        Assert.False(ready[^1], "the banner may show while the intro runs");
        RunToEnd();
        Assert.True(ready[^1], "the banner is still held after the intro ended");
    }
}
