/*
 * Models the city map as sectors, battles and transports that refer to each other by key instead
 * of by object reference. A sector finds its battle by sectorID and a transport finds its outpost
 * by wareType, both through the current Models.map, so an object kept from an older map answers
 * from the newer one. Transport derives its state from a status text and nullable dates. Police
 * incident flags live in the user store, outside the map data.
 */
using Newtonsoft.Json;
using tolvApp.core;
using tolvApp.models.types;

namespace tolvApp.models;

/// <summary>The player's place on the city map: the next sector, transports, outposts and running battles.</summary>
public sealed class Map : ChangeEventSource<Map>
{
    public const float LootFactor = 0.5f;

    public Sector? sector;
    public TransportSector[] transportSectors = [];
    public OutpostSector[] outpostSectors = [];
    public Dictionary<int, ActiveBattle> activeBattles = [];
    public Dictionary<string, Transport> transports = new(StringComparer.Ordinal);

    public override Models.Types type => Models.Types.map;

    public abstract class ASector
    {
        public int sectorID;
        public Dictionary<string, int> units = new(StringComparer.Ordinal);
        public Dictionary<string, int> positions = new(StringComparer.Ordinal);
        public string faction = "";

        public bool IsBattleActive() => GetActiveBattle() != null;
        /// <summary>
        /// Looks up by the dictionary key and does not compare dtEnd with the clock, so a battle
        /// counts as active for as long as its entry exists. Without a current map the result is
        /// null.
        /// </summary>
        public ActiveBattle? GetActiveBattle() => Models.map?.activeBattles.GetValueOrDefault(sectorID);

        public virtual Ware GetSectorLoot()
        {
            // Unit types do not matter here: the total count is priced at the money cost of the
            // first battle unit. With 3 units at a cost of 15, 45 * 0.5 = 22.5 rounds to the even
            // 22.
            var n = units.Values.Sum();
            var c = UnitClass.BATTLE.GetFirstUnit()?.costs.money ?? 0;
            var money = (float)(n * c) * LootFactor;
            return new Ware((int)Math.Round(money, MidpointRounding.ToEven));
        }
    }

    public sealed class Sector : ASector;

    public sealed class TransportSector : ASector
    {
        public string wareType = "";
    }

    public sealed class OutpostSector : ASector
    {
        public string wareType = "";
        public DateTime dtEnd;
    }

    public sealed class ActiveBattle
    {
        public int sectorID;
        public int battleID;
        public DateTime dtEnd;
    }

    public sealed class Transport
    {
        public string wareType = "";
        public string status = "";
        public DateTime? dtStart, dtEnd, dtBlocked;
        public int amount;

        [JsonIgnore] public bool IsLoading => status == "loading";
        [JsonIgnore] public bool IsUnloading => status == "unloading";
        [JsonIgnore] public bool IsActive => status == "active";
        [JsonIgnore] public bool IsReturn => status == "return";
        [JsonIgnore] public bool IsBlocked => dtBlocked.HasValue;
        /// <summary>
        /// A block overrides the status, so a blocked transport is not moving even while its status
        /// is active or return.
        /// </summary>
        [JsonIgnore] public bool IsMoving => !IsBlocked && (IsActive || IsReturn);

        public TimeSpan Remaining()
        {
            // A standing transport or one without an end date has zero left, and a passed end is
            // clamped so callers never get a negative duration.
            if (!IsMoving || dtEnd is not { } end) return TimeSpan.Zero;
            var r = end - Clock.ServerNow;
            return r < TimeSpan.Zero ? TimeSpan.Zero : r;
        }

        public bool IsOutpostBeingRobbed(out DateTime robberyDtEnd)
        {
            // The presence of an outpost sector for this ware is the whole test; its dtEnd is
            // handed out unchecked and may already have passed.
            if (Models.map?.OutpostSectorOrDefault(wareType) is { } s)
            {
                robberyDtEnd = s.dtEnd;
                return true;
            }
            robberyDtEnd = default;
            return false;
        }

        public string ToDebug() => string.Format("wareType = {0}, status = {1}, dtStart = {2}, dtEnd = {3}, dtBlocked = {4}, amount = {5}",
            wareType, status, dtStart ?? default, dtEnd ?? default, dtBlocked ?? default, amount);

        /// <summary>
        /// Keys are built per ware type, so a flag outlives this object and is shared by any
        /// transport of the same ware. An unknown incident type throws.
        /// </summary>
        private string IncidentKey(string incidentType) => incidentType switch
        {
            "patrol" => "patrol." + wareType,
            "razzia" => "razzia." + wareType,
            _ => throw new ArgumentException("incidentType = " + incidentType),
        };

        public void SetPoliceIncident(string incidentType) => ModelPorts.Current.UserStore.SetInt(IncidentKey(incidentType), 1);
        public bool HasPoliceIncident(string incidentType) => ModelPorts.Current.UserStore.GetInt(IncidentKey(incidentType), 0) == 1;
        public void ClearPoliceIncident(string incidentType) => ModelPorts.Current.UserStore.DeleteKey(IncidentKey(incidentType));
    }

    public OutpostSector? OutpostSectorOrDefault(string wareType) => outpostSectors.FirstOrDefault(s => s.wareType == wareType);
    public TransportSector? TransportSectorOrDefault(string wareType) => transportSectors.FirstOrDefault(s => s.wareType == wareType);
    public bool IsOutpostUnlocked(string wareType) => transports.ContainsKey(wareType);

    public string GetFirstUnlockedOutpostType()
    {
        foreach (var w in WareTypes.ILLEGAL)
            if (IsOutpostUnlocked(w)) return w;
        // Falls back to the first illegal ware even when it is locked, so the result alone does
        // not prove an unlocked outpost.
        return WareTypes.ILLEGAL[0];
    }

    /// <summary>
    /// Outposts sit on the iteration ten times their district: district 3 matches only 30. Without
    /// a configuration the answer is false.
    /// </summary>
    public static bool IsOutpostSector(int iteration) =>
        Models.con?.outposts.Values.Any(o => o.district * 10 == iteration) == true;

    public static bool IsRegionSector(int iteration) => iteration % 10 == 0;
    /// <summary>
    /// Integer division drops the remainder, so 30 to 39 all give region 3.
    /// </summary>
    public static int GetRegionId(int iteration) => iteration / 10;
    public static string GetRegionName(int region) => Localization.Text("map.region." + region.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
