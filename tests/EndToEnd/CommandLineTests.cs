/*
 * Checks how ServerCommandLine.Parse turns arguments into options, with port 0 and no minimum
 * version when none is given, and how it refuses bad input.
 */
using LocalServer;

namespace EndToEnd;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData(new string[0], 0, null, false)]
    [InlineData(new[] { "--port", "8123" }, 8123, null, false)]
    [InlineData(new[] { "--port", "0", "--min-version", "1.2.0", "--require-register" }, 0, "1.2.0", true)]
    public void OptionsAreRead(string[] args, int port, string? min, bool register)
    {
        var o = ServerCommandLine.Parse(args, out var help);
        Assert.False(help);
        Assert.Equal((port, min, register), (o.Port, o.MinimumClientVersion, o.NewDevicesMustRegister));
        Assert.False(o.CampaignDone);
        // Appending the flag to each row shows that it combines with the other options.
        Assert.True(ServerCommandLine.Parse([.. args, "--campaign-done"], out _).CampaignDone);
    }

    /// <summary>
    /// Covers ports above 65535, below zero, non-numeric and without a value, then an unreadable
    /// version and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--port", "-1")]
    [InlineData("--port", "abc")]
    [InlineData("--port")]
    [InlineData("--min-version", "new")]
    [InlineData("--bogus")]
    public void BadOptionsAreRefusedWithAMessage(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => ServerCommandLine.Parse(args, out _));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
