/*
 * Checks how the --club-wars switch becomes war times in the server's options, by calling the
 * command line parser directly without starting a server.
 */
using LocalServer;

namespace EndToEnd;

/// <summary>The command line's switch that turns the scripted club wars on.</summary>
public sealed class GroupWarSwitchTests
{
    /// <summary>
    /// Without a pace the times are 120, 900 and 120 seconds, also when another option follows:
    /// "--port" is not read as the pace. With two numbers the raids are null, not the default 120.
    /// </summary>
    public static TheoryData<string[], int, int, int?> Paces => new()
    {
        // arguments, seconds to the first war, a war's length, between raids (null: none)
        { new[] { "--club-wars" }, 120, 900, 120 },
        { new[] { "--club-wars", "--port", "0" }, 120, 900, 120 },
        { new[] { "--club-wars", "30,300" }, 30, 300, null },
        { new[] { "--port", "0", "--club-wars", "5,60,20" }, 5, 60, 20 },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void The_switch_sets_the_wars_pace(string[] args, int lead, int length, int? raids)
    {
        var o = ServerCommandLine.Parse(args, out _);
        Assert.Equal(
            (TimeSpan.FromSeconds(lead), TimeSpan.FromSeconds(length), raids is { } r ? TimeSpan.FromSeconds(r) : (TimeSpan?)null),
            (o.GroupWars!.Lead, o.GroupWars.Duration, o.GroupWars.OpponentEvery));
    }

    [Fact]
    public void Without_the_switch_the_fixtures_war_stays() => Assert.Null(ServerCommandLine.Parse([], out _).GroupWars);

    /// <summary>
    /// Each row breaks the form in one way: too few numbers, too many, a zero, a negative, a unit,
    /// an empty part.
    /// </summary>
    [Theory]
    [InlineData("30")]
    [InlineData("30,60,10,5")]
    [InlineData("0,60")]
    [InlineData("30,-60")]
    [InlineData("30,1h")]
    [InlineData("30,,60")]
    public void A_pace_that_is_not_two_or_three_positive_second_counts_is_refused_with_a_message(string pace)
    {
        var e = Assert.Throws<ArgumentException>(() => ServerCommandLine.Parse(["--club-wars", pace], out _));
        Assert.Contains("--club-wars", e.Message, StringComparison.Ordinal);
    }
}
