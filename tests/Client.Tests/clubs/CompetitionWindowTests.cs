/*
 * Walks through the competition pages in one long test, using a single window and server. After
 * each action StepUntil waits for a text, type or view that only the new state can show. Shot then
 * captures the window, and Expect compares single pixels with the palette, which covers what was
 * really drawn, while texts are read from the components. The happening moves from phase to phase
 * by advancing the server's clock, so these sections depend on their order.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using LocalServer;
using tolvApp.app;
using tolvApp.app.scene;
using tolvApp.clubs.rankings;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.clubs;

/// <summary>
/// The competition pages of the shipped client in a real window against the local server: the rankings
/// window tab by tab, the hall of fame month by month, a happening through its phases and the rank ladder.
/// Screenshots go to this run's screenshot folder under "competition-window".
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class CompetitionWindowTests(ITestOutputHelper output)
{
    private const string Title = "competition-window";

    /// <summary>
    /// Each channel may differ by up to the tolerance, inclusive: with 14, an expected 200 accepts
    /// 186 but not 185.
    /// </summary>
    private static bool Near((int R, int G, int B) expected, (byte R, byte G, byte B) actual, int tolerance = 14) =>
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;

    /// <summary>
    /// Reduces a colour to the three channels that are compared with a pixel.
    /// </summary>
    private static (int, int, int) C(Engine.Color c) => (c.R, c.G, c.B);

    /// <summary>
    /// Searches inactive nodes too and then filters by ActiveInHierarchy, so a hidden page is
    /// skipped and the first visible match is returned. Null means none is visible, which the waits
    /// for closing rely on.
    /// </summary>
    private static T? Shown<T>(Runtime runtime) where T : Component
    {
        foreach (var scene in runtime.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive: true))
                    if (c.Node.ActiveInHierarchy) return c;
        return null;
    }

    [WindowFact]
    public void The_rankings_the_hall_of_fame_a_happening_and_the_rank_ladder_draw()
    {
        using var rig = WindowRig.Start(Title, output: output);
        // Steps 12 frames of a sixtieth of a second, 0.2 seconds of client time, so that the page
        // can settle before its pixels are read.
        Screenshot Shot(string name)
        {
            for (var i = 0; i < 12; i++) rig.Runtime.Step(1f / 60f);
            return rig.X.Capture(Path.Combine(rig.Shots, name + ".png"));
        }
        // The coordinates are absolute, so they must be adjusted when the window size or a page's
        // layout changes. On failure the message gives the pixel found and the colour expected.
        void Expect(Screenshot shot, string name, int px, int py, Engine.Color colour, int tolerance = 14) =>
            Assert.True(Near(C(colour), shot[px, py], tolerance), $"{name}: {shot[px, py]} at ({px}, {py}), expected {C(colour)}");

        rig.StepUntil(() => rig.Runtime.Scenes.LoadedScenes.Any(s => s.FindComponent<tolvApp.town.TownStageView>() is { Node.ActiveInHierarchy: true }),
            "the home view");

        // The rankings window: battle first, places 1 to 3 in gold, silver and bronze, the own place below.
        rig.Find<tolvApp.hud.SubMenu>()!.rankingsButton!.OnClick.Invoke();
        // An open window is not enough; the rows must have arrived before colours are read from
        // them.
        rig.StepUntil(() => Shown<RankingScroller>(rig.Runtime) is { Data.Count: > 0 }, "the battle ranking");
        var window = Shown<RankingPageController>(rig.Runtime)!;
        var battle = Shot("1-battle");
        Expect(battle, "place 1", 60, 160, Colors.Gold);
        Expect(battle, "place 2", 60, 224, Colors.Silver);
        Expect(battle, "place 3", 60, 288, Colors.Bronze);
        Assert.Equal(6, window.Node.Find("Footer")!.Children.Count);
        Assert.Equal("4,321", Shown<MyPlacement>(rig.Runtime)!.position!.Text);

        window.Show(Ranking.Town);
        // The previous ranking showed "4,321", so the dash proves that the answer for the new tab
        // is on display. The next tab is recognised by its "2" in the same way.
        rig.StepUntil(() => Shown<MyPlacement>(rig.Runtime)?.position?.Text == "-", "the district ranking's own place without a place");
        Expect(Shot("2-district-no-place"), "own place without a place", 60, 568, Colors.MidGrey);

        window.Show(Ranking.Challenge);
        rig.StepUntil(() => Shown<MyPlacement>(rig.Runtime)?.position?.Text == "2", "the challenge ranking's own second place");
        Expect(Shot("3-challenge-silver"), "own second place", 60, 568, Colors.Silver);

        window.Show(Ranking.Group);
        // The type of the first row tells club data from the player rows of the tab before.
        rig.StepUntil(() => Shown<RankingScroller>(rig.Runtime) is { Data: [tolvApp.core.actions.GetRanking.GroupRankProfile, ..] }, "the club ranking");
        var clubs = Shot("4-clubs");
        Expect(clubs, "own club's third place", 60, 568, Colors.Bronze);
        Assert.All(Shown<RankingScroller>(rig.Runtime)!.Node.GetComponentsInChildren<RankingEntry>(), e => Assert.EndsWith("/20", e.profile!.third!.Text));

        // The hall of fame: the preview of the running month, then the list month by month.
        window.Show(Ranking.Hof);
        // The month's text is filled with the data, so a non-empty one means that the preview is
        // ready to be captured.
        rig.StepUntil(() => Shown<Preview>(rig.Runtime) is { month.Text.Length: > 0 }, "the hall of fame's preview");
        var preview = Shot("5-hof-preview");
        Expect(preview, "first place's band", 560, 192, Colors.Gold);
        Expect(preview, "second place's band", 180, 232, Colors.Silver);
        var hof = Shown<HofPage>(rig.Runtime)!;
        hof.preview!.showDetails!.Press();
        var selector = hof.details!.yearMonthSelector!;
        var months = new List<string>();
        // The first pass takes the month that is selected when the details open; the other two
        // passes open the list and choose the entry at their index.
        for (var m = 0; m < 3; m++)
        {
            if (m > 0)
            {
                selector.calendarButton!.Press();
                // One frame lets the list open before its entries are looked up.
                rig.Runtime.Step(1f / 60f);
                if (m == 1) Shot("6-month-list");
                selector.scrollerContent!.GetComponentsInChildren<YearMonthSelectorEntry>()[m].button!.Press();
            }
            // A for loop has one variable shared by all lambdas that capture it, so the condition
            // gets its own copy.
            var index = m;
            rig.StepUntil(() => hof.YearMonthIndex == index && Shown<Details>(rig.Runtime) != null && hof.details.scroller!.Data.Count > 0, "month " + m);
            Shot("7-hof-month-" + m);
            months.Add(selector.title!.Text);
        }
        // Three different titles show that each choice really led to another month.
        Assert.Equal(3, months.Distinct().Count());

        // A happening in its warm-up: prizes and the countdown.
        window.OnCloseClick();
        rig.StepUntil(() => Shown<RankingPageController>(rig.Runtime) == null, "the window closing");
        ViewUtility.ApplyState(new FullscreenItem<HappeningPage>(p => p.OpenRanking(false)), TransitionFlags.None);
        // The page picks its view by the happening's phase, so the warm-up view also shows that
        // the server is still in that phase.
        rig.StepUntil(() => Shown<HappeningWarmUp>(rig.Runtime) != null, "the warm-up view");
        var warm = Shot("8-happening-warmup");
        Expect(warm, "first prize band", 200, 320, Colors.Gold);
        Assert.Contains("Starts in", Shown<HappeningWarmUp>(rig.Runtime)!.startsIn!.Text);

        // Running: the three leaders, then the full list with the coins of the first ten.
        rig.Server.Clock.Advance(rig.Server.Happenings.Times.Warmup);
        // The server's clock has jumped by the whole warm-up, so nothing waits in real time. The
        // page stayed open and must replace its view by itself.
        rig.StepUntil(() => Shown<HappeningTopThree>(rig.Runtime) != null, "the running happening's leaders");
        var top = Shot("9-happening-top-three");
        Expect(top, "first leader's band", 560, 192, Colors.Gold);
        Shown<HappeningTopThree>(rig.Runtime)!.showDetails!.Press();
        rig.StepUntil(() => Shown<HappeningRankingScroller>(rig.Runtime) is { Data.Count: > 0 }, "the happening's full ranking");
        var full = Shot("10-happening-ranking");
        Expect(full, "top-ten coins on place 4", 824, 304, Colors.MidBlue, tolerance: 30); // the painted square is shaded
        var rows = Shown<HappeningRankingScroller>(rig.Runtime)!.Node.GetComponentsInChildren<HappeningRankingScrollerEntry>();
        // Prizes end at place ten, so the rows below it must hide their reward icon. The place is
        // parsed in the culture in which it is displayed.
        Assert.All(rows.Where(r => int.Parse(r.position!.Text, System.Globalization.CultureInfo.CurrentCulture) > 10), r => Assert.False(r.rewardIcon!.Node.ActiveSelf));

        // Cooldown: the end in capitals.
        rig.Server.Clock.Advance(rig.Server.Happenings.Times.Active);
        ViewUtility.Back();
        // The old page must be gone before it is opened again, otherwise the next wait could be
        // met by the view that is still closing.
        rig.StepUntil(() => Shown<HappeningPage>(rig.Runtime) == null, "the happening page closing");
        ViewUtility.ApplyState(new FullscreenItem<HappeningPage>(p => p.OpenRanking(false)), TransitionFlags.None);
        // The leaders' view serves the running phase as well, so the status in the model is needed
        // to tell that the cooldown has begun.
        rig.StepUntil(() => Models.all?.happening?.status == All.Happening.Status.cooldown && Shown<HappeningTopThree>(rig.Runtime) != null, "the happening's cooldown");
        Shot("11-happening-cooldown");
        Assert.Equal(Localization.Text("happening.hasEnded").ToUpper(System.Globalization.CultureInfo.CurrentCulture), Shown<HappeningTopThree>(rig.Runtime)!.endsInText!.Text);

        // The own profile leads to the rank ladder: rank 1 current, the others locked, half way to rank 2.
        ViewUtility.Back();
        rig.StepUntil(() => Shown<HappeningPage>(rig.Runtime) == null, "the happening page closing");
        tolvApp.models.types.UserHelpers.DisplayProfile(Models.user!);
        rig.StepUntil(() => Shown<tolvApp.social.profile.MyProfilePageController>(rig.Runtime) != null, "the own profile");
        Shown<tolvApp.social.profile.MyProfilePageController>(rig.Runtime)!.ranksButton!.Press();
        rig.StepUntil(() => Shown<RanksPage>(rig.Runtime) is { Ranks.Count: > 0 }, "the rank ladder");
        var ladder = Shot("12-rank-ladder");
        Expect(ladder, "current rank", 240, 300, Colors.Green);
        // The entry above the current rank is locked and drawn faintly over a dark background, so
        // its red channel has to stay low.
        Assert.True(ladder[482, 300].R < 45, "the rank above is not greyed out: " + ladder[482, 300]);
        // Progress is one half, so a point near the left end of the bar is filled and one far to
        // the right is not.
        Expect(ladder, "progress bar filled", 300, 176, Colors.MidGreen);
        Expect(ladder, "progress bar empty part", 1000, 176, Colors.DarkGrey);
        Assert.Equal("100 / 200", Shown<RanksPage>(rig.Runtime)!.rankPoints!.Text);

        // The socket is static and would otherwise still be open when the rig is disposed at the
        // end of the method.
        WebSocketConnection.Disconnect();
        rig.StepUntil(() => WebSocketConnection.CurrentSocket == null, "the socket closing", 5);
    }
}
