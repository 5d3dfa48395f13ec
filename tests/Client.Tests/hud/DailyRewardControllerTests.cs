using Client.Tests.TestSupport;
using Engine.Core;
using Engine.Promises;
using tolvApp.hud;
using tolvApp.models;

namespace Client.Tests.hud;

public sealed class DailyRewardControllerTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly Feedback _feedback;
    private readonly Page _page = new();
    private readonly object _boot = new();

    private sealed class Page : IDailyRewardPage
    {
        public int Inits;
        public int Opens;
        public Promise Shown = new();
        public Exception? OpenError;
        public void Init() => Inits++;
        public IPromise ShowDailyReward()
        {
            Opens++;
            if (OpenError != null) throw OpenError;
            Shown = new Promise();
            return Shown;
        }
        public override string ToString() => "DailyRewardPage";
    }

    public DailyRewardControllerTests()
    {
        _feedback = FeedbackBuilder.Build();
        _feedback.InitAndBlock(_boot);
        Feedback.RemoveFeedbackBlocker(_boot);
    }

    public void Dispose() => _f.Dispose();

    private static void PushUser(int iteration, bool available, int version = 1)
    {
        User.MaybeUpdate(new User
        {
            version = version,
            iteration = iteration,
            dailyReward = new User.UserDailyReward { dtNext = DateTime.UtcNow.AddHours(available ? -1 : 1) },
        });
        User.FireIfUpdated();
    }

    private IEnumerable<string> Warnings =>
        _f.Log.Where(e => e.Level == LogSeverity.Warning && e.Message.StartsWith("DailyRewardController", StringComparison.Ordinal)).Select(e => e.Message);

    [Theory]
    [InlineData(true, "DailyRewardController: Suspend called twice with the same suspender")]
    [InlineData(false, "DailyRewardController: Resume() w/o Suspend()")]
    public void DoubleSuspendAndStrayResumeOnlyWarn(bool suspendTwice, string warning)
    {
        var holder = new object();
        if (suspendTwice)
        {
            DailyRewardController.Suspend(holder);
            DailyRewardController.Suspend(holder);
            DailyRewardController.Resume(holder);
            Assert.False(DailyRewardController.IsSuspended); // one entry per object
        }
        else
        {
            DailyRewardController.Resume(holder);
        }
        Assert.Equal([warning], Warnings);
    }

    [Fact]
    public void ASecondInitOnlyLogsAndKeepsTheFirstPage()
    {
        DailyRewardController.Init(_page);
        var other = new Page();
        DailyRewardController.Init(other);

        Assert.Contains(_f.Log, e => e.Level == LogSeverity.Error && e.Message == "DailyRewardController: already initialized - aborting");
        Assert.Equal((1, 0), (_page.Inits, other.Inits));
    }

    [Fact]
    public void TheGateOpensAtOnceOnResumeWhenAUserModelHoldsAClaimableReward()
    {
        PushUser(iteration: 2, available: true);
        DailyRewardController.Suspend(_boot);
        DailyRewardController.Init(_page);
        var gate = _f.Add<DailyRewardController>("gate"); // its activation releases the lock
        Assert.Equal(0, _page.Opens);

        DailyRewardController.Resume(_boot);
        Assert.Equal(1, _page.Opens);
        Assert.True(_feedback.IsFeedbackPaused());
        Assert.True(DailyRewardController.IsSuspended);

        Feedback.AddFeedbackMessage("T", "waits", null);
        Feedback.Show();
        Assert.False(_feedback.IsShowing);

        _page.Shown.Resolve();
        Assert.False(_feedback.IsFeedbackPaused());
        Assert.False(DailyRewardController.IsSuspended);
        Assert.Equal("message(waits)", _feedback.Showing);
        Assert.True(gate.IsAlive);
    }

    [Fact]
    public void AFirstRunPlayerGetsNothingUntilTheIterationReachesTwo()
    {
        DailyRewardController.Init(_page);
        _f.Add<DailyRewardController>("gate");
        PushUser(iteration: 1, available: true);
        Assert.Equal(0, _page.Opens);
        Assert.False(_feedback.IsFeedbackPaused());

        PushUser(iteration: 2, available: true, version: 2);
        Assert.Equal(1, _page.Opens);
    }

    [Fact]
    public void BothSuspendersMustResumeAndTheWatchIsNeverDoubled()
    {
        DailyRewardController.Init(_page);
        _f.Add<DailyRewardController>("gate");
        var intro = new object();
        DailyRewardController.Suspend(_boot);
        DailyRewardController.Suspend(intro);
        PushUser(iteration: 2, available: false);

        DailyRewardController.Resume(_boot);
        DailyRewardController.Resume(_boot); // warned, but no second watch
        PushUser(iteration: 2, available: true, version: 2);
        Assert.Equal(0, _page.Opens);

        DailyRewardController.Resume(intro);
        Assert.Equal(1, _page.Opens);
    }

    [Fact]
    public void AnInactiveGateComponentHoldsTheGate()
    {
        PushUser(iteration: 2, available: true);
        DailyRewardController.Init(_page);
        var gate = _f.Add<DailyRewardController>("gate");
        Assert.Equal(1, _page.Opens);
        _page.Shown.Resolve();

        gate.Node.SetActive(false);
        PushUser(iteration: 2, available: true, version: 2);
        Assert.Equal(1, _page.Opens);
        gate.Node.SetActive(true);
        Assert.Equal(2, _page.Opens);
    }

    [Fact]
    public void APageThatFailsToOpenReleasesTheGateAndTheQueue()
    {
        _page.OpenError = new InvalidOperationException("no page");
        PushUser(iteration: 2, available: true);
        DailyRewardController.Init(_page);
        _f.Add<DailyRewardController>("gate");

        Assert.Equal(1, _page.Opens);
        Assert.Contains(_f.Log, e => e.Level == LogSeverity.Exception && e.Message == "no page");
        Assert.False(_feedback.IsFeedbackPaused());
        Assert.False(DailyRewardController.IsSuspended);
        Assert.DoesNotContain(_f.Log, e => e.Message.Contains("already added", StringComparison.Ordinal));

        PushUser(iteration: 2, available: true, version: 2); // the next change tries again
        Assert.Equal(2, _page.Opens);
    }

    [Fact]
    public void APageThatFinishesWithoutAClaimOpensAgainOnlyOnTheNextUserChange()
    {
        PushUser(iteration: 2, available: true);
        DailyRewardController.Init(_page);
        _f.Add<DailyRewardController>("gate");
        _page.Shown.Resolve();

        Assert.Equal(1, _page.Opens);
        Assert.False(_feedback.IsFeedbackPaused());
        PushUser(iteration: 2, available: true, version: 2);
        Assert.Equal(2, _page.Opens);
    }
}
