/*
 * Checks that a worker started during one client run cannot add log lines to the run that follows.
 * The worker is held on an event while its run ends and a second one starts, then let go, and the
 * waiting lines are counted.
 */
using Client.Tests.TestSupport;
using tolvApp.app.composition;
using tolvApp.core;

namespace Client.Tests.foundation;

// Its first run uses the process's data folder, whose shared preferences a run's end drops under a window test's run.
[Collection("ProcessWide")]
public class LogRunTests
{
    [Fact]
    public void AWorkerAnEarlierRunLeftBehindDoesNotLogIntoTheNextRun()
    {
        using var release = new ManualResetEventSlim();
        Task stale;
        // Leaving this block ends the first run while its worker is still blocked.
        using (ClientComposition.Compose())
            stale = Task.Run(() =>
            {
                release.Wait();
                Logging.AddSimpleLogMessage("from the last run");
            });

        using var f = new ClientFixture();
        var logSources = FakeLogSources.Install();
        logSources.AddListener = (_, _) => { };
        logSources.Constants = () => 9;
        logSources.User = () => 9;
        logSources.Filters = () => [];
        f.Add<Logging>("logging").Init();
        Logging.AddSimpleLogMessage("from this run");
        release.Set();
        Assert.True(stale.Wait(TimeSpan.FromSeconds(10)), "the worker of the last run did not finish");

        // Only "from this run" may wait; a count of 2 would mean the late line got in.
        Assert.Equal(1, Logging.WaitingCount);
    }
}
