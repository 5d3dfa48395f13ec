using System.Globalization;
using tolvApp.core;

namespace tolvApp.app;

/// <summary>Settings from the command line, then the environment, then defaults.</summary>
public sealed record ClientOptions
{
    public const string Usage =
        "usage: Client [--endpoint HOST|ws(s)://ADDRESS] [--data-dir DIR] [--lang en|de|es|fr] [--window WIDTHxHEIGHT] [--exit-after SECONDS] [--exit-on-home] [--store-key KEY] [--club-wars [LEAD,LENGTH[,RAID]]] [--campaign-done] [--survival-offers]\n" +
        "environment: GAME_ENDPOINT, GAME_DATA_DIR, GAME_LANG, GAME_WINDOW, GAME_STORE_KEY";

    public string? Endpoint { get; init; }
    public string? DataDirectory { get; init; }
    public string? Language { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    /// <summary>Closes the window after this many seconds (for scripted runs); null runs until closed.</summary>
    public double? ExitAfterSeconds { get; init; }
    /// <summary>Prints the time since process start and quits at the first frame that shows the home view (for the start-up benchmark).</summary>
    public bool ExitOnHome { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>Prints the main thread's managed bytes per frame once a second (a diagnostic, left out of the usage line).</summary>
    public bool AllocationLog { get; init; }
    /// <summary>The store's receipt signing key, shared with the game server; a secret, never printed.</summary>
    public string? StoreKey { get; init; }
    /// <summary>Lines the client prints once before it starts (a key given where others can read it).</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];
    /// <summary>The built-in local server's scripted club wars (its own "--club-wars"); null keeps the fixture's war.</summary>
    public LocalServer.GroupWarTimes? ClubWars { get; init; }
    /// <summary>The built-in local server serves the player with the campaign finished (its own "--campaign-done").</summary>
    public bool CampaignDone { get; init; }
    /// <summary>The built-in local server ends every Survival run with the interstitial and the coin-pass popup.</summary>
    public bool SurvivalOffers { get; init; }

    /// <summary>The client's version as shown and sent to the server.</summary>
    public static string AppVersion => AppInfo.Version;

    public static ClientOptions Parse(string[] args, Func<string, string?> env)
    {
        var o = new ClientOptions
        {
            Endpoint = NullIfEmpty(env("GAME_ENDPOINT")),
            DataDirectory = NullIfEmpty(env("GAME_DATA_DIR")),
            Language = NullIfEmpty(env("GAME_LANG")),
            StoreKey = NullIfEmpty(env("GAME_STORE_KEY")),
            AllocationLog = NullIfEmpty(env("GAME_ALLOC_LOG")) is { } log && log != "0",
        };
        if (NullIfEmpty(env("GAME_WINDOW")) is { } w) o = WithWindow(o, w);

        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            o = a switch
            {
                "--endpoint" => o with { Endpoint = Value() },
                "--data-dir" => o with { DataDirectory = Value() },
                "--lang" => o with { Language = Value() },
                "--window" => WithWindow(o, Value()),
                "--exit-after" => o with { ExitAfterSeconds = ParseSeconds(Value()) },
                "--exit-on-home" => o with { ExitOnHome = true },
                "--alloc-log" => o with { AllocationLog = true },
                "--store-key" => o with
                {
                    StoreKey = NullIfEmpty(Value()) ?? throw new ArgumentException("--store-key needs a non-empty key"),
                    Warnings = o.Warnings.Contains(LocalServer.ServerCommandLine.StoreKeyWarning) ? o.Warnings : [.. o.Warnings, LocalServer.ServerCommandLine.StoreKeyWarning],
                },
                "--campaign-done" => o with { CampaignDone = true },
                LocalServer.GroupWarSwitch.Name => o with { ClubWars = LocalServer.GroupWarSwitch.Parse(i + 1 < args.Length && !args[i + 1].StartsWith('-') ? args[++i] : null) },
                "--survival-offers" => o with { SurvivalOffers = true },
                "-h" or "--help" => o with { ShowHelp = true },
                _ => throw new ArgumentException($"unknown option '{a}'"),
            };
        }
        // A refused address ends the start with a message, as a bad window size does.
        if (o.Endpoint != null) tolvApp.core.Request.CheckEndpoint(o.Endpoint);
        if (o.Endpoint != null && o.CampaignDone)
            throw new ArgumentException("--campaign-done sets up the built-in local server's player; with an endpoint set that server does not run");
        if (o.Endpoint != null && o.ClubWars != null)
            throw new ArgumentException("--club-wars scripts the built-in local server's wars; with an endpoint set that server does not run");
        if (o.Endpoint != null && o.SurvivalOffers)
            throw new ArgumentException("--survival-offers sets the built-in local server's answers; with an endpoint set that server does not run");
        return o;
    }

    private static ClientOptions WithWindow(ClientOptions o, string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w < 320 || h < 240 || w > 8192 || h > 8192)
            throw new ArgumentException($"window size '{text}' is not WIDTHxHEIGHT between 320x240 and 8192x8192");
        return o with { WindowWidth = w, WindowHeight = h };
    }

    private static double ParseSeconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0
            ? s
            : throw new ArgumentException($"'{text}' is not a positive number of seconds");

    // A record prints every property; the store key must not reach a log this way.
    private bool PrintMembers(System.Text.StringBuilder builder)
    {
        builder.Append("Endpoint = ").Append(Endpoint).Append(", DataDirectory = ").Append(DataDirectory)
            .Append(", Language = ").Append(Language).Append(", WindowWidth = ").Append(WindowWidth)
            .Append(", WindowHeight = ").Append(WindowHeight).Append(", ExitAfterSeconds = ").Append(ExitAfterSeconds)
            .Append(", ExitOnHome = ").Append(ExitOnHome).Append(", ShowHelp = ").Append(ShowHelp)
            .Append(", AllocationLog = ").Append(AllocationLog)
            .Append(", StoreKey = ").Append(StoreKey != null ? "(set)" : "");
        return true;
    }

    private static string? NullIfEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
