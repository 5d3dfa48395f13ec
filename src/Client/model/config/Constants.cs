/*
 * Gathers the catalogues and answers questions that need more than one entry, such as unit order,
 * group images, training points and reroll cost. Json.NET fills the fields and then calls OnRead,
 * which derives the two unit lists from units; code that changes units afterwards must call
 * RebuildUnitLists itself. TryReadFromFile and SaveToFile move the whole object through one cache
 * file. The nested Sector class sorts battle locations by number and depends on no instance.
 */
using Newtonsoft.Json;
using tolvApp.core;
using tolvApp.models.types;

namespace tolvApp.models;

/// <summary>
/// The game configuration sent by the server: scalar rules, switches, links and catalogues. The newest copy is
/// cached in a file per app version so a later start has it before the first answer.
/// </summary>
public sealed partial class Constants : ChangeEventSource<Constants>
{
    public static readonly string[] BattleUnits = ["trooper", "engineer", "support", "assault", "recon", "specops"];
    /// <summary>
    /// Paired with BattleUnits by position: "gunner" at index 1 belongs to "engineer". Reordering
    /// or extending one array requires the same change in the other. Both arrays also set the order
    /// of the unit lists.
    /// </summary>
    public static readonly string[] DefenseUnits = ["trooper2", "gunner", "support2", "assault2", "sniper", "response"];
    /// <summary>
    /// Static initializers run in textual order, so this must stay below the two arrays it reads.
    /// </summary>
    private static readonly Dictionary<string, string> DefenseToBattle =
        DefenseUnits.Select((d, i) => (d, BattleUnits[i])).ToDictionary(p => p.d, p => p.Item2, StringComparer.Ordinal);

    public static readonly string SERIALIZATION_FILE = "constants-" + AppInfo.Version + "-" + Localization.Environment + ".data";
    public const string ALL_SERIALIZATION_FILES = "constants*.data";

    public Game game = new();
    /// <summary>The Survival mode's configuration; none when the server sent none.</summary>
    [JsonConverter(typeof(SurvivalSectionConverter))]
    public Survival? survival;
    public Dictionary<string, Building> buildings = new(StringComparer.Ordinal);
    public Dictionary<string, Partner> partners = new(StringComparer.Ordinal);
    public Dictionary<string, Unit> units = new(StringComparer.Ordinal);
    public Dictionary<int, UserAchievement> userAchievements = [];
    public Dictionary<int, Achievement> groupAchievements = [];
    public Dictionary<int, Quest> quests = [];
    public Dictionary<int, GroupQuest> groupQuests = [];
    public Dictionary<int, GroupLevel> groupLevels = [];
    public Dictionary<string, GroupTraining> groupTrainings = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<int, bool>> groupImageLayers = new(StringComparer.Ordinal);
    public Reward[] dailyRewards = [];
    public int[] ranks = [];
    public Dictionary<string, SkinItem> skinItems = new(StringComparer.Ordinal);
    public Dictionary<string, BoosterItem> boosterItems = new(StringComparer.Ordinal);
    public Dictionary<string, PremiumItem> premiumItems = new(StringComparer.Ordinal);
    public Dictionary<string, DurationItem> durationItems = new(StringComparer.Ordinal);
    public UnitPosition[] battlePositions = [];
    public UnitPosition[] defensePositions = [];
    public Dictionary<string, TradeWare> tradeWares = new(StringComparer.Ordinal);
    public Dictionary<string, Outpost> outposts = new(StringComparer.Ordinal);
    public Dictionary<int, AvatarItem> avatarItems = [];
    public Dictionary<int, Bike> bikes = [];
    public Dictionary<int, TownDecoration> townDecorations = [];
    public int[] challengeRanks = [];
    public ChallengeLevel[] challengeLevels = [];
    public PaymentItem[] paymentItems = [];
    public Dictionary<string, SocialRanking> socialRankings = new(StringComparer.Ordinal);
    public BannerAdViewState[] bannerAdViewStates = [];

