/*
 * Tests two rules for battle reports as plain function calls: whether a finished battle is
 * reported to the player, and whether its outcome counts as a win. The first depends on who the
 * current user is, so the constructor resets the static models and sets user 1001, and Dispose
 * resets them again. The current time is passed in as a fixed value, which keeps the time limits
 * exact.
 */
using Client.Tests.TestSupport;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;

namespace Client.Tests.hud.feedback;

public sealed class BattleReportRulesTests : IDisposable
{
    /// <summary>
    /// A fixed UTC time keeps the rows close to the 48 hour limit from depending on when the test
    /// runs.
    /// </summary>
    private static readonly DateTime Now = new(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly ClientFixture _f = new();

    public BattleReportRulesTests()
    {
        Models.ResetForTests();
        User.MaybeUpdate(new User { userID = 1001, version = 1 });
    }

    public void Dispose()
    {
        // The models are static, so the user set here would otherwise remain for tests that run
        // later.
        Models.ResetForTests();
        _f.Dispose();
    }

    /// <summary>
    /// The ID must equal that of the user set in the constructor, since that is how a side of the
    /// battle is recognised as the player's.
    /// </summary>
    private static UserProfile Me => new() { userID = 1001, name = "Rider" };
    private static UserProfile Rex => new() { userID = 7, name = "Rex" };

    /// <summary>
    /// The 47.9 and 48.1 hour rows stand on either side of the 48 hour limit ahead; there is no
    /// limit backwards, as 300 hours ago is still queued. A player who defended gets a report only
    /// if the attacker won.
    /// </summary>
    public static TheoryData<string, double, bool, GetBattleInfo.Party, bool> Filter => new()
    {
        // name, hours from now to the battle's end, the player defended, winner, queued
        { "old report", -300, false, GetBattleInfo.Party.attacker, true },
        { "recent", -1, false, GetBattleInfo.Party.attacker, true },
        { "ending just inside the horizon", 47.9, false, GetBattleInfo.Party.attacker, true },
        { "ending over 48 h ahead", 48.1, false, GetBattleInfo.Party.attacker, false },
        { "defender won, the player defended", -1, true, GetBattleInfo.Party.defender, false },
        { "attacker won, the player defended", -1, true, GetBattleInfo.Party.attacker, true },
    };

    [Theory, MemberData(nameof(Filter))]
    public void ReportsAreDroppedOnlyFarAheadOrWhenThePlayerDefendedAndWon(string name, double hours, bool iDefended, GetBattleInfo.Party winner, bool queued)
    {
        var battle = new GetBattleInfo.Result
        {
            battleID = 1,
            dtEnd = Now.AddHours(hours),
            attacker = iDefended ? Rex : Me,
            defender = iDefended ? Me : Rex,
            winner = winner,
        };
        // Asserting on the comparison lets the failure message carry the row's name.
        Assert.True(queued == FeedbackEventHandlers.ShouldReport(battle, Now), name);
    }

    /// <summary>
    /// A battle without a winner counts for the defender: the attacker wins only if the winner is
    /// the attacker, and the defender wins in the other two cases.
    /// </summary>
    [Theory]
    [InlineData(true, GetBattleInfo.Party.attacker, true)]
    [InlineData(true, GetBattleInfo.Party.none, false)]
    [InlineData(true, GetBattleInfo.Party.defender, false)]
    [InlineData(false, GetBattleInfo.Party.none, true)]
    [InlineData(false, GetBattleInfo.Party.defender, true)]
    [InlineData(false, GetBattleInfo.Party.attacker, false)]
    public void TheOutcomeFollowsWhoAttacked(bool attackerIsMine, GetBattleInfo.Party winner, bool won) =>
        Assert.Equal(won, BattleReportFeedback.IsWin(attackerIsMine, winner));
}
