/*
 * Tests push messaging readiness, the tracking consent and the start-up step that combines consent
 * with the user's ads flag. Readiness needs the permission request first and the dependency check
 * second, and failure of either rejects the promise with a single warning. Answers may arrive on
 * another thread, so the helper hands them to the main thread, where a fixture step processes
 * them. The last test makes sure that a failed permission task does not resurface as an unobserved
 * exception.
 */
using Engine.Promises;
using tolvApp.app.services;

using static Client.Tests.app.services.Threads;

namespace Client.Tests.app.services;

public sealed class PushAndTrackingTests : IDisposable
{
    private readonly ServicesFixture _f = new();

    public void Dispose() => _f.Dispose();

    public enum Outcome { Granted, PermissionFaulted, PermissionCancelled, Unavailable, CheckFaulted }

    [Theory]
    [InlineData(Outcome.Granted, null)]
    [InlineData(Outcome.PermissionFaulted, "permission request of the push messaging service failed: Faulted")]
    [InlineData(Outcome.PermissionCancelled, "permission request of the push messaging service failed: Canceled")]
    [InlineData(Outcome.Unavailable, "not all dependencies of the push messaging service could be resolved")]
    [InlineData(Outcome.CheckFaulted, "not all dependencies of the push messaging service could be resolved: broken")]
    public void ReadinessFollowsThePermissionRequestAndTheDependencyCheck(Outcome outcome, string? error)
    {
        // The tasks are completed before Init, so the helper finds them finished and settles the
        // promise without a frame step.
        switch (outcome)
        {
            case Outcome.PermissionFaulted: _f.Push.Permission.SetException(new IOException("denied")); break;
            case Outcome.PermissionCancelled: _f.Push.Permission.SetCanceled(); break;
            default: _f.Push.Permission.SetResult(); break;
        }
        if (outcome == Outcome.Unavailable) _f.Push.Dependencies.SetResult(false);
        if (outcome == Outcome.CheckFaulted) _f.Push.Dependencies.SetException(new InvalidOperationException("broken"));
        if (outcome == Outcome.Granted) _f.Push.Dependencies.SetResult(true);

        PushMessagingHelper.Init();

        var promise = (Promise)PushMessagingHelper.Ready();
        if (error == null)
        {
            Assert.Equal(PromiseState.Resolved, promise.CurState);
            Assert.Empty(_f.Warnings);
        }
        else
        {
            Assert.Equal(PromiseState.Rejected, promise.CurState);
            Assert.Contains(error, promise.Error!.Message);
            Assert.Single(_f.Warnings, w => w.StartsWith("push messaging unavailable", StringComparison.Ordinal));
        }
        // Messages are subscribed to only once the permission was granted.
        var permitted = outcome is Outcome.Granted or Outcome.Unavailable or Outcome.CheckFaulted;
        Assert.Equal(permitted ? 1 : 0, _f.Push.MessageSubscribers);
        // A failed permission request ends the sequence, so the dependency check must not even
        // start.
        Assert.Equal(permitted ? 1 : 0, _f.Push.DependencyChecks);
    }

    [Fact]
    public void AnswersFromAnotherThreadSettleTheReadinessOnTheMainThread()
    {
        PushMessagingHelper.Init();
        OnOtherThread(() => _f.Push.Permission.SetResult());
        // The other thread has finished by now, yet the check has not begun: its continuation
        // waits for the next step on the main thread.
        Assert.Equal(0, _f.Push.DependencyChecks);
        _f.Step();
        Assert.Equal(1, _f.Push.DependencyChecks);

        // Managed thread ids are positive, so -1 means that the callback has not run.
        var resolvedOnThread = -1;
        PushMessagingHelper.Ready().Then(() => resolvedOnThread = Environment.CurrentManagedThreadId).Done();
        OnOtherThread(() => _f.Push.Dependencies.SetResult(true));
        Assert.Equal(-1, resolvedOnThread);
        _f.Step();
        Assert.Equal(_f.Runtime.MainThreadId, resolvedOnThread);
    }

    [Fact]
    public void TrackingStatusAnswersAtOnceWithConsentAndIgnoresAMissingCallback()
    {
        // Passes when the null callback does not throw.
        TrackingHelper.HandleTrackingStatus(null);
        bool? consent = null;
        TrackingHelper.HandleTrackingStatus(c => consent = c);
        Assert.True(consent);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void TheTrackingFlagOfAttributionAndAnalyticsNeedsConsentAndTheAdsFlag(bool consent, bool ads, bool expected)
    {
        _f.User = new FakeUser { ads = ads };
        _f.Push.Ready();
        ServiceStartup.DoConnectionDependingStuff(consent);
        // The fake only stores the callback at Init, so it is fired by hand. This would throw if
        // start-up had not initialised attribution.
        _f.Attribution.Complete(initialized: true);

        var on = expected ? "on" : "off";
        Assert.Contains("tracking " + on, _f.Attribution.Calls);
        // The order matters: the collection switch has to come before any other analytics call,
        // followed by the advertising property.
        Assert.Equal("collection " + on, _f.Analytics.Calls[0]);
        Assert.Equal("property allow_personalized_ads=" + (expected ? "true" : "false"), _f.Analytics.Calls[1]);
    }

    [Fact]
    public void WithoutAUserModelTrackingIsOffAndWithoutConsentTheModelIsNotRead()
    {
        // Counts model reads to prove the short circuit: without consent the answer is false
        // before the user is looked up, and with consent a null user also gives false.
        var reads = 0;
        ServicePorts.Current.User = () => { reads++; return null; };
        Assert.False(ServiceStartup.IsTrackingEnabled(false));
        Assert.Equal(0, reads);
        Assert.False(ServiceStartup.IsTrackingEnabled(true));
        Assert.Equal(1, reads);
    }

    [Fact]
    public void APermissionRequestThatFailedLeavesNoUnobservedFaultToBeReportedLater()
    {
        // A fault nobody read is reported as unhandled when its task is collected, into whichever run is alive then.
        var unobserved = 0;
        EventHandler<UnobservedTaskExceptionEventArgs> count = (_, e) =>
        {
            // The event is shared by the whole process, so the message filters out faults of other
            // tests. It is raised from the finalizer thread, hence the interlocked increment.
            if (e.Exception.GetBaseException().Message == "permission lost") Interlocked.Increment(ref unobserved);
        };
        TaskScheduler.UnobservedTaskException += count;
        try
        {
            FailAPermissionRequestAndForgetIt();
            // The event fires only when a faulted task is finalized, so collection and finalizers
            // are forced before the count is read.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Assert.Equal(0, unobserved);
        }
        finally { TaskScheduler.UnobservedTaskException -= count; }
    }

    /// <summary>
    /// Inlining could keep the fake and its task reachable from the caller's frame. The task would
    /// then survive the collection and the test would pass without checking anything.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void FailAPermissionRequestAndForgetIt()
    {
        var push = new FakePush();
        PlatformServices.Push = push;
        PushMessagingHelper.Init();
        push.Permission.SetException(new IOException("permission lost"));
        _f.Step(2);
        Assert.Equal(PromiseState.Rejected, ((Promise)PushMessagingHelper.Ready()).CurState);
        // Puts the fixture's service back, so the static property no longer keeps the local fake
        // and its faulted task alive.
        PlatformServices.Push = _f.Push;
    }
}
