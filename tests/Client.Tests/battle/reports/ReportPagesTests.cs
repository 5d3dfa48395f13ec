/*
 * Feeds made-up battle records, server answers and duels to the report pages and reads back their
 * rows, hints, colours and texts. The constructor sets up art, constants and user 7 afresh, since
 * xUnit makes a new instance for each test. Report, ReportsTab and Duel then build a page,
 * activate it and step a frame. Tests hand answers to OnAnswer themselves, together with the
 * Showing value of the tab visit the answer belongs to.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.app.ui;
using tolvApp.battle.reports;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.models.types.Reports;
using tolvApp.ui;
using Party = tolvApp.core.actions.GetBattleInfo.Party;

namespace Client.Tests.battle.reports;

/// <summary>The report window, the report tabs and the duel page, built as the client builds them.</summary>
public sealed class ReportPagesTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly Node _pages;
    private readonly Dialog _dialog;

    public ReportPagesTests()
    {
        tolvApp.resources.ResourceHolder.InitResources(new tolvApp.resources.PlaceholderArt(_f.Backend.Graphics, _f.Runtime.Assets).BuildResourceHolderData());
        _pages = PageKit.RootCanvas("Pages", 100).Node;
        _dialog = DialogBuilder.Build();
        Dialog.Init(_dialog);
        var con = new Constants { version = 1 };
        con.game.revengeSeconds = 3600;
        con.game.duelChangeCoins = 25;
        Constants.MaybeUpdate(con);
        User.MaybeUpdate(new User { version = 1, userID = 7, name = "me", changeOpponentToken = 2 });
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Both dictionaries map a unit type to a count. A type that is in start but missing from end
    /// counts as wiped out, so specops with 2 at the start reads 0/2.
    /// </summary>
    private static GetBattleInfo.BattleTeam Team(Dictionary<string, int> start, Dictionary<string, int> end, int money = 0) =>
        new() { startUnits = start, endUnits = end, loot = new Ware(money), rankPoints = 4 };

    /// <summary>
    /// The attacker has the constructor's user ID, 7, so the player is the attacker here and
    /// Party.defender as winner means a defeat. A null battle stands for a record without teams.
    /// </summary>
    private static GetBattleInfo.Result Record(IProfile defender, Party winner, GetBattleInfo.Battle? battle) => new()
    {
        battleID = 5, sectorID = 3, winner = winner, attacker = new UserProfile { userID = 7, name = "me" }, defender = defender,
        battle = battle, dtEnd = DateTime.UtcNow,
    };

    private BattleReport Report(GetBattleInfo.Result record)
    {
        var page = BattleReportPagesBuilder.BuildReport(_pages);
        page.Init(record, false, false);
        page.Node.SetActive(true);
        _f.Step();
        return page;
    }

    [Fact]
    public void The_unit_tables_follow_the_fixed_orders_and_a_row_without_start_units_is_hidden_with_a_warning()
    {
        // Rows follow a fixed type order and not the dictionary's: trooper lands in row 0 as 3/5
        // and specops in row 5 as 0/2, though specops is listed first. Recon has 0 at the start,
        // so its row is hidden and logged.
        var battle = new GetBattleInfo.Battle
        {
            attacker = Team(new() { ["specops"] = 2, ["trooper"] = 5, ["recon"] = 0 }, new() { ["trooper"] = 3 }, 100),
            defender = Team(new() { ["response"] = 4, ["trooper2"] = 6 }, new()),
        };
        var page = Report(Record(new NpcProfile("lobos"), Party.attacker, battle));

        // A hidden row is read as null whatever its text says, so the expected arrays check
        // visibility and numbers together.
        string?[] Shown(BattleReport.ParticipantStats s) =>
            s.remainingUnits.Select(r => r.Node.ActiveSelf ? r.unitNumbersTmp!.Text : null).ToArray();
        Assert.Equal(new[] { "3/5", null, null, null, null, "0/2" }, Shown(page.userStats));
        Assert.Equal(new[] { "0/6", null, null, null, null, "0/4" }, Shown(page.opponentStats));
        Assert.Equal(RemainingUnit.KilledColor, page.userStats.remainingUnits[5].unitNumbersTmp!.Color);
        Assert.True(_f.Logged("unitType = recon, initial = 0, remaining = 0"));
        Assert.Contains("100", page.money!.textNum!.Text);
        Assert.True(page.victory!.ActiveSelf);
        Assert.False(page.defeat!.ActiveSelf);
    }

    [Fact]
    public void A_record_without_teams_and_with_a_club_as_defender_shows_the_outcome_and_the_neutral_logo_and_logs_once()
    {
        var record = Record(new GroupProfile { groupID = 3, name = "<b>Club</b>" }, Party.defender, null);
        var page = Report(record);
        // Fills the page a second time from the same record, because the counts of 1 below must
        // hold across repeated fills and not just the first.
        page.DoInit(record, false);

        Assert.True(page.defeat!.ActiveSelf);
        Assert.All(page.userStats.remainingUnits.Concat(page.opponentStats.remainingUnits), r => Assert.False(r.Node.ActiveSelf));
        Assert.True(page.opponentStats.neutralLogo!.ActiveSelf);
        Assert.False(page.opponentStats.logo!.Node.ActiveSelf);
        // The name holds markup on purpose: comparing with the NoParse form makes sure a
        // player-chosen name is shown as plain text.
        Assert.Equal("<b>Club</b>".NoParse(), page.opponentStats.nameText!.Text);
        Assert.Equal(1, _f.Log.Count(e => e.Message.Contains("has no teams", StringComparison.Ordinal)));
        Assert.Equal(1, _f.Log.Count(e => e.Message.Contains("shown with the neutral logo", StringComparison.Ordinal)));
    }

    private ReportsPage ReportsTab()
    {
        var window = BattleReportPagesBuilder.BuildReportsPage(_pages);
        window.Node.SetActive(true);
        _f.Step();
        return (ReportsPage)window.Page(BattleReportsPageController.SettingsSubPageType.Battle)!;
    }

    private static GetBattles.Result Battles(params int[] ids) => new()
    {
        battles = ids.Select(id => new GetBattles.Entry
        {
            battleID = id, sectorID = 3, result = BattleResult.win, opponent = new NpcProfile("lobos"), loot = new Ware(10),
        }).ToList(),
    };

    [Fact]
    public void A_tab_drops_the_answer_of_an_older_showing_and_of_a_showing_it_left()
    {
        var tab = ReportsTab();
        // Showing changes when the tab is activated again. The value kept here belongs to the
        // visit that ends on the next line, so an answer carrying it must be dropped and the tab
        // must go on waiting for its own.
        var first = tab.Showing;
        tab.Node.SetActive(false);
        tab.Node.SetActive(true);
        tab.OnAnswer(first, Battles(1));
        Assert.Empty(tab.Rows);
        Assert.True(tab.loadingHint!.ActiveSelf, "an older answer replaced the loading hint");

        var second = tab.Showing;
        tab.Node.SetActive(false);
        // No newer showing exists yet, so the value still matches; the answer is dropped because
        // the tab is hidden.
        tab.OnAnswer(second, Battles(2));
        Assert.Empty(tab.Rows);

        tab.Node.SetActive(true);
        tab.OnAnswer(tab.Showing, Battles());
        Assert.True(tab.noDataHint!.ActiveSelf);
        Assert.False(tab.scroller!.Node.ActiveSelf);
    }

    [Fact]
    public void A_hidden_revenge_tab_still_fills_its_list_but_not_with_an_older_showings_answer()
    {
        var window = BattleReportPagesBuilder.BuildReportsPage(_pages);
        window.Node.SetActive(true);
        window.ShowRevengePage();
        _f.Step();
        var tab = (RevengePage)window.Page(BattleReportsPageController.SettingsSubPageType.Revenge)!;
        // This tab differs from the battle tab: while hidden it still accepts an answer for its
        // latest showing, so one row appears. After the next activation the same value is out of
        // date, and the empty answer must not bring up the no-data hint.
        var showing = tab.Showing;
        tab.Node.SetActive(false);
        var entry = new GetPossibleRevenges.Entry { battleID = 9, opponent = new NpcProfile("lobos"), dtRevengeEnd = DateTime.UtcNow.AddHours(1) };
        tab.OnAnswer(showing, new GetPossibleRevenges.Result { battles = [entry] });
        Assert.Single(tab.Rows);

        tab.Node.SetActive(true);
        tab.OnAnswer(showing, new GetPossibleRevenges.Result { battles = [] });
        Assert.False(tab.noDataHint!.ActiveSelf, "the older showing's empty answer was shown");
    }

    private PvPDetailsPage Duel(int wins)
    {
        var page = BattleReportPagesBuilder.BuildPvP(_pages);
        var opponent = new UserProfileable { userID = 9, name = "rival", image = new Look { happeningWins = wins } };
        var duel = new Duel { opponent = opponent, units = new() { ["trooper2"] = 3, ["gunner"] = 2 }, wares = new Ware(150) };
        // The duel is set before the page is activated. Its units, 3 and 2, add up to the 5 that
        // the star test expects as unit number.
        page.UpdateData(duel, new tolvApp.battle.BattleTargetModel(duel));
        page.Node.SetActive(true);
        _f.Step();
        return page;
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 3, 0)]
    [InlineData(9, 7, 2)]
    [InlineData(20, 7, 7)]
    public void The_duel_page_shows_the_opponents_event_wins_as_stars(int wins, int stars, int gold)
    {
        var page = Duel(wins);
        Assert.Equal((stars, gold), (page.ShownStars, page.GoldStars));
        Assert.Equal("5", page.txtUnitNum!.Text);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void The_change_button_is_blue_with_tokens_and_yellow_without_and_asks_accordingly(int tokens, bool free)
    {
        // Version 2 is above the constructor's 1, so this user takes the place of the one with two
        // tokens.
        User.MaybeUpdate(new User { version = 2, userID = 7, name = "me", changeOpponentToken = tokens });
        var page = Duel(0);
        Assert.Equal(free ? Colors.White : Colors.DarkGrey, page.btnChangeOpponentText!.Color);
        Assert.Equal(free ? Colors.MidBlue : Colors.MidYellow, page.btnChangeOpponent!.Colors.NormalColor);
        Assert.False(page.btnWatchVideoAd!.Node.ActiveSelf);

        page.OnChangeOpponentClick();
        _f.Step();
        var asked = _dialog.Shown!;
        Assert.Equal(Localization.Text("map.change.title"), asked.title);
        // With tokens the question names the 2 held; without, it names the price of 25 coins set
        // as duelChangeCoins in the constructor.
        Assert.Contains(free ? "2" : "25", asked.message);
    }
}
