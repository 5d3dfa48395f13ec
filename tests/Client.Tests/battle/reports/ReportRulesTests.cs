/*
 * Tables of inputs and expected outcomes for the static functions of ReportRules, which take what
 * they need as arguments, so no client, page or clock has to be set up. Times count from the fixed
 * Now, and the theories read their rows from the TheoryData properties beside them. To change a
 * rule, change its row here too: most rows differ from a neighbour in one input and so pin one
 * condition.
 */
using tolvApp.battle.reports;
using tolvApp.core.actions;
using tolvApp.models.types;
using tolvApp.ui;
using Party = tolvApp.core.actions.GetBattleInfo.Party;

namespace Client.Tests.battle.reports;

/// <summary>What a record means for the player: winner, loot shown, and when revenge and double loot are offered.</summary>
public sealed class ReportRulesTests
{
    private static readonly DateTime Now = new(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Columns are whether the player attacked, the record's winner, and whether the player won.
    /// With Party.none the attacking player has lost and the defending one has won.
    /// </summary>
    public static TheoryData<bool, Party, bool> Winners => new()
    {
        { true, Party.attacker, true }, { true, Party.defender, false }, { true, Party.none, false },
        { false, Party.attacker, false }, { false, Party.defender, true }, { false, Party.none, true },
    };

    [Theory]
    [MemberData(nameof(Winners))]
    public void A_battle_without_a_winner_counts_as_the_defenders(bool attacker, Party winner, bool won) =>
        Assert.Equal(won, ReportRules.PlayerIsWinner(attacker, winner));

    [Fact]
    public void The_player_is_the_attacker_only_by_the_records_attacker_id()
    {
        var bi = new GetBattleInfo.Result { attacker = new UserProfile { userID = 7 } };
        Assert.True(ReportRules.PlayerIsAttacker(bi, 7));
        Assert.False(ReportRules.PlayerIsAttacker(bi, 8));
        // A record without an attacker gives false and must not throw.
        Assert.False(ReportRules.PlayerIsAttacker(new GetBattleInfo.Result(), 7));
    }

    [Theory]
    [InlineData(true, true, 200)]
    [InlineData(true, false, 100)]
    [InlineData(false, true, 100)]
    [InlineData(false, false, 100)]
    public void Only_the_winner_sees_doubled_loot(bool won, bool doubled, int money)
    {
        // The ware holds 100 money, 1 jewel and 3 arms, so one money figure gives the others: 200
        // / 100 = 2 jewels and 2 * 3 = 6 arms when doubled.
        var shown = ReportRules.ShownLoot(new Ware(100, 1, 0, 0, 3), won, doubled);
        Assert.Equal((money, money / 100, money / 100 * 3), (shown.money, shown.jewel, shown.arms));
    }

    // A duel the player defended and lost five minutes ago, with an hour to strike back.
    private static GetBattleInfo.Result LostDefence(int sector = 500, int revengeID = 0) =>
        new() { sectorID = sector, revengeID = revengeID, dtEnd = Now.AddMinutes(-5) };

    /// <summary>
    /// Columns after the label are the record, player attacked, player won, the time asked and the
    /// outcome. The battle ended at Now - 5 min and the window is 3600 s, so it closes at Now + 55
    /// min; that very moment still counts, while Now + 60 min is too late. Only sector 500 passes
    /// as a duel here, not 3 or 501.
    /// </summary>
    public static TheoryData<string, GetBattleInfo.Result, bool, bool, DateTime, bool> Revenges => new()
    {
        { "lost defence of a duel", LostDefence(), false, false, Now, true },
        { "already avenged", LostDefence(revengeID: 9), false, false, Now, false },
        { "window over", LostDefence(), false, false, Now.AddHours(1), false },
        { "window ends now", LostDefence(), false, false, Now.AddMinutes(55), true },
        { "not a duel", LostDefence(3), false, false, Now, false },
        { "a revenge battle", LostDefence(501), false, false, Now, false },
        { "the attacker", LostDefence(), true, false, Now, false },
        { "won the defence", LostDefence(), false, true, Now, false },
    };

    [Theory]
    [MemberData(nameof(Revenges))]
    public void Revenge_is_offered_for_a_lost_duel_defence_inside_the_window(string _, GetBattleInfo.Result bi, bool attacker, bool won, DateTime now, bool offered) =>
        Assert.Equal(offered, ReportRules.CanRevenge(bi, attacker, won, now, 3600));

    /// <summary>
    /// The first row meets each condition and the others break one apiece. Loot that is null and
    /// loot of 0 both mean there is nothing to double.
    /// </summary>
    public static TheoryData<bool, bool, bool, Ware?, bool, bool> DoubleLoots => new()
    {
        { true, true, false, new Ware(100), true, true },
        { false, true, false, new Ware(100), true, false },
        { true, false, false, new Ware(100), true, false },
        { true, true, true, new Ware(100), true, false },
        { true, true, false, new Ware(0), true, false },
        { true, true, false, null, true, false },
        { true, true, false, new Ware(100), false, false },
    };

    [Theory]
    [MemberData(nameof(DoubleLoots))]
    public void Double_loot_is_offered_for_won_undoubled_loot_with_a_video(bool can, bool won, bool doubled, Ware? loot, bool video, bool shown) =>
        Assert.Equal(shown, ReportRules.ShowsDoubleLoot(can, won, doubled, loot, video));

    [Theory]
    [InlineData(100, 0, false)] // money full, the arms storage has room but no arms were looted
    [InlineData(100, 5, true)]
    [InlineData(0, 0, false)]
    public void Room_for_loot_needs_one_looted_ware_below_its_storage_maximum(int money, int arms, bool room)
    {
        // Money is at its maximum of 500 and arms are at 10 of 100. Looting 100 money and 5 arms
        // passes through the arms alone; with 0 arms nothing looted fits, and with no loot at all
        // free space does not help.
        var wares = new Ware(500, 0, 0, 0, 10);
        var max = new Ware(500, 100, 100, 100, 100);
        Assert.Equal(room, ReportRules.HasRoomFor(new Ware(money, 0, 0, 0, arms), wares, max));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 3, 0)]
    [InlineData(9, 7, 2)]
    [InlineData(14, 7, 7)]
    [InlineData(20, 7, 7)]
    public void Event_wins_beyond_seven_turn_stars_gold_from_the_first(int wins, int stars, int gold)
    {
        // The array has one entry per star, true for gold. Nine wins give 7 stars with the first 9
        // - 7 = 2 gold; from 14 on, all seven are gold and further wins change nothing.
        var s = ReportRules.EventWinStars(wins);
        Assert.Equal(stars, s.Length);
        Assert.Equal(gold, s.Count(g => g));
        Assert.All(s.Take(gold), Assert.True);
    }