    /// <summary>
    /// Derived from units and therefore not serialized; empty until RebuildUnitLists has run.
    /// </summary>
    [JsonIgnore] public Unit[] battleUnits = [];
    [JsonIgnore] public Unit[] defenseUnits = [];
    private object?[]? _groupMemberStatusIcons;

    public override Models.Types type => Models.Types.con;

    /// <summary>
    /// Built on first access and then kept. The positions are fixed: 0 online, 1 offline, 2
    /// applicant.
    /// </summary>
    [JsonIgnore]
    public object?[] groupMemberStatusIcons => _groupMemberStatusIcons ??=
        [Sprite("GroupMemberStatusNamed", "online"), Sprite("GroupMemberStatusNamed", "offline"), Sprite("GroupMemberStatusNamed", "applicant")];

    /// <summary>
    /// Json.NET calls this once the fields are filled, which is why units can be read here. An
    /// instance made with new skips it and keeps empty unit lists. A missing Survival section is
    /// only logged; IsSurvivalAvailable then stays false.
    /// </summary>
    [System.Runtime.Serialization.OnDeserialized]
    private void OnRead(System.Runtime.Serialization.StreamingContext _)
    {
        RebuildUnitLists();
        if (survival == null) SurvivalSectionCheck.LogMissing();
    }

    /// <summary>Whether the Survival section can run a battle.</summary>
    [JsonIgnore] public bool IsSurvivalAvailable => survival is { IsAvailable: true };

    /// <summary>The two unit lists in the fixed orders; a type without an entry is skipped.</summary>
    public void RebuildUnitLists()
    {
        battleUnits = Ordered(BattleUnits);
        defenseUnits = Ordered(DefenseUnits);
    }

    /// <summary>
    /// The outer loop runs over the wanted order, so the result follows it whatever the
    /// dictionary's order. Units are matched by their type field, not by their dictionary key.
    /// </summary>
    private Unit[] Ordered(string[] order)
    {
        var list = new List<Unit>(order.Length);
        foreach (var t in order)
            foreach (var u in units.Values)
                if (u.type == t) list.Add(u);
        return [.. list];
    }

    /// <summary>The battle type paired with a defence type, or none for anything else.</summary>
    public static string? BattleTypeOf(string defenseType) => DefenseToBattle.GetValueOrDefault(defenseType);

    /// <summary>
    /// Never returns null: when nothing could be loaded the caller gets a configuration with empty
    /// catalogues and default rules.
    /// </summary>
    public static Constants TryReadFromFile() =>
        new FileSerializer<Constants>().Load(SERIALIZATION_FILE) ?? new Constants();

    public void SaveToFile() => new FileSerializer<Constants>().SaveOne(SERIALIZATION_FILE, ALL_SERIALIZATION_FILES, this);

