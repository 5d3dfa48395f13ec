using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.app.composition;

/// <summary>
/// Clubs: the club pages and the models' requests for them, the club economy, the competitions, and the club
/// wars with their countdown, standings, pages and the start screen's watch over a war sector.
/// </summary>
internal static class ClubWiring
{
    public static void Defaults(ClientContext c)
    {
        // The display's club button opens the club's pages (registered with the shipped client).
        c.Hud.OpenClub = tolvApp.clubs.membership.ClubPages.OpenClub;
        // The display's club war countdown and standings, and the start screen's watch over a war sector.
        c.GameScene.RefreshGroupWarCountdown = w => (w as tolvApp.clubs.wars.GroupWarCountdown)?.Refresh();
        c.GameScene.RefreshGroupWarStandings = w => (w as tolvApp.clubs.wars.GroupWarStandings)?.Refresh();
        c.Battles.GroupWarBattleStartItem = (target, provider) => new tolvApp.clubs.wars.GroupWarBattleStartItem(target, provider);
    }

    public static void Ship(ClientContext c)
    {
        tolvApp.clubs.rankings.CompetitionPages.Register();
        // The club bank, payout, level and training, and quest pages among the full-screen pages.
        tolvApp.clubs.economy.ClubEconomyPagesBuilder.Register();
        WireClubs(c);
        WireClubWars(c);
    }

    /// <summary>The club pages, and the models' requests for the own club's page and other clubs' pages.</summary>
    private static void WireClubs(ClientContext c)
    {
        tolvApp.clubs.membership.ClubMembershipPagesBuilder.Register(new tolvApp.clubs.membership.ClubLinks
        {
            openWars = tolvApp.clubs.wars.GroupWarPagesBuilder.OpenWars,
            openBank = tolvApp.clubs.economy.ClubEconomyPagesBuilder.OpenBank,
            openLevel = tolvApp.clubs.economy.ClubEconomyPagesBuilder.OpenLevel,
        });
        var other = c.Models.ShowPage;
        c.Models.ShowPage = (page, preparedFor) =>
        {
            if (!tolvApp.clubs.membership.ClubPages.TryShow(page, preparedFor)) other(page, preparedFor);
        };
    }

    /// <summary>The club war pages, and the activity hub's club war entry.</summary>
    private static void WireClubWars(ClientContext c)
    {
        tolvApp.clubs.wars.GroupWarPagesBuilder.Register();
        var others = c.Hud.OpenActivity;
        c.Hud.OpenActivity = page =>
        {
            if (page == "GroupWarDetailsPage" && Models.group?.groupWar is { } war)
            {
                var id = war.warID;
                ViewUtility.ApplyState(new FullscreenItem<tolvApp.clubs.wars.GroupWarDetailsPage>(p => p.SetData(id)), TransitionFlags.None);
            }
            else if (page == "GroupWarRegistrationPage")
                ViewUtility.ApplyState(new FullscreenItem<tolvApp.clubs.wars.GroupWarRegistrationPage>(), TransitionFlags.None);
            else others(page);
        };
    }
}
