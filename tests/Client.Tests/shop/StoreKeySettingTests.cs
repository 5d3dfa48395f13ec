/*
 * Pins down how the store key reaches client and server: the command line wins over the
 * environment, an empty key is refused, and the key does not show up in printed options.
 * ClientOptions and ServerCommandLine are given the same arguments and must agree. The environment
 * is passed in as a function, so no real variable is read or changed.
 */
using LocalServer;
using tolvApp.app;
using tolvApp.shop;

namespace Client.Tests.shop;

public sealed class StoreKeySettingTests
{
    /// <summary>
    /// Answers for GAME_STORE_KEY and gives null for other names, so a parser that asks for a
    /// different variable gets no key.
    /// </summary>
    private static Func<string, string?> Env(string? key) => name => name == "GAME_STORE_KEY" ? key : null;

    [Theory]
    [InlineData(new string[0], "from-env", "from-env")]
    [InlineData(new[] { "--store-key", "from-cli" }, "from-env", "from-cli")]
    [InlineData(new string[0], null, null)]
    public void TheStoreKeyComesFromTheCommandLineThenTheEnvironmentAndIsNeverPrinted(string[] args, string? env, string? expected)
    {
        var client = ClientOptions.Parse(args, Env(env));
        Assert.Equal(expected, client.StoreKey);
        var server = ServerCommandLine.Parse(args, Env(env), out _);
        Assert.Equal(expected, server.StoreKey);
        // Without a key there is no text to search for, so the printing checks apply to the other
        // two cases.
        if (expected == null) return;
        Assert.DoesNotContain(expected, client.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(expected, ShopSettings.ForEndpoint(new Uri("ws://127.0.0.1:1/gateway/"), expected).ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The environment key is set in all three cases, so the last one proves that it causes no
    /// warning. Giving the option twice must still yield a single warning.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--store-key", "k1" }, true)]
    [InlineData(new[] { "--store-key", "k1", "--store-key", "k2" }, true)]
    [InlineData(new string[0], false)]
    public void AKeyOnTheCommandLineWhereOthersCanReadItIsWarnedAboutOnceAndTheEnvironmentIsNot(string[] args, bool warned)
    {
        string[] expected = warned ? [ServerCommandLine.StoreKeyWarning] : [];
        Assert.Equal(expected, ClientOptions.Parse(args, Env("from-env")).Warnings);
        ServerCommandLine.Parse(args, Env("from-env"), out _, out var serverWarnings);
        Assert.Equal(expected, serverWarnings);
        Assert.Contains("GAME_STORE_KEY", ServerCommandLine.StoreKeyWarning);
    }

    /// <summary>
    /// Both parsers must throw rather than treat an empty value as "no key given".
    /// </summary>
    [Fact]
    public void AnEmptyStoreKeyOnTheCommandLineIsRefused()
    {
        Assert.Throws<ArgumentException>(() => ClientOptions.Parse(["--store-key", ""], Env(null)));
        Assert.Throws<ArgumentException>(() => ServerCommandLine.Parse(["--store-key", ""], Env(null), out _));
    }

    /// <summary>
    /// Covers loopback in IPv4 and IPv6 form and one remote host. The key is present each time, so
    /// the address alone decides.
    /// </summary>
    [Theory]
    [InlineData("ws://127.0.0.1:4000/gateway/", true)]
    [InlineData("ws://[::1]:4000/gateway/", true)]
    [InlineData("wss://game.example.com/gateway/", false)]
    public void TheDesktopStoreKnowsTheAppOnlyOnALoopbackServer(string endpoint, bool local) =>
        Assert.Equal(local, ShopSettings.ForEndpoint(new Uri(endpoint), "k").EndpointIsLocal);
}
