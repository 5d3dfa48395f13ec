/*
 * Checks, without a window, the helpers that turn places, ranks, points and months into the texts,
 * colours and prizes of the competition pages, and then the ladder page built on a bare node. The
 * expected numbers belong to the configuration that LoadFixture puts into the shared models. Both
 * test classes create a ClientFixture before loading it and dispose it afterwards. xUnit makes a
 * new instance for each case, so a changed user or culture does not carry over to the next one.
 */
using System.Globalization;
using Client.Tests.model;
using Client.Tests.TestSupport;
using Engine;
using tolvApp.clubs.rankings;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace Client.Tests.clubs;

/// <summary>Prizes, places, row lines, months and the rank ladder's progress, from the fixture's configuration.</summary>
public sealed class CompetitionTablesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture exists before the models
    /// are loaded and the culture is saved before it is replaced.
    /// </summary>
    private readonly ClientFixture _f = new();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public CompetitionTablesTests()
    {
        ModelTestSupport.LoadFixture();
        // Expected texts such as "12,345" and "December 2026" depend on the culture, so it is
        // fixed regardless of the machine.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _f.Dispose();
    }

    /// <summary>
    /// Places 4 to 10 share one prize, while 0 and 11 lie just outside the paid range and give
    /// null. Clubs get other amounts, for example 350 instead of 300 for first place.
    /// </summary>
    public static TheoryData<bool, int, int?, string?> HappeningPrizes => new()
    {
        { false, 1, 300, CompetitionArt.MaxCoins },
        { false, 2, 200, CompetitionArt.MidCoins },
        { false, 3, 100, CompetitionArt.MinCoins },
        { false, 4, 40, CompetitionArt.TopTenCoins },
        { false, 10, 40, CompetitionArt.TopTenCoins },
        { false, 11, null, null },
        { false, 0, null, null },
        { true, 1, 350, CompetitionArt.MaxCoins },
        { true, 4, 45, CompetitionArt.TopTenCoins },
        { true, 11, null, null },
    };

    [Theory]
    [MemberData(nameof(HappeningPrizes))]
    public void The_first_ten_places_of_a_happening_win_the_configured_coins(bool isGroup, int place, int? coins, string? sprite)
    {
        Assert.Equal(coins, RankRewards.Happening(isGroup, place));
        // The sprite depends on the place alone, so club and player rows expect the same one.
        // Unpaid places have no sprite to compare.
        if (sprite != null) Assert.Equal(sprite, RankRewards.CoinSprite(place));
    }

    /// <summary>
    /// A row names its ranking by typeString, which the test resolves with Single, so an unknown or
    /// doubled name fails. A null prize marks a ranking that pays nothing.
    /// </summary>
    public static TheoryData<string, int, int?> PreviewPrizes => new()
    {
        { "hof", 1, 400 }, { "hof", 5, 50 }, { "groupHof", 2, 300 }, { "happening", 3, 100 }, { "groupHappening", 9, 45 },
        { "battle", 1, null }, { "survivalHof", 1, null },
    };

    [Theory]
    [MemberData(nameof(PreviewPrizes))]
    public void Leader_cards_show_prizes_only_for_the_rankings_that_pay(string kind, int place, int? coins)
    {
        Ranking[] all = [Ranking.Hof, Ranking.HofGroups, Ranking.Happening, Ranking.GroupHappening, Ranking.Battle, Ranking.HofSurvival];
        Assert.Equal(coins, RankRewards.Preview(all.Single(r => r.typeString == kind), place));
    }

    /// <summary>
    /// Only the red channel of the colour is compared. Zero and negative places both count as
    /// having none and read as a dash in grey.
    /// </summary>
    public static TheoryData<int, string, byte> Places => new()
    {
        { 1, "1", Colors.Gold.R }, { 2, "2", Colors.Silver.R }, { 3, "3", Colors.Bronze.R }, { 4, "4", Colors.MidGrey.R },
        { 0, "-", Colors.MidGrey.R }, { -3, "-", Colors.MidGrey.R }, { 12345, "12,345", Colors.MidGrey.R },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_own_place_reads_a_dash_without_a_place_and_the_first_three_are_gold_silver_bronze(int place, string text, byte red)
    {
        Assert.Equal(text, RankRows.PlacementText(place));
        Assert.Equal(red, RankRows.PositionColor(place).R);
    }

    /// <summary>
    /// Names carry markup on purpose: it must be shown literally and not be interpreted, so each is
    /// expected inside noparse.
    /// </summary>
    [Fact]
    public void Rows_show_names_as_written_and_clubs_out_of_twenty_members()
    {
        var player = new GetRanking.UserRankProfile { name = "<b>Boss</b>", rank = 1, position = 4, score = 1200 };
        var club = new GetRanking.GroupRankProfile { name = "<color=red>Wolves", bossName = "<i>Ann", numMembers = 7 };

        var p = RankRows.LinesOf(player);
        var c = RankRows.LinesOf(club);

        Assert.Equal("<b>Boss</b>".NoParse(), p.Name);
        Assert.Equal(Localization.Text("rank_1"), p.Second);
        Assert.Equal(Localization.Text("profile.noGroup").NoParse(), p.Third);
        Assert.Equal("<color=red>Wolves".NoParse(), c.Name);
        // Only the end is compared, because a localized label stands in front of the name, and
        // likewise in front of the member count.
        Assert.EndsWith("<i>Ann".NoParse(), c.Second);
        Assert.EndsWith(": 7/20", c.Third);
    }

    /// <summary>
    /// Rank 40 still reads President, but the fallback does not reach 1000, which is shown as a
    /// number with the culture's separator, as is the negative rank. The ranking row and the
    /// profile text must agree.
    /// </summary>
    [Theory]
    [InlineData(3, "Road Captain")]
    [InlineData(6, "President")]
    [InlineData(40, "President")]
    [InlineData(1000, "1,000")]
    [InlineData(-2, "-2")]
    public void A_rank_the_tables_do_not_name_shows_the_nearest_named_one_below_or_its_number(int rank, string shown)
    {
        var p = RankRows.LinesOf(new GetRanking.UserRankProfile { name = "Ann", rank = rank });
        Assert.Equal(shown, p.Second);
        Assert.Equal(shown, UserHelpers.RankText(new UserProfile { rank = rank }));
    }

    /// <summary>
    /// Month 13 and a text in another format cannot be read as a month, so they come back unchanged
    /// inside noparse. Null gives an empty pair of tags.
    /// </summary>
    public static TheoryData<string?, string> Months => new()
    {
        { "2026-12", "December 2026" },
        { "2027-01", "January 2027" },
        { "2026-13", "<noparse>2026-13</noparse>" },
        { "Dec 2026", "<noparse>Dec 2026</noparse>" },
        { null, "<noparse></noparse>" },
    };

    [Theory]
    [MemberData(nameof(Months))]
    public void Server_months_are_read_invariant_and_written_in_the_device_language_or_shown_as_they_came(string? yearMonth, string shown)
    {
        Assert.Equal(shown, Texts.Month(yearMonth, "MMMM yyyy"));
    }

    [Fact]
    public void Month_names_follow_the_device_language()
    {
        // Replaces the culture set by the constructor; Dispose restores the saved one.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("März 2026", Texts.Month("2026-03", "MMMM yyyy"));
    }

    /// <summary>Thresholds of the fixture: 100, 300, 600, 1,000, 1,500.</summary>
    public static TheoryData<string, int, int, float, string, int, int> Ladder => new()
    {
        { "rank 0 is measured from 0", 0, 50, 50, "50 / 100", 0, 1 },
        { "rank 1 starts at the first threshold", 1, 100, 0, "0 / 200", 1, 2 },
        { "points beyond the next threshold are not capped", 1, 450, 100, "350 / 200", 1, 2 },
        { "the last rank is full", 5, 1700, 100, "1,700 / 1,500", 5, -1 },
    };

    /// <summary>
    /// Progress is counted from the current rank's threshold: at rank 1 with 450 points it is 450 -
    /// 100 = 350 of 300 - 100 = 200. The bar stops at 100 percent while the text does not. The last
    /// rank shows total points against its own threshold, and -1 stands for no next rank.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ladder))]
    public void The_ladder_shows_the_way_to_the_next_rank(string why, int rank, int points, float bar, string text, int current, int next)
    {
        // The percentage comes from the user model and is passed into the ladder, so each row
        // covers both.
        var user = new User { rank = rank, rankPoints = points };
        var p = RankLadder.Of(Models.con!.ranks, rank, points, user.rankProgress);
        Assert.True((bar, text, current, next) == (p.Bar, p.Points, p.Current, p.Next), why + ": " + p);
    }

    /// <summary>
    /// Entries count from 1, so at rank 0 no entry is current and even the first is locked.
    /// </summary>
    [Theory]
    [InlineData(3, 3, RankLadder.Look.Current)]
    [InlineData(2, 3, RankLadder.Look.Normal)]
    [InlineData(4, 3, RankLadder.Look.Locked)]
    [InlineData(1, 0, RankLadder.Look.Locked)]
    public void Ranks_passed_are_normal_the_own_current_the_rest_locked(int entry, int rank, RankLadder.Look look) =>
        Assert.Equal(look, RankLadder.LookOf(entry, rank));
}

