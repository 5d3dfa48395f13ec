/*
 * Gives a test its own LocalGameServer. StartAsync writes the fixture files into a new temporary
 * folder, starts the server on it and hands back the harness; DisposeAsync stops the server and
 * then removes the folder. Log lines go into a concurrent queue, so a test can read them while the
 * server is still writing.
 */
using System.Collections.Concurrent;
using LocalServer;

namespace EndToEnd;

/// <summary>A local server on a free loopback port with its own fixture folder and a captured log.</summary>
public sealed class ServerHarness : IAsyncDisposable
{
    private readonly ConcurrentQueue<string> _log = new();

    private ServerHarness(string fixtureDir) => FixtureDirectory = fixtureDir;

    /// <summary>
    /// Null only until StartAsync has awaited the server; the private constructor keeps callers
    /// from seeing that state.
    /// </summary>
    public LocalGameServer Server { get; private set; } = null!;
    public string FixtureDirectory { get; }
    public IReadOnlyCollection<string> LogLines => _log;

    public static async Task<ServerHarness> StartAsync(Action<LocalGameServerOptions>? configure = null,
        IDictionary<string, string>? fixtureFiles = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "e2e-fixture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Files passed by the caller replace the default set as a whole; the two are not merged.
        foreach (var (name, content) in fixtureFiles ?? DefaultFixture) File.WriteAllText(Path.Combine(dir, name), content);
        var h = new ServerHarness(dir);
        // Port 0 lets the system pick a free port, so several harnesses can run at once. The
        // configure callback runs after these values are set and can override them.
        var options = new LocalGameServerOptions { Port = 0, FixtureDirectory = dir, Log = h._log.Enqueue };
        configure?.Invoke(options);
        h.Server = await LocalGameServer.StartAsync(options);
        return h;
    }

    /// <summary>A small world shaped as the server sends it.</summary>
    public static readonly IDictionary<string, string> DefaultFixture = new Dictionary<string, string>
    {
        ["user.json"] = """{"version":3,"name":"Testa","userID":42,"coin":7,"settings":{"pushMessages":true},"tutorial":[]}""",
        ["town.json"] = """{"version":5,"buildings":[]}""",
        ["constants.json"] = """{"version":9,"game":{"maxLogLevel":2}}""",
        ["texts.json"] = """{"version":4,"texts":{"hello":"Hello"}}""",
        ["texts_de.json"] = """{"version":4,"texts":{"hello":"Hallo"}}""",
        ["club.json"] = """{"version":2,"name":"Chrome Riders"}""",
    };

    public async ValueTask DisposeAsync()
    {
        await Server.StopAsync();
        // The server is stopped first, and a folder that still cannot be deleted is left behind
        // rather than failing the test.
        try { Directory.Delete(FixtureDirectory, recursive: true); } catch (IOException) { }
    }
}