    public object? GetRankSprite(int rank) => Sprite("RanksNamed", rank.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Returns the stored dictionary itself when the layer has one, so callers must not change it;
    /// a layer without an entry gives a new empty one.
    /// </summary>
    public Dictionary<int, bool> GetGroupImageItems(Group.ImageLayer layer) =>
        groupImageLayers.TryGetValue(layer.ToString(), out var m) ? m : [];

    /// <summary>
    /// Collects the image ids a group of this level may choose: id 0 for the particle and side
    /// layers, then the ids marked as offered, then those earned as level rewards. An id listed as
    /// false is left out unless a level reward grants it.
    /// </summary>
    public List<int> GetAvailableGroupImageItems(Group.ImageLayer layer, int groupLevel)
    {
        var ids = new List<int>();
        if (layer is Group.ImageLayer.particle or Group.ImageLayer.side) ids.Add(0);
        foreach (var (id, offered) in GetGroupImageItems(layer))
            if (offered) ids.Add(id);
        if (game.HasFeature(GameFeature.groupLevels))
        {
            var name = layer.ToString();
            for (var level = 1; level <= groupLevel; level++)
            {
                // Levels may be missing from the catalogue and rewards may be null in the JSON;
                // either adds nothing and the walk goes on.
                if (!groupLevels.TryGetValue(level, out var gl) || gl.rewards == null) continue;
                foreach (var r in gl.rewards)
                    if (r.clazz == Reward.ClazzImage && r.type == name) ids.Add(r.amount);
            }
        }
        return ids;
    }

    /// <summary>
    /// Adds up the training points of levels 1 to groupLevel, so the result is the total earned and
    /// not the gain of the last level. With 1, 0 and 2 points on the first three levels, level 3
    /// gives 3; level 0 gives 0.
    /// </summary>
    public int GetGroupTrainingPoints(int groupLevel)
    {
        var sum = 0;
        for (var level = 1; level <= groupLevel; level++)
        {
            if (!groupLevels.TryGetValue(level, out var gl) || gl.rewards == null) continue;
            foreach (var r in gl.rewards)
                if (r.clazz == Reward.ClazzTraining && r.type == Reward.TypePoint) sum += r.amount;
        }
        return sum;
    }

    /// <summary>
    /// The price of a survival reroll, with the first at index 0. Without a loaded configuration
    /// the default rules apply, which give a cost of 0.
    /// </summary>
    public static int GetSurvivalRerollCost(int rerollIndex)
    {
        var g = Models.con?.game ?? new Game();
        if (!g.survivalChoiceReRollInflation) return g.survivalChoiceReRollCoins;
        // With inflation each reroll doubles the price: a base of 10 costs 10, 20, 40 and 80 for
        // indexes 0 to 3.
        return (int)(g.survivalChoiceReRollCoins * MathF.Pow(2f, rerollIndex));
    }

    internal static object? Sprite(string bundle, string key) => ModelPorts.Current.Sprite(bundle, key);

    /// <summary>The sector numbers that name where a battle takes place.</summary>
    public static class Sector
    {
        /// <summary>
        /// Both ends of a range belong to it, so town sectors are 0 to 9. The ranges and single
        /// numbers in this class don't overlap, so at most one of the tests below holds for a
        /// sector; keep that when adding numbers.
        /// </summary>
        public const int TOWN_SECTOR_START_ID = 0, TOWN_SECTOR_END_ID = 9;
        public const int GROUPWAR_SECTOR_START_ID = 200, GROUPWAR_SECTOR_END_ID = 209;
        public const int DUEL_SECTOR_ID = 500;
        public const int REVENGE_SECTOR_ID = 501;
        /// <summary>
        /// Challenge sectors have no upper end: every number from 1000 on counts as one, so other
        /// kinds must stay below it.
        /// </summary>
        public const int CHALLENGE_SECTOR_START_ID = 1000;

        public static readonly IReadOnlyDictionary<int, string> TransportSector2Ware =
            new Dictionary<int, string> { [600] = "arms", [601] = "tech", [602] = "jewel", [603] = "car" };
        public static readonly IReadOnlyDictionary<int, string> OutpostSector2Ware =
            new Dictionary<int, string> { [700] = "arms", [701] = "tech", [702] = "jewel", [703] = "car" };

        public static bool IsTown(int s) => s is >= TOWN_SECTOR_START_ID and <= TOWN_SECTOR_END_ID;
        public static bool IsGroupWar(int s) => s is >= GROUPWAR_SECTOR_START_ID and <= GROUPWAR_SECTOR_END_ID;
        public static bool IsDuel(int s) => s == DUEL_SECTOR_ID;
        public static bool IsRevenge(int s) => s == REVENGE_SECTOR_ID;
        public static bool IsChallenge(int s) => s >= CHALLENGE_SECTOR_START_ID;
        /// <summary>
        /// Only the listed numbers count: 600 to 603 are transports, 604 is not. The same
        /// dictionary gives the ware, so a sector that passes can be looked up without a further
        /// check.
        /// </summary>
        public static bool IsTransport(int s) => TransportSector2Ware.ContainsKey(s);
        public static bool IsOutpost(int s) => OutpostSector2Ware.ContainsKey(s);
    }
}