/// <summary>The rank ladder page over the user model.</summary>
public sealed class RanksPageTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public RanksPageTests() => ModelTestSupport.LoadFixture();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Changes the live user in place and then announces it. Since the same object is handed back,
    /// the raised version is what marks it as newer.
    /// </summary>
    private static void SetUser(int rank, int points)
    {
        var user = Models.user!;
        user.rank = rank;
        user.rankPoints = points;
        user.version++;
        User.MaybeUpdate(user);
        User.FireIfUpdated();
    }

    [Fact]
    public void A_rank_up_while_the_page_is_open_recolours_the_ladder()
    {
        var root = new Engine.Core.Node("Root");
        root.AddComponent<Engine.UI.RectTransform>();
        var page = CompetitionPages.BuildRanksPage(root);
        // Set before the page is activated, so the first drawing already shows rank 1 with (200 -
        // 100) / (300 - 100) = 50 percent.
        SetUser(1, 200);
        page.Node.SetActive(true);
        _f.Step();
        Assert.Equal(Models.con!.ranks.Length, page.Ranks.Count);
        // Locked entries are drawn at a quarter of full opacity; the current and the passed ones
        // are opaque.
        Assert.Equal([1f, 0.25f, 0.25f, 0.25f, 0.25f], page.Ranks.Select(r => r.canvasGroup!.Alpha));
        Assert.Equal(Colors.Green, page.Ranks[0].bgImage!.Color);
        Assert.Equal(50, page.progress!.Value);

        // No frame is stepped afterwards, so the page must redraw during the notification itself.
        // At rank 3 with 700 points the text is 700 - 600 = 100 of 1,000 - 600 = 400.
        SetUser(3, 700);

        Assert.Equal([1f, 1f, 1f, 0.25f, 0.25f], page.Ranks.Select(r => r.canvasGroup!.Alpha));
        Assert.Equal([Colors.MidGrey, Colors.MidGrey, Colors.Green, Colors.MidGrey, Colors.MidGrey], page.Ranks.Select(r => r.bgImage!.Color));
        Assert.Equal("100 / 400", page.rankPoints!.Text);
    }
}
