using Client.Tests.TestSupport;
using Client.Tests.ui;
using Engine.Core;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.models.types;
using tolvApp.ui;

namespace Client.Tests.hud;

public sealed class FeedbackTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly Feedback _feedback;
    private readonly object _boot = new Blocker("Bootstrap");

    private sealed class Blocker(string name)
    {
        public override string ToString() => name;
    }

    private sealed class Hint(string name, bool wantsToShow = true) : ATutorialStep(name, "tutorial.step." + name)
    {
        public int Inits;
        public override bool Init()
        {
            Inits++;
            return wantsToShow;
        }
    }

    private static string HintName => "tutorial(" + typeof(Hint).FullName + ")";

    public FeedbackTests()
    {
        _feedback = FeedbackBuilder.Build();
        Feedback.InitAndBlock(_feedback, _boot);
    }

    public void Dispose() => _f.Dispose();

    private string Showing => _feedback.IsShowing ? _feedback.Showing : "";

    private IEnumerable<Node> Popups => _feedback.showContainer!.Node.Children.Where(c => c.ActiveSelf);

    private void Unblock() => Feedback.RemoveFeedbackBlocker(_boot);

    [Fact]
    public void HintsComeFirstThenPagesThenPopupsEachAfterThePreviousIsDone()
    {
        ViewUtility.ApplyState(new FakeItem("Home"));
        var page = new FakeItem("Page");
        Feedback.AddFeedbackMessage("T", "first", null);
        _feedback.AddFullscreenToQueue(page, isAdditive: false);
        Feedback.AddFeedbackMessage("T", "second", null);
        Feedback.AddTutorialStep(new Hint("a"));
        Assert.Equal("", Showing); // queuing alone shows nothing

        Unblock();
        Assert.Equal(HintName, Showing);
        Assert.True(_feedback.Node.ActiveSelf);
        var hint = Assert.Single(Popups);
        Assert.NotNull(hint.GetComponent<TutorialFeedback>());

        _feedback.showContainer.OnClick.Invoke(); // a tap on the container goes on
        Assert.Equal("(Page, False)", Showing);
        Assert.False(_feedback.Node.ActiveSelf);
        Assert.Same(page, Assert.Single(ViewUtility.CurrentState.Items));

        ViewUtility.RemoveHistoryStates(page);
        ViewUtility.Back();
        Assert.Equal("message(first)", Showing);
        var popup = Assert.Single(Popups);
        Assert.Equal("first", popup.GetComponent<MessageFeedback>()!.text!.Text);

        Feedback.Next();
        Assert.Equal("message(second)", Showing);
        Assert.Single(Popups);
        _f.Step();
        Assert.Single(_feedback.showContainer.Node.Children); // the replaced popups are gone

        Feedback.Next();
        Assert.Equal("", Showing);
        Assert.False(_feedback.Node.ActiveSelf);
    }

    [Fact]
    public void AnAdditivePageIsShownOverTheCurrentState()
    {
        var home = new FakeItem("Home");
        ViewUtility.ApplyState(home);
        var page = new FakeItem("Page");
        _feedback.AddFullscreenToQueue(page, isAdditive: true);
        Unblock();

        Assert.Equal("(Page, True)", Showing);
        Assert.Equal([home, page], ViewUtility.CurrentState.Items.OrderBy(i => i.ToString()));
    }

    [Fact]
    public void BlockersHoldPagesAndPopupsButNeverHints()
    {
        Feedback.AddFeedbackMessage("T", "waits", null);
        _feedback.AddFullscreenToQueue(new FakeItem("Page"), isAdditive: false);
        Feedback.AddTutorialStep(new Hint("a"));
        Feedback.MaybeShowTutorial();
        Assert.Equal(HintName, Showing);

        Feedback.Next();
        Assert.Equal("", Showing);
        Assert.True(_f.Logged("TryDequeue() - feedback paused"));
        Assert.True(_feedback.IsFeedbackPaused());

        var second = new Blocker("overlay");
        Feedback.AddFeedbackBlocker(second);
        Unblock();
        Assert.Equal("", Showing); // one blocker is still there
        Feedback.RemoveFeedbackBlocker(second);
        Assert.Equal("(Page, False)", Showing);
    }

    // A run holds everything queued for other screens while its screens stay, whatever the plain blockers do
    // (the run drops its own at the run's end), and lets it out in the usual order after.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AScreenBlockerHoldsHintsPagesAndPopupsUntilItGoes(bool plainBlockerStays)
    {
        ViewUtility.ApplyState(new FakeItem("Home"));
        var run = new Blocker("run");
        Feedback.AddScreenBlocker(run);
        Feedback.AddFeedbackMessage("T", "later", null);
        _feedback.AddFullscreenToQueue(new FakeItem("Page"), isAdditive: true);
        Feedback.AddTutorialStep(new Hint("a"));
        Feedback.MaybeShowTutorial();
        if (!plainBlockerStays) Unblock();
        Feedback.Show();
        Assert.Equal("", Showing);
        Assert.True(_feedback.IsHeldForScreen());

        Feedback.RemoveScreenBlocker(run);
        Assert.False(_feedback.IsHeldForScreen());
        Assert.Equal(HintName, Showing);
        Feedback.Next();
        Assert.Equal(plainBlockerStays ? "" : "(Page, True)", Showing);
    }

    // A restart shows the queue's next entry between two runs; the next run puts it back to wait, first in line.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHintOrPopupOnScreenWhenAScreenBlockerArrivesWaitsFirstInLineAndComesBack(bool hint)
    {
        Unblock();
        if (hint)
        {
            Feedback.AddTutorialStep(new Hint("a"));
            Feedback.AddTutorialStep(new Hint("b"));
        }
        else
        {
            Feedback.AddFeedbackMessage("T", "a", null);
            Feedback.AddFeedbackMessage("T", "b", null);
        }
        Feedback.Show();
        var first = Showing;
        Assert.NotEqual("", first);

        var run = new Blocker("run");
        Feedback.AddScreenBlocker(run);
        Assert.Equal("", Showing);
        Assert.False(_feedback.Node.ActiveSelf);
        Assert.Empty(Popups);
        Assert.Equal(2, _feedback.Waiting.Count());

        Feedback.RemoveScreenBlocker(run);
        Assert.Equal(first, Showing);
        var popup = Assert.Single(Popups);
        if (hint) Assert.Equal("a", popup.GetComponent<TutorialFeedback>()!.Step!.name); // the one taken down, before the other
        else Assert.Equal("a", popup.GetComponent<MessageFeedback>()!.text!.Text);
        Feedback.Next();
        Assert.NotEqual("", Showing);
        Feedback.Next();
        Assert.Equal("", Showing);
    }

    [Theory]
    [InlineData(true, "Screen blocker run already added")]
    [InlineData(false, "Screen blocker run could not be removed")]
    public void RegisteringAScreenBlockerTwiceOrRemovingAnUnknownOneThrows(bool add, string message)
    {
        var run = new Blocker("run");
        if (add) Feedback.AddScreenBlocker(run);
        var e = Assert.Throws<InvalidOperationException>(() =>
        {
            if (add) Feedback.AddScreenBlocker(run);
            else Feedback.RemoveScreenBlocker(run);
        });
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void MaybeShowTutorialShowsOnlyWhenHintsWereAdded()
    {
        Unblock();
        Feedback.AddFeedbackMessage("T", "m", null);
        Feedback.MaybeShowTutorial();
        Assert.Equal("", Showing);

        Feedback.AddTutorialStep(new Hint("a"));
        Feedback.MaybeShowTutorial();
        Assert.Equal(HintName, Showing);
    }

    [Theory]
    [InlineData(true, "Blocker Bootstrap already added")]
    [InlineData(false, "Blocker Bootstrap could not be removed")]
    public void RegisteringTwiceOrRemovingAnUnknownBlockerThrows(bool add, string message)
    {
        if (!add) Unblock();
        var e = Assert.Throws<InvalidOperationException>(() =>
        {
            if (add) Feedback.AddFeedbackBlocker(_boot);
            else Feedback.RemoveFeedbackBlocker(_boot);
        });
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void ShowWhileShowingOnlyLogsAndTheWaitingEntriesFollowOnNext()
    {
        Feedback.AddTutorialStep(new Hint("a"));
        Feedback.MaybeShowTutorial();
        Feedback.AddFeedbackMessage("T", "later", null);

        Unblock(); // the last blocker goes while the hint is on screen
        Assert.Equal(HintName, Showing);
        Assert.True(_f.Logged("Show() - but currently showing " + HintName));

        Feedback.Next();
        Assert.Equal("message(later)", Showing);
    }

    [Fact]
    public void AnEmptyShowChangesNothingAndLogsNothing()
    {
        Unblock();
        var before = _f.Log.Count;
        Feedback.Show();
        Assert.Equal("", Showing);
        Assert.Equal(before, _f.Log.Count);
    }

    [Fact]
    public void AHintQueuedWhileAPopupShowsComesNextBeforeOtherPopups()
    {
        Unblock();
        Feedback.AddFeedbackMessage("T", "one", null);
        Feedback.AddFeedbackMessage("T", "two", null);
        Feedback.Show();
        Assert.Equal("message(one)", Showing);

        Feedback.AddTutorialStep(new Hint("a"));
        Feedback.MaybeShowTutorial();
        Assert.Equal("message(one)", Showing);
        Feedback.Next();
        Assert.Equal(HintName, Showing);
        Feedback.Next();
        Assert.Equal("message(two)", Showing);
    }

    [Fact]
    public void AFailingOrSilentEntryIsFollowedAtOnceByTheNext()
    {
        Unblock();
        var ran = new List<string>();
        _feedback.EnqueueAction(new Feedback.TaggedAction("broken", () => throw new InvalidOperationException("boom")));
        _feedback.EnqueueAction(new Feedback.TaggedAction("AskForReviewEvent", () => ran.Add("review")));
        Feedback.AddFeedbackMessage("T", "shown", null);
        Feedback.Show();

        Assert.Equal("message(shown)", Showing);
        Assert.Equal(["review"], ran);
        Assert.Contains(_f.Log, e => e.Level == LogSeverity.Exception && e.Message == "boom");
    }

    [Fact]
    public void ARewardOverlayBlocksTheFollowingEntriesButNotHintsUntilItHasGone()
    {
        Unblock();
        var overlay = new Blocker("overlay");
        Reward[]? shown = null;
        HudPorts.Current.ShowRewardOverlay = r =>
        {
            shown = r;
            Feedback.AddFeedbackBlocker(overlay); // as the overlay does when it becomes active
        };
        var reward = new Reward("user", "user", "coin", 5);
        _feedback.AddAnimatedOverlay([reward]);
        Feedback.AddFeedbackMessage("T", "after", null);
        Feedback.Show();

        Assert.Same(reward, Assert.Single(shown!));
        Assert.False(_feedback.IsShowing);
        Assert.True(_f.Logged("TryDequeueFeedback() - now showing rewards (user.coin@5)"));
        Feedback.AddTutorialStep(new Hint("a"));
        Feedback.MaybeShowTutorial();
        Assert.Equal(HintName, Showing);
        Feedback.Next();
        Assert.Equal("", Showing);

        Feedback.RemoveFeedbackBlocker(overlay);
        Assert.Equal("message(after)", Showing);
    }

    [Fact]
    public void NextWithNothingShowingLogsAnErrorAndContinues()
    {
        Unblock();
        Feedback.AddFeedbackMessage("T", "m", null);
        Feedback.Next();
        Assert.Contains(_f.Log, e => e.Level == LogSeverity.Error && e.Message == "Next() - but no feedback showing, simply continuing");
        Assert.Equal("message(m)", Showing);
    }

    public static TheoryData<string, Action, bool> SkippedHints => new()
    {
        { "intro running", () => HudPorts.Current.IsIntroRunning = () => true, false },
        { "done flag", () => { DataStore.SetUserPrefix(DataStore.UserPrefixFor(7)); DataStore.User.SetInt("a", 1); }, false },
        { "not now", () => { }, true },
    };

    [Theory]
    [MemberData(nameof(SkippedHints))]
    public void AHintIsNotQueuedDuringTheIntroWhenDoneOrWhenItDeclines(string why, Action arrange, bool initRuns)
    {
        arrange();
        var hint = new Hint("a", wantsToShow: false);
        Feedback.AddTutorialStep(hint);
        Feedback.MaybeShowTutorial();

        Assert.Equal("", Showing);
        Assert.True((hint.Inits == 1) == initRuns, why);
    }

    [Fact]
    public void DiscardingABattleReportDropsOnlyTheNewestEntryWithItsId()
    {
        Unblock();
        var shown = new List<string>();
        void Report(string name, int id) => _feedback.EnqueueAction(new Feedback.TaggedAction(name, id, () => shown.Add(name)));
        Report("old 5", 5);
        Report("other 6", 6);
        Report("new 5", 5);

        Feedback.DiscardBattleReport(5);
        Feedback.DiscardBattleReport(99);
        Feedback.Show();
        Assert.Equal(["old 5", "other 6"], shown);
    }

    private sealed class MissingPage : FullscreenWindow;

    [Fact]
    public void AQueuedPageThatCannotLoadGivesWayToTheNextEntry()
    {
        ViewUtility.ApplyState(new FakeItem("Home"));
        _feedback.AddFullscreenToQueue(new FullscreenItem<MissingPage>(), isAdditive: true);
        Feedback.AddFeedbackMessage("T", "after", null);
        Unblock();
        _f.Step(3);

        Assert.True(_f.Logged("full-screen page MissingPage is not available"));
        Assert.Equal("message(after)", Showing);
    }

    [Fact]
    public void APageThatLeavesTheHistoryAgainLaterDoesNotSkipAnEntry()
    {
        var home = new FakeItem("Home");
        ViewUtility.ApplyState(home);
        var page = new FakeItem("Page");
        _feedback.AddFullscreenToQueue(page, isAdditive: false);
        Feedback.AddFeedbackMessage("T", "one", null);
        Feedback.AddFeedbackMessage("T", "two", null);
        Unblock();
        ViewUtility.Back();
        Assert.Equal("message(one)", Showing);

        // The same item shown and left again by the player, outside the queue.
        ViewUtility.ApplyState(page);
        ViewUtility.Back();
        Assert.Equal("message(one)", Showing);
    }

    [Fact]
    public void ASecondFeedbackObjectIsRefused()
    {
        var stray = FeedbackBuilder.Build();
        var e = Assert.Throws<InvalidOperationException>(() => stray.InitAndBlock(new object()));
        Assert.Equal("stray instance of Feedback found", e.Message);
    }
}