    /// <summary>
    /// The row for 2.5 is the telling one: rounding halves away from zero would give 3, while 1.5
    /// gives 2 either way.
    /// </summary>
    [Theory]
    [InlineData(1f, 1)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(2f, 2)]
    public void The_rank_factor_rounds_halves_to_even(float factor, int shown) => Assert.Equal(shown, ReportRules.RankFactor(factor));

    /// <summary>
    /// Columns are the result, icon, mirrored, prefix and red. Some results share an icon and
    /// differ elsewhere: arrival is return mirrored, block is unblock in red, and success is razzia
    /// without the minus and the red.
    /// </summary>
    public static TheoryData<string, ReportRules.TransportIcon, bool, string, bool> Transports => new()
    {
        { "arrival", ReportRules.TransportIcon.Return, true, "", false },
        { "unload", ReportRules.TransportIcon.Unload, false, "", false },
        { "return", ReportRules.TransportIcon.Return, false, "", false },
        { "block", ReportRules.TransportIcon.Block, false, "", true },
        { "unblock", ReportRules.TransportIcon.Block, false, "", false },
        { "robbery", ReportRules.TransportIcon.Robbery, false, "-", true },
        { "patrol", ReportRules.TransportIcon.Patrol, false, "-", true },
        { "razzia", ReportRules.TransportIcon.Razzia, false, "-", true },
        { "success", ReportRules.TransportIcon.Razzia, false, "", false },
    };

    [Theory]
    [MemberData(nameof(Transports))]
    public void Each_transport_result_has_its_icon_mirror_prefix_and_colour(string result, ReportRules.TransportIcon icon, bool mirrored, string prefix, bool red)
    {
        var s = ReportRules.Transport(result);
        Assert.Equal((icon, mirrored, prefix), (s.Icon, s.Mirrored, s.Prefix));
        Assert.Equal(red ? Colors.LightRed : Colors.White, s.Color);
    }
}
