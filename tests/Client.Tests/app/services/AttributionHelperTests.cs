/*
 * Checks how AttributionHelper starts the attribution service and holds back work until that
 * service reports completion. A test calls Init, optionally queues resumes or purchases, then
 * completes the fixture's fake with success or failure and compares the recorded calls and the
 * state of InitializedPromise. Success activates the service and releases the queue; failure
 * rejects the promise and drops later steps.
 */
using System.Globalization;
using Engine.Promises;
using tolvApp.app.services;

using static Client.Tests.app.services.Threads;

namespace Client.Tests.app.services;

public sealed class AttributionHelperTests : IDisposable
{
    private readonly ServicesFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ResumesAndPurchasesWaitForTheServiceAndReportInEnglishFormatting()
    {
        var before = CultureInfo.CurrentCulture;
        // German formatting would write the price as 4,99, so the expected 4.99 proves that the
        // call ran under en-US. The finally block restores the thread's culture for other tests.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            AttributionHelper.Init(true);
            AttributionHelper.OnResume();
            AttributionHelper.FirePurchase(4.99f, "EUR", "coins_500");
            Assert.Equal(new[] { "init" }, _f.Attribution.Calls);

            _f.Attribution.Complete(initialized: true);

            Assert.Equal(PromiseState.Resolved, AttributionHelper.InitializedPromise.CurState);
            // The first activate comes from the completion itself, the second from the queued
            // OnResume.
            Assert.Equal(new[] { "init", "tracking on", "activate", "activate", "purchase 4.99 EUR packagename=coins_500 in en-US" }, _f.Attribution.Calls);
            Assert.Equal("de-DE", CultureInfo.CurrentCulture.Name);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void OnlyTheFirstCompletionCountsNotEvenTheTrackingSwitchChangesLater()
    {
        AttributionHelper.Init(false);
        _f.Attribution.Complete(initialized: true);
        // A late failure must neither reject the resolved promise nor add another tracking call.
        _f.Attribution.Complete(initialized: false);
        Assert.Equal(new[] { "init", "tracking off", "activate" }, _f.Attribution.Calls);
        Assert.Equal(PromiseState.Resolved, AttributionHelper.InitializedPromise.CurState);
    }

    [Fact]
    public void AFailedInitialisationStillSetsTrackingAndSilencesLaterSteps()
    {
        AttributionHelper.Init(true);
        _f.Attribution.Complete(initialized: false);
        AttributionHelper.OnResume();
        AttributionHelper.FirePurchase(1f, "USD", "p");

        Assert.Equal(PromiseState.Rejected, AttributionHelper.InitializedPromise.CurState);
        // Tracking is set even on failure, but there is no activate and no purchase.
        Assert.Equal(new[] { "init", "tracking on" }, _f.Attribution.Calls);
        Assert.Single(_f.Warnings, w => w.StartsWith("attribution unavailable", StringComparison.Ordinal));
        Assert.Empty(_f.Unhandled);
    }

    [Fact]
    public void ACompletionFromAnotherThreadIsHandledOnTheMainThread()
    {
        AttributionHelper.Init(true);
        OnOtherThread(() => _f.Attribution.Complete(initialized: true));
        // Still pending, because the completion is handed over to the main thread and handled
        // there during the next step.
        Assert.Equal(PromiseState.Pending, AttributionHelper.InitializedPromise.CurState);
        _f.Step();
        Assert.Equal(PromiseState.Resolved, AttributionHelper.InitializedPromise.CurState);
    }
}
