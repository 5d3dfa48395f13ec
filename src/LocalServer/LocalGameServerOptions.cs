namespace LocalServer;

/// <summary>How to start the local server.</summary>
public sealed class LocalGameServerOptions
{
    /// <summary>Port on 127.0.0.1; 0 takes a free one.</summary>
    public int Port { get; set; }

    /// <summary>Serves the world of a newly registered player: the intro due, a ruined main building, a daily reward due.</summary>
    public bool NewPlayer { get; set; }

    /// <summary>Serves the player with the campaign finished: the challenges open and every outpost unlocked.</summary>
    public bool CampaignDone { get; set; }

    /// <summary>Folder of the fixture world's JSON files; null uses assets/fixture next to the executable.</summary>
    public string? FixtureDirectory { get; set; }

    /// <summary>Where log lines go; null writes them to standard output.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Clients older than this are refused with 400 and "x-app-upgrade"; null accepts every version.</summary>
    public string? MinimumClientVersion { get; set; }

    /// <summary>When set, a device the server does not know must register instead of being logged in.</summary>
    public bool NewDevicesMustRegister { get; set; }

    /// <summary>Largest request frame accepted; a larger one closes the socket with 1009.</summary>
    public int MaxMessageBytes { get; set; } = 1024 * 1024;

    /// <summary>
    /// Each socket's send queue: a push that finds it holding this many messages, or a message that would take
    /// it past <see cref="SendQueueBytes"/>, disconnects the peer that has fallen behind.
    /// </summary>
    public int SendQueueMessages { get; set; } = 4096;

    public long SendQueueBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>Chat messages one socket may write at once; after them one per <see cref="ChatInterval"/>.</summary>
    public int ChatBurst { get; set; } = 60;

    public TimeSpan ChatInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Largest log upload accepted.</summary>
    public int MaxLogUploadBytes { get; set; } = 1024 * 1024;

    /// <summary>When set, tagged GET answers also carry "expires" this far ahead (a negative span sends them stale).</summary>
    public TimeSpan? AnswerLifetime { get; set; }

    /// <summary>
    /// The key the desktop store signs its receipts with; payments are refused while none is set. A secret:
    /// never logged.
    /// </summary>
    public string? StoreKey { get; set; }

    /// <summary>Events pushed in one frame right after each login's answer; null pushes none.</summary>
    public System.Text.Json.Nodes.JsonArray? PushAfterLogin { get; set; }

    /// <summary>Reads a JSON array of events from a file for <see cref="PushAfterLogin"/>; throws an argument error saying what is wrong.</summary>
    public static System.Text.Json.Nodes.JsonArray ReadPushFile(string path)
    {
        System.Text.Json.Nodes.JsonNode? node;
        try { node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            throw new ArgumentException("--push " + path + ": " + e.Message);
        }
        if (node is not System.Text.Json.Nodes.JsonArray array) throw new ArgumentException("--push " + path + ": the file must hold a JSON array of events");
        foreach (var e in array)
            if (e is not System.Text.Json.Nodes.JsonObject o || o["$type"] is null)
                throw new ArgumentException("--push " + path + ": every event is an object with a \"$type\"");
        return array;
    }

    /// <summary>
    /// The world's time when the server starts; null takes the wall clock. The fixture's times are placed
    /// relative to it, so a test that sets <see cref="FixtureWorld.FixtureNow"/> sees the fixture's own times.
    /// </summary>
    public DateTime? WorldStart { get; set; }

    /// <summary>Phase lengths of the happenings; null runs them at their everyday pace.</summary>
    public HappeningTimes? Happenings { get; set; }

    /// <summary>When set, club wars run on the world clock at this pace; null keeps the fixture's war as it is.</summary>
    public GroupWarTimes? GroupWars { get; set; }

    /// <summary>Every Survival run's end asks for the interstitial and the coin-pass popup (the day's flags otherwise).</summary>
    public bool SurvivalOffers { get; set; }

    /// <summary>How long a started battle stays live before its report is pushed.</summary>
    public TimeSpan LiveBattleLength { get; set; } = TimeSpan.FromSeconds(6);

    /// <summary>Rows per page of the ranking lists.</summary>
    public int RankingChunkSize { get; set; } = 30;

    /// <summary>Rows per page of the club search.</summary>
    public int ClubSearchChunkSize { get; set; } = 20;

    public static string DefaultFixtureDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "fixture");
}
