using Client.Tests.TestSupport;
using tolvApp.app;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.app.startup;

/// <summary>The client's own start-up in a real window: its frames run unpaced up to the home view, then at the app's 60.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class StartupPaceWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void TheStartUpRunsUnpacedAndTheHomeViewFromItsFirstFrameAtSixty()
    {
        // Started before the client, so a frame this clock puts inside the limit is inside the client's too; on a
        // busy machine the home view may come after the limit, when paced frames are right.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var rig = WindowRig.Start("startup-pace-window", output: output);
        var frames = new List<(bool Home, int Rate, bool InLimit)>();
        rig.Runtime.FrameEnded += () => frames.Add((ClientHost.IsHomeShown(rig.Runtime), rig.Runtime.TargetFrameRate, clock.Elapsed < StartupPace.Limit));
        rig.StepUntil(() => ClientHost.IsHomeShown(rig.Runtime), "the home view");
        rig.Settle(3);

        // The app asked for its rate on the way (at its start); it is held back until the home view.
        Assert.Contains(frames, f => !f.Home);
        Assert.All(frames.Where(f => !f.Home && f.InLimit), f => Assert.Equal(0, f.Rate));
        Assert.All(frames.Where(f => f.Home), f => Assert.Equal(60, f.Rate));
    }

    [WindowFact]
    public void AStartUpWithoutAServerIsPacedAgainAfterItsLimit()
    {
        // Nothing listens there: the connection keeps retrying and the home view never comes.
        using var rig = WindowRig.Start("startup-pace-window-offline", output: output, client: o => o with { Endpoint = "ws://127.0.0.1:9/gateway/" });
        var frames = new List<int>();
        rig.Runtime.FrameEnded += () => frames.Add(rig.Runtime.TargetFrameRate);
        rig.StepUntil(() => frames.Count > 0 && frames[^1] == 60, "paced frames after the start-up's limit", StartupPace.Limit.TotalSeconds + 20);

        Assert.False(ClientHost.IsHomeShown(rig.Runtime));
        Assert.Equal(0, frames[0]);
        var paced = frames.IndexOf(60);
        Assert.All(frames.Skip(paced), r => Assert.Equal(60, r));
    }
}
