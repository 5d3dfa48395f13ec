using System.Text.Json.Nodes;
using Client.Tests.TestSupport;
using Engine.Core;
using LocalServer;
using tolvApp.app;
using tolvApp.hud;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.hud;

/// <summary>
/// Every sample server event pushed in one batch after the login of the shipped client in a real window: each
/// popup, page and reward screen is drawn, photographed and tapped away in turn.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class FeedbackWindowTests(ITestOutputHelper output)
{
    private static void Pump(Runtime runtime, Func<bool> done, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail(what + " did not happen within " + seconds + " s");
            runtime.Step(1f / 60f);
        }
    }

    // "(HolidayInfoFeedback, True)" for a page, "message(text)" for a message, the event's class for a popup.
    private static string Kind(string showing) =>
        showing.StartsWith('(') ? showing[1..].Split(',')[0] : showing.Split('(')[0].Trim();

    [WindowFact]
    public void Each_sample_event_shows_its_popup_one_after_another_over_the_town()
    {
        var events = (JsonArray)JsonNode.Parse(File.ReadAllText(Path.Combine(LocalGameServerOptions.DefaultFixtureDirectory, "events", "all.json")))!;
        using var rig = WindowRig.Start("feedback-window", server: new LocalGameServerOptions
        {
            FixtureDirectory = QuietFixture.WithTownHints, PushAfterLogin = events, Log = _ => { },
        }, output: output);
        Pump(rig.Runtime, () => Feedback.instance is { IsShowing: true } || AnimatedOverlay.IsVisible(), "the first popup", 60);

        var seen = new List<string>();
        var quiet = 0;
        var deadline = DateTime.UtcNow.AddSeconds(240);
        while (quiet < 180)
        {
            Assert.True(DateTime.UtcNow < deadline, "the queue did not run dry; seen: " + string.Join(", ", seen));
            var f = Feedback.instance!;
            var now = AnimatedOverlay.IsVisible() ? "overlay" : f.IsShowing ? Kind(f.Showing) : "";
            if (now == "")
            {
                quiet++;
                rig.Runtime.Step(1f / 60f);
                continue;
            }
            quiet = 0;
            if (seen.Count == 0 || seen[^1] != now)
            {
                seen.Add(now);
                // Faded in, then photographed: the picture must hold more than the dimmed town.
                for (var i = 0; i < 40; i++) rig.Runtime.Step(1f / 60f);
                var path = Path.Combine(rig.Shots, $"{seen.Count:D2}-{now}.png");
                var shot = rig.X.Capture(path);
                Assert.True(shot.Share(255, 255, 255, 40) > 0.0005, now + " shows no text (" + path + ")");
            }
            // As a player would: a page is closed (its close button goes back), a popup tapped away.
            if (f.IsShowing && !AnimatedOverlay.IsVisible())
            {
                if (f.Showing.StartsWith('(')) tolvApp.ui.ViewUtility.Back();
                else Feedback.Next();
            }
            rig.Runtime.Step(1f / 60f);
        }
        File.WriteAllLines(Path.Combine(rig.Shots, "order.txt"), seen);
        // The gym's tip the town queued at login first, the two pages next, then the popups in the order they came (the club's news as club messages), a reward screen after those that pay.
        Assert.Equal(
        [
            "tutorial",
            "AskForEmailFeedback",
            "HolidayInfoFeedback",
            "AchievementEvent",
            "overlay",
            "BattleReportEvent",
            "ChallengeRankUpEvent",
            "DurationItemExpiredEvent",
            "GroupHappeningEndEvent",
            "GroupHappeningStartEvent",
            "GroupHappeningWinEvent",
            "GroupHofEvent",
            "groupmessage",
            "HappeningEndEvent",
            "HappeningStartEvent",
            "HappeningWinEvent",
            "message",
            "OutpostRobbedEvent",
            "OutpostRobberyEvent",
            "TransportPatrolEvent",
            "RankUpEvent",
            "overlay",
            "TransportRazziaEvent",
            "SoldDecorationWareEvent",
            "TransportBlockEvent",
            "UnlockChallengeEvent",
            "UnlockUnitEvent",
            "UserHofEvent",
            "UserSurvivalHofEvent",
            "groupmessage",
            "overlay",
            "message",
            "overlay",
            "groupmessage",
        ], seen);
    }
}
