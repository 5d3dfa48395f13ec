using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>
/// The battles the server made: every record by id, and the live ones. A started battle is live until its
/// end on the world clock: its record has no winner yet and it stands in the player's map under
/// activeBattles; at the end the final record replaces it, the battle leaves the map, and the player's
/// sockets get a battleReportEvent with the record and the new map.
/// </summary>
public sealed class LiveBattles
{
    private readonly LocalGameServer _server;
    private readonly ConcurrentDictionary<int, JsonObject> _records = new();
    private int _nextBattleID = 100;

    internal LiveBattles(LocalGameServer server) => _server = server;

    /// <summary>How long a started battle runs; a few seconds unless the options say otherwise.</summary>
    public TimeSpan Length => _server.Options.LiveBattleLength;

    /// <summary>While set, live battles never end: no final record, no event, they stay in the map.</summary>
    public bool WithholdReports { get; set; }

    public int NextId() => Interlocked.Increment(ref _nextBattleID);

    /// <summary>The stored record of a battle, or null for an id the server did not make.</summary>
    public JsonObject? Record(int battleID) => _records.TryGetValue(battleID, out var r) ? (JsonObject)r.DeepClone() : null;

    /// <summary>Copies of every stored record.</summary>
    public IEnumerable<JsonObject> All() => _records.Values.Select(r => (JsonObject)r.DeepClone()).ToList();

    /// <summary>Stores a record as it is (a test's odd or broken one); getBattleInfo then answers with it.</summary>
    public void Put(int battleID, JsonObject record) => _records[battleID] = (JsonObject)record.DeepClone();

    /// <summary>Makes <paramref name="final"/> live in <paramref name="world"/>; returns the live record.</summary>
    internal JsonObject StartLive(FixtureWorld world, Account? account, JsonObject final)
    {
        var id = TownRequests.Int(final["battleID"], 0);
        var sector = TownRequests.Int(final["sectorID"], 0);
        var end = _server.Clock.Now + Length;
        final["dtEnd"] = BattleMaker.Time(end);
        var live = (JsonObject)final.DeepClone();
        live["winner"] = 0;
        _records[id] = live;
        world.Update("map", m =>
        {
            if (m["activeBattles"] is not JsonObject active) m["activeBattles"] = active = new JsonObject();
            active[sector.ToString(CultureInfo.InvariantCulture)] = new JsonObject
            {
                ["sectorID"] = sector, ["battleID"] = id, ["dtEnd"] = BattleMaker.Time(end),
            };
        });
        _server.Clock.At(end, () => End(world, account, id, sector, final));
        return (JsonObject)live.DeepClone();
    }

    private void End(FixtureWorld world, Account? account, int id, int sector, JsonObject final)
    {
        if (WithholdReports) return;
        _records[id] = final;
        var campaign = CampaignWorld.AfterBattle(world, sector, final);
        var map = world.Update("map", m =>
        {
            if (m["activeBattles"] is JsonObject active && TownRequests.Int(active[sector.ToString(CultureInfo.InvariantCulture)]?["battleID"], 0) == id)
                active.Remove(sector.ToString(CultureInfo.InvariantCulture));
        });
        var report = new JsonObject { ["$type"] = "battleReportEvent", ["battle"] = final.DeepClone() };
        var models = new JsonObject { ["$type"] = "modelsEvent", ["map"] = map };
        if (campaign.User != null) models["user"] = campaign.User;
        JsonObject[] events = [report, models, .. campaign.Events];
        _ = account != null ? _server.Accounts.PushAsync(account, events) : _server.PushEventsAsync(events);
        _server.Log("battle " + id.ToString(CultureInfo.InvariantCulture) + " ended");
    }
}
