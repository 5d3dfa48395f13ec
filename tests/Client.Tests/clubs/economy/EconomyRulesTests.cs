/*
 * Checks bank, payout, tax and quest rules by calling static methods with table rows, so no
 * window, page or fixture is built. Tests that depend on the language set
 * CultureInfo.CurrentCulture themselves and put the old value back in a finally block, so a failed
 * assertion cannot leave a foreign culture behind for later code. The quest cases count from one
 * fixed UTC instant, which keeps the real clock out of the result.
 */
using System.Globalization;
using tolvApp.clubs.economy;
using tolvApp.models;

namespace Client.Tests.clubs.economy;

/// <summary>The bank, payout and quest rules that do not need a page: amounts, sort order, tax format, quest refresh.</summary>
public sealed class EconomyRulesTests
{
    [Theory]
    [InlineData("2.5", 2.5f)]
    [InlineData("1000", 1000f)]
    [InlineData(" 12 ", 12f)]
    public void The_typed_amount_reads_the_same_in_every_language(string text, float expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // Three of these languages write decimals with a comma, and German uses the point to
            // group digits, so a parser following the current culture could read "2.5" as 25.
            foreach (var lang in new[] { "en-US", "de-DE", "es-ES", "fr-FR" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(lang);
                Assert.True(PayoutAmount.TryParse(text, out var value), lang);
                Assert.Equal(expected, value);
                // Writing undoes parsing except for the outer spaces: " 12 " comes back as "12".
                Assert.Equal(text.Trim(), PayoutAmount.Write(value));
            }
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// A comma is refused both as a decimal sign and as a group sign, so "2,5" and "1,000" cannot
    /// turn into a wrong sum.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("2,5")]
    [InlineData("1,000")]
    [InlineData("-3")]
    [InlineData("abc")]
    [InlineData("NaN")]
    public void A_text_that_is_no_amount_changes_nothing(string text) => Assert.False(PayoutAmount.TryParse(text, out _));

    /// <summary>
    /// 2.5 goes down to the even 2 while 3.5 goes up to the even 4; rounding halves up would send 3
    /// for the first row.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(2.4f, 2)]
    [InlineData(0f, 0)]
    public void The_sent_amount_rounds_halves_to_even(float slider, int sent) => Assert.Equal(sent, PayoutAmount.Round(slider));

    /// <summary>
    /// The result is the smaller of limit minus paid and the bank's money, but at least zero: 2000
    /// - 500 gives 1500, a bank of 800 caps the full 2000, and 2500 paid gives 0 instead of -500.
    /// </summary>
    [Theory]
    [InlineData(2000, 500, 25000, 1500)]
    [InlineData(2000, 0, 800, 800)]
    [InlineData(2000, 2000, 25000, 0)]
    [InlineData(2000, 2500, 25000, 0)]
    public void The_slider_reaches_the_remaining_limit_at_most_what_the_bank_holds(int limit, int paid, int money, int max) =>
        Assert.Equal(max, PayoutAmount.Maximum(limit, paid, money));

    [Theory]
    [InlineData("en-US", "5%")]
    [InlineData("de-DE", "5 %")]
    [InlineData("fr-FR", "5 %")]
    [InlineData("es-ES", "5 %")]
    public void A_tax_rate_shows_as_a_whole_percentage_of_the_language(string lang, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(lang);
            // Some cultures put a no-break space (U+00A0 or U+202F) before the percent sign; both
            // become plain spaces to match the expected text.
            Assert.Equal(expected, TaxLevel.Percent(0.05f).Replace('\u00A0', ' ').Replace('\u202F', ' '));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// Both rows pass the same zeros for the other sort values, so rank alone decides, and only the
    /// sign of CompareTo is compared.
    /// </summary>
    [Theory]
    [InlineData(GroupBankPage.MemberSort.RankAscending, Group.Rank.President, Group.Rank.Member, -1)]
    [InlineData(GroupBankPage.MemberSort.RankDescending, Group.Rank.President, Group.Rank.Member, 1)]
    public void Rank_sorts_put_the_higher_rank_first_ascending(GroupBankPage.MemberSort sort, Group.Rank a, Group.Rank b, int sign) =>
        Assert.Equal(sign, Math.Sign(GroupBankPage.SortKey(sort, a, 0, 0).CompareTo(GroupBankPage.SortKey(sort, b, 0, 0))));

    private static readonly DateTime Now = new(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public static TheoryData<int, bool, int, bool> Quests => new()
    {
        // seconds past the end, claimed, progress of 10, due
        { 1, false, 4, true },
        { -60, false, 4, false },
        { 1, false, 10, false },
        { 1, true, 10, true },
        { 0, false, 2, true },
    };

    [Theory]
    [MemberData(nameof(Quests))]
    public void Only_an_ended_quest_that_waits_for_no_claim_asks_for_new_quests(int pastEnd, bool claimed, int progress, bool due)
    {
        // The seconds are subtracted, so 1 means ended a second ago, -60 means a minute still to
        // run, and 0 ends exactly at Now, which already counts as due.
        var quest = new GroupQuest.Quest { questID = 1, progress = progress, required = 10, dtEnd = Now.AddSeconds(-pastEnd), claimed = claimed };
        Assert.Equal(due, GroupQuestRefreshNotifier.IsDue(quest, Now));
    }
}
