/*
 * Checks how ClientOptions.Parse reads the club-wars switch, with and without a pace, and that it
 * refuses the switch together with an endpoint. Settings outside the arguments come from a lookup
 * function given by each test.
 */
using tolvApp.app;

namespace Client.Tests.clubs.wars;

/// <summary>The client's switch for the built-in local server's scripted wars.</summary>
public sealed class ClubWarsOptionTests
{
    [Fact]
    public void The_switch_hands_its_pace_to_the_built_in_server_and_leaves_the_next_option_alone()
    {
        var o = ClientOptions.Parse(["--club-wars", "10,60", "--window", "1024x768"], _ => null);
        Assert.Equal((TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(60)), (o.ClubWars!.Lead, o.ClubWars.Duration));
        Assert.Equal(1024, o.WindowWidth);
        // The word after the switch is another option here, so it must not be read as a pace; the
        // switch still counts as given.
        Assert.NotNull(ClientOptions.Parse(["--club-wars", "--exit-on-home"], _ => null).ClubWars);
        Assert.Null(ClientOptions.Parse([], _ => null).ClubWars);
    }

    [Theory]
    [InlineData("--endpoint", "ws://127.0.0.1:5000/gateway/")]
    [InlineData(null, "GAME_ENDPOINT")]
    public void With_an_endpoint_the_switch_is_refused_since_no_built_in_server_runs(string? option, string value)
    {
        string[] args = option == null ? ["--club-wars"] : ["--club-wars", option, value];
        // In the second row the value is the name of the setting to look up, so the endpoint
        // arrives through the lookup instead of the arguments.
        var e = Assert.Throws<ArgumentException>(() => ClientOptions.Parse(args, k => option == null && k == value ? "ws://127.0.0.1:5000/gateway/" : null));
        Assert.Contains("--club-wars", e.Message, StringComparison.Ordinal);
    }
}
