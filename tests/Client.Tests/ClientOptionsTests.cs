/*
 * Checks how ClientOptions.Parse turns arguments and environment values into options. The
 * environment is passed in as a lookup function, so the tests never touch the real process
 * environment and need no cleanup.
 */
using tolvApp.app;

namespace Client.Tests;

public class ClientOptionsTests
{
    [Fact]
    public void CommandLineWinsOverEnvironment()
    {
        // The window is given in both places and the switch wins; the language is given only here,
        // so it comes through.
        var env = new Dictionary<string, string> { ["GAME_ENDPOINT"] = "env.example", ["GAME_LANG"] = "de", ["GAME_WINDOW"] = "800x600" };
        var o = ClientOptions.Parse(["--endpoint", "ws://127.0.0.1:5000/gateway/", "--window", "1024x768"], k => env.GetValueOrDefault(k));
        Assert.Equal("ws://127.0.0.1:5000/gateway/", o.Endpoint);
        Assert.Equal("de", o.Language);
        Assert.Equal((1024, 768), (o.WindowWidth, o.WindowHeight));
        Assert.False(o.ExitOnHome);
        Assert.True(ClientOptions.Parse(["--exit-on-home"], _ => null).ExitOnHome);
    }

    /// <summary>
    /// The variable's value counts, not its presence: "1" turns the log on and "0" leaves it off.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("--alloc-log", null, true)]
    [InlineData(null, "1", true)]
    [InlineData(null, "0", false)]
    public void TheAllocationLogIsOnBySwitchOrEnvironment(string? option, string? env, bool on) =>
        Assert.Equal(on, ClientOptions.Parse(option == null ? [] : [option], k => k == "GAME_ALLOC_LOG" ? env : null).AllocationLog);

    /// <summary>
    /// Well-formed values can fail too: a window of 100x100, a negative time, or an endpoint with a
    /// wrong host, scheme or path.
    /// </summary>
    [Theory]
    [InlineData("--window", "big")]
    [InlineData("--window", "100x100")]
    [InlineData("--exit-after", "-1")]
    [InlineData("--bogus", "1")]
    [InlineData("--endpoint", "ws://game.example.com/gateway/")]
    [InlineData("--endpoint", "http://127.0.0.1:5000/")]
    [InlineData("--endpoint", "host/other-path")]
    public void BadArgumentsAreRejectedClearly(string option, string value)
    {
        var e = Assert.Throws<ArgumentException>(() => ClientOptions.Parse([option, value], _ => null));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void ARefusedEndpointFromTheEnvironmentIsRejectedToo()
    {
        var e = Assert.Throws<ArgumentException>(() => ClientOptions.Parse([], k => k == "GAME_ENDPOINT" ? "ws://10.1.2.3/gateway/" : null));
        // The address lies in a private network, which is not enough: the message has to name
        // loopback.
        Assert.Contains("loopback", e.Message);
    }
}
