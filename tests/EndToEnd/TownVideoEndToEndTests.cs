/*
 * Watches two rewarded videos in the real client and checks what each one earns: time off the
 * barracks' running upgrade, then the arrival of the jewel transport. WaitFor finds the page once
 * its video button shows, and WatchTheVideo plays the scripted ad network's video to its close
 * button. The load count it returns lets the test wait for a new video before playing the second.
 * The results are read from the client's models and from the server's list of requests.
 */
using Engine.Core;
using tolvApp.economy;
using tolvApp.models;
using tolvApp.shop;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>Rewarded videos of the town: a running upgrade shortened and a transport brought home, against the local server.</summary>
public sealed class TownVideoEndToEndTests
{
    /// <summary>
    /// Polls for a visible component that passes the test, with a limit of 30, and returns the one
    /// found by the last poll.
    /// </summary>
    private static T WaitFor<T>(StartupRig rig, string what, Func<T, bool> ready) where T : Component
    {
        T? found = null;
        rig.PumpUntil(() => (found = rig.Runtime.Scenes.LoadedScenes.SelectMany(s => s.Roots)
            .SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true))
            .FirstOrDefault(c => c.Node.ActiveInHierarchy && ready(c))) != null, what, 30);
        return found!;
    }

    /// <summary>Plays a video to its end; answers how many loads the network had made when it began.</summary>
    private static int WatchTheVideo(StartupRig rig, Action play)
    {
        var network = ShopRun.Current!.AdNetwork!;
        network.Script.CountdownSeconds = 1;
        rig.PumpUntil(() => VideoReward.IsAvailable(VideoReward.Type.Construction), "a preloaded rewarded video", realSeconds: 30);
        rig.Advance(0.5);
        // Counted before the video starts, so any higher count later proves that another video has
        // been requested since.
        var loads = network.Loads;
        play();
        rig.PumpUntil(() => network.Panel is { Node.ActiveInHierarchy: true }, "the video playing");
        // Runs past the one-second countdown set above before the close button is pressed.
        rig.Advance(1.2);
        network.Panel!.closeButton!.Press();
        return loads;
    }

    [Fact]
    public void A_video_takes_its_time_off_a_running_upgrade_and_another_brings_a_transport_home()
    {
        // The server is not held by a using, so the finally below stops it even when a check
        // fails. The rig is declared inside the try and is therefore disposed before the server
        // goes.
        var h = ShopEndToEndTests.StartServer();
        try
        {
            using var rig = ShopEndToEndTests.Client(h);
            var job = Models.town!.GetNextBuilding("barracks")!;
            // The end time and token count are copied before the video, as the expected results
            // are worked out from these old values.
            var end = job.dtEnd;
            var tokens = Models.user!.rewardedVideoToken;
            ViewUtility.ApplyState(BuildingUpgradePage.CreateViewUtilityState("barracks"), TransitionFlags.None);
            var page = WaitFor<BuildingUpgradePage>(rig, "the barracks' page with the video", p => p.adsFreeCompleteButton!.ActiveSelf);
            var loads = WatchTheVideo(rig, page.OnVideoClick);
            var seconds = Models.con!.game.videoRewardConstructionTime;
            // The new end must be exact: with a reward of 300 seconds, an end at 12:30:00 has to
            // become 12:25:00. A job that is gone gives null and keeps the wait going.
            rig.PumpUntil(() => Models.town!.GetNextBuilding("barracks")?.dtEnd == end.AddSeconds(-seconds), "the upgrade shortened by the video's time");
            rig.PumpUntil(() => Models.user!.rewardedVideoToken == tokens - 1, "the video token spent");

            ViewUtility.ApplyState(new FullscreenItem<Outposts>(o => o.SetType("jewel")), TransitionFlags.None);
            var trade = WaitFor<Outposts>(rig, "the jewel transport with its video", o => o.videoButton!.ActiveSelf);
            // After a video the next one is loaded anew; until then the spent one still counts as preloaded.
            rig.PumpUntil(() => ShopRun.Current!.AdNetwork!.Loads > loads, "the next video loading", realSeconds: 30);
            WatchTheVideo(rig, trade.OnVideoClick);
            rig.PumpUntil(() => Models.map!.transports["jewel"].status == "unloading", "the transport arriving through the video");
            // Each claim must have been sent exactly once, so a repeated claim fails even if the
            // models look right.
            Assert.Single(h.Server.Requests, r => r.Action == "claimVideoRewardConstruction");
            Assert.Single(h.Server.Requests, r => r.Action == "claimVideoRewardFinishTransport");
        }
        finally { ShopEndToEndTests.Stop(h); }
    }
}
