/*
 * Turns the server's arguments and one environment variable into a LocalGameServerOptions, walking
 * the arguments once from left to right. The shorter Parse overloads forward to the last one,
 * which does the work. Bad input ends parsing with an ArgumentException, while warnings and the
 * help flag go back through out parameters for the caller to print. When a single-valued option is
 * repeated, the last one wins.
 */
using System.Globalization;

namespace LocalServer;

/// <summary>The command line of the stand-alone server.</summary>
public static class ServerCommandLine
{
    public const string Usage =
        "usage: LocalServer [--port N] [--fixture DIR] [--min-version X.Y.Z] [--require-register] [--new-player] [--campaign-done] [--store-key KEY] [--push FILE] [--club-wars [LEAD,LENGTH[,RAID]]] [--survival-offers]\n" +
        "  --push FILE: a JSON array of events pushed in one frame after each login\n" +
        "  --campaign-done: the player has finished the campaign (the challenges open, every outpost unlocked)\n" +
        "  --club-wars: scripted club wars on the world clock; seconds to the first war, a war's length and between the opponent's raids (default " + GroupWarSwitch.Default + ")\n" +
        "  --survival-offers: every Survival run ends with the interstitial and the coin-pass popup\n" +
        "  environment: GAME_STORE_KEY (the store's receipt signing key, shared with the client)\n" +
        "  --port 0 (the default) takes a free port; the address is printed once the server listens";

    /// <summary>Printed once when the store key comes from the command line, which every user of the machine can read.</summary>
    public const string StoreKeyWarning =
        "warning: --store-key shows the key in the process list to every user of this machine; set GAME_STORE_KEY instead";

    /// <summary>Reads the options; throws an argument error with a readable message.</summary>
    public static LocalGameServerOptions Parse(string[] args, out bool showHelp) =>
        Parse(args, Environment.GetEnvironmentVariable, out showHelp);

    /// <summary>
    /// The environment comes in as a function, so a caller can supply its own variables; warnings
    /// are dropped here.
    /// </summary>
    public static LocalGameServerOptions Parse(string[] args, Func<string, string?> env, out bool showHelp) =>
        Parse(args, env, out showHelp, out _);

    /// <param name="warnings">Lines to print before the server starts (each once).</param>
    public static LocalGameServerOptions Parse(string[] args, Func<string, string?> env, out bool showHelp, out IReadOnlyList<string> warnings)
    {
        showHelp = false;
        var said = new List<string>();
        // The caller gets this same list, so lines added during the loop below still reach it.
        warnings = said;
        var o = new LocalGameServerOptions();
        // Read before the arguments so that --store-key overrides it; an empty variable counts as
        // unset.
        if (env("GAME_STORE_KEY") is { Length: > 0 } envKey) o.StoreKey = envKey;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Moves the loop's own index onto the value, so the next round starts after it: for
            // "--port 80", i goes from 0 to 1 here and then to 2.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
            switch (a)
            {
                case "--port":
                    var p = Value();
                    // NumberStyles.None refuses signs and spaces, so "-1" already fails to parse
                    // and only the upper bound needs a check: 65535 passes, 65536 throws.
                    if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                        throw new ArgumentException($"port '{p}' is not a number from 0 to 65535");
                    o.Port = port;
                    break;
                case "--fixture":
                    o.FixtureDirectory = Path.GetFullPath(Value());
                    break;
                case "--min-version":
                    var v = Value();
                    // Only checks the form, which needs at least two parts: "1.2" passes, "1"
                    // throws. The text is stored as typed.
                    if (!Version.TryParse(v, out _)) throw new ArgumentException($"'{v}' is not a version like 1.2.3");
                    o.MinimumClientVersion = v;
                    break;
                case "--new-player":
                    o.NewPlayer = true;
                    break;
                case "--campaign-done":
                    o.CampaignDone = true;
                    break;
                case "--require-register":
                    o.NewDevicesMustRegister = true;
                    break;
                case "--store-key":
                    var key = Value();
                    if (key.Length == 0) throw new ArgumentException("--store-key needs a non-empty key");
                    o.StoreKey = key;
                    if (!said.Contains(StoreKeyWarning)) said.Add(StoreKeyWarning);
                    break;
                case "--push":
                    o.PushAfterLogin = LocalGameServerOptions.ReadPushFile(Value());
                    break;
                case GroupWarSwitch.Name:
                    // The value is optional: the next argument is taken only if it does not start
                    // with a dash. In "--club-wars --new-player" Parse gets null and --new-player
                    // is read as its own option.
                    o.GroupWars = GroupWarSwitch.Parse(i + 1 < args.Length && !args[i + 1].StartsWith('-') ? args[++i] : null);
                    break;
                case "--survival-offers":
                    o.SurvivalOffers = true;
                    break;
                case "-h" or "--help":
                    // Parsing goes on after this, so a later bad option still throws instead of
                    // showing help.
                    showHelp = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }
}
