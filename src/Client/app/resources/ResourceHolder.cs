/*
 * Keeps one prepared set of sprites and definitions and serves it through static properties.
 * InitResources turns the arrays of a ResourceHolderData into keyed bundles, stores them with the
 * data in the shared RunState and then raises IsPrepared; until that call, properties that read
 * Data or B throw. InitAvatarItems fills a separate slot of the same state, which IsPrepared does
 * not cover, and the two calls may come in either order. SpriteByName is the lenient way in: it
 * tests IsPrepared and the avatar slot itself, and so returns null where the properties would
 * throw.
 */
using AssetUtility;
using Engine.UI;
using tolvApp.battle;
using tolvApp.core;
using tolvApp.models;
using tolvApp.social;
using tolvApp.town;
using tolvApp.ui;

namespace tolvApp.resources;

/// <summary>
/// The registry of pictures and definitions that pages show but do not hold: sprite arrays become keyed
/// bundles that answer a missing key with the empty sprite and an error line; reference sets pass through.
/// </summary>
public static partial class ResourceHolder
{
    /// <summary>
    /// All mutable state of the registry. Data and Bundles are set together by InitResources;
    /// AvatarItemDefsNamed has its own initialiser and can be present or absent independently of
    /// them.
    /// </summary>
    private sealed class RunState
    {
        public ResourceHolderData? Data;
        public Bundles? Bundles;
        public Bundle<int, AvatarItemDef>? AvatarItemDefsNamed;
        public bool IsPrepared;
    }

    /// <summary>
    /// A property, not a field: each access asks RunStates again, so this class keeps no reference
    /// of its own to a state object.
    /// </summary>
    private static RunState S => RunStates.Of<RunState>();

    /// <summary>
    /// True once InitResources has completed, false again after ResetForTests. It says nothing
    /// about avatar items.
    /// </summary>
    public static bool IsPrepared
    {
        get => S.IsPrepared;
        private set => S.IsPrepared = value;
    }

    /// <summary>
    /// Both achievement bundles are keyed by position in the source array, so the order of the
    /// authored sprites matters and their names do not.
    /// </summary>
    public static AchievementSpriteBundle UserAchievements => B.userAchievements;
    public static AchievementSpriteBundle GroupAchievements => B.groupAchievements;
    /// <summary>
    /// Bundles with int keys in this group take the key from the sprite's name: a sprite named "12"
    /// answers key 12, wherever it stood in the array.
    /// </summary>
    public static Bundle<int, Sprite> QuestsNamed => B.quests;
    public static Bundle<string, Sprite> QuestRewardsNamed => B.questRewards;
    public static Bundle<int, Sprite> RanksNamed => B.ranks;
    public static Bundle<int, Sprite> ChallengeRanksNamed => B.challengeRanks;
    public static Bundle<int, Sprite> GroupLevelNamed => B.groupLevels;
    public static Bundle<string, Sprite> ResourcesNamed => B.resources;
    public static Bundle<string, Sprite> ProductionsNamed => B.productions;
    public static Bundle<string, Sprite> CharUnitsNamed => B.charUnits;
    public static Bundle<string, Sprite> UnitIconsNamed => B.unitIcons;
    public static Bundle<string, Sprite> BoosterIconsNamed => B.boosterIcons;
    public static Bundle<string, Sprite> PremiumIconsNamed => B.premiumIcons;
    public static Bundle<string, Sprite> DurationIconsNamed => B.durationIcons;
    public static Bundle<string, Sprite> SkinImagesNamed => B.skinImages;
    public static Bundle<string, Sprite> SkinIconsNamed => B.skinIcons;
    public static Bundle<string, Sprite> GroupMemberStatusNamed => B.groupMemberStatus;
    public static Bundle<string, Sprite> DecorationWareImagesNamed => B.decorationWareImages;
    public static Bundle<int, Sprite> PositionIconsNamed => B.positionIcons;
    public static Bundle<string, Sprite> HappeningForegroundNamed => B.happeningForeground;
    /// <summary>
    /// The fallback here is the first authored set, so an unknown faction gets that set's
    /// definitions plus an error line.
    /// </summary>
    public static Bundle<BattleUnitsDef.FactionType, BattleUnitsDef> BattleUnitDefsNamed => B.battleUnitDefs;
    /// <summary>
    /// A plain dictionary, not a bundle: indexing it with a layer that was not authored throws
    /// instead of returning a fallback.
    /// </summary>
    public static Dictionary<Group.ImageLayer, IndexedGroupImageItemDefCollection> GroupImageItemDefCollections => B.groupImageItemDefCollections;

    /// <summary>
    /// Throws until InitAvatarItems has run, even if IsPrepared is true. SpriteByName reads the
    /// state's field directly to avoid this exception.
    /// </summary>
    public static Bundle<int, AvatarItemDef> AvatarItemDefsNamed =>
        S.AvatarItemDefsNamed ?? throw new InvalidOperationException("ResourceHolder: avatar items are not initialised");

    /// <summary>
    /// From here on the properties hand out the data object's own members, so a later change to
    /// those members shows here. The bundles above were filled from the arrays during InitResources
    /// and do not follow a later change to an array.
    /// </summary>
    public static Sprite EmptySprite => Data.emptySprite;
    public static IndexedAtlasedSpriteReferences MapImages => Data.mapImages;
    public static FactionBossSpriteReferences FactionBossSprites => Data.factionBossSprites;
    public static FactionColorCollection FactionColorCollection => Data.factionColorCollection;
    public static StringKeyedAtlasedSpriteReferences Buildings => Data.buildings;
    public static IntKeyedAtlasedSpriteReferences BikeImages => Data.bikeImages;
    public static IntKeyedAtlasedSpriteReferences BikeBackgrounds => Data.bikeBackgrounds;
    public static IntKeyedAtlasedSpriteReferences DecorationImages => Data.decorationImages;
    public static StringKeyedAtlasedSpriteReferences GroupBuffs => Data.groupBuffs;
    public static StringKeyedAtlasedSpriteReferences SurvivalIcons => Data.survivalIcons;
    public static StringKeyedAtlasedSpriteReferences SurvivalMapIcons => Data.survivalMapIcons;
    public static StringKeyedAtlasedSpriteReferences SurvivalObjectiveIcons => Data.survivalObjectiveIcons;
    public static StringKeyedAtlasedSpriteReferences SurvivalWeaponIcons => Data.survivalWeaponIcons;

    private static ResourceHolderData Data =>
        S.Data ?? throw new InvalidOperationException("ResourceHolder: resources are not initialised");

    private static Bundles B =>
        S.Bundles ?? throw new InvalidOperationException("ResourceHolder: resources are not initialised");

    /// <summary>
    /// The large variant is a separate entry under a suffixed key: wareType "food" with big set
    /// looks up "food-big", otherwise "food".
    /// </summary>
    public static AtlasedSpriteReference GetOutpostSpriteReference(string wareType, bool big) =>
        Data.outpostSprites.GetReference(big ? wareType + "-big" : wareType);

    /// <summary>
    /// May be called again to replace the whole set; the avatar items stay as they were. A
    /// duplicate key in the data or a missing battle unit set throws out of the helpers below,
    /// before any state is assigned.
    /// </summary>
    public static void InitResources(ResourceHolderData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var empty = data.emptySprite;
        // Built aside and swapped in whole with the data, so authored data that fails half-way leaves the earlier state intact.
        var b = new Bundles
        {
            userAchievements = new AchievementSpriteBundle(ByIndex(data.userAchievements, empty)),
            groupAchievements = new AchievementSpriteBundle(ByIndex(data.groupAchievements, empty)),
            quests = ByNumber(data.quests, empty),
            questRewards = ByName(data.questRewards, empty),
            ranks = ByNumber(data.ranks, empty),
            challengeRanks = ByNumber(data.challengeRanks, empty),
            groupLevels = ByNumber(data.groupLevels, empty),
            resources = ByName(data.resources, empty),
            productions = ByName(data.productions, empty),
            charUnits = ByName(data.charUnits, empty),
            unitIcons = ByPair(data.unitIcons, empty),
            boosterIcons = ByName(data.boosterIcons, empty),
            premiumIcons = ByName(data.premiumIcons, empty),
            durationIcons = ByName(data.durationIcons, empty),
            skinImages = ByName(data.skinImages, empty),
            skinIcons = ByName(data.skinIcons, empty),
            groupMemberStatus = ByName(data.groupMemberStatus, empty),
            decorationWareImages = ByName(data.decorationWareImages, empty),
            positionIcons = ByNumber(data.positionIcons, empty),
            happeningForeground = ByName(data.happeningForeground, empty),
            battleUnitDefs = ByFaction(data.battleUnitDefs),
            groupImageItemDefCollections = ByLayer(data.groupImageItemDefCollections),
        };
        S.Data = data;
        S.Bundles = b;
        // Raised last, so on first preparation the flag never turns true before the data and
        // bundles are in place.
        IsPrepared = true;
    }

    /// <summary>
    /// Keys the definitions by id, with emptyItemDef answering unknown ids. A null array counts as
    /// empty, and a repeated id throws before the assignment, leaving the earlier bundle in use.
    /// </summary>
    public static void InitAvatarItems(AvatarItemData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var defs = data.avatarItemDefs ?? [];
        var bundle = new Bundle<int, AvatarItemDef>(defs.Length, data.emptyItemDef);
        foreach (var d in defs) bundle.Add(d.id, d);
        S.AvatarItemDefsNamed = bundle;
    }

    /// <summary>
    /// Keys run from 0 to Length - 1: three sprites answer 0, 1 and 2, and key 3 gives the empty
    /// sprite.
    /// </summary>
    private static Bundle<int, Sprite> ByIndex(Sprite[]? sprites, Sprite empty)
    {
        sprites ??= [];
        var bundle = new Bundle<int, Sprite>(sprites.Length, empty);
        for (var i = 0; i < sprites.Length; i++) bundle.Add(i, sprites[i]);
        return bundle;
    }

    /// <summary>
    /// A sprite whose name is not a number is skipped with a warning, but two names that parse to
    /// the same number still throw: "7" and "07" both become key 7.
    /// </summary>
    private static Bundle<int, Sprite> ByNumber(Sprite[]? sprites, Sprite empty)
    {
        sprites ??= [];
        var bundle = new Bundle<int, Sprite>(sprites.Length, empty);
        foreach (var s in sprites)
        {
            // Only a leading sign is allowed besides digits, so "-3" parses while " 3" and "3.0"
            // are refused; the invariant culture keeps the result independent of the player's
            // locale.
            if (int.TryParse(s.Name, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var key))
                bundle.Add(key, s);
            else
                Debug.LogWarning("expected sprite with a numeric name, got " + s.Name);
        }
        return bundle;
    }

    /// <summary>
    /// Names must be unique within one array; a repeated name throws and so aborts InitResources.
    /// </summary>
    private static Bundle<string, Sprite> ByName(Sprite[]? sprites, Sprite empty)
    {
        sprites ??= [];
        var bundle = new Bundle<string, Sprite>(sprites.Length, empty);
        foreach (var s in sprites) bundle.Add(s.Name, s);
        return bundle;
    }

    /// <summary>
    /// The key comes from the pair, so one sprite can be filed under several keys and its own name
    /// is ignored. Keys must be unique.
    /// </summary>
    private static Bundle<string, Sprite> ByPair(SpriteAndKey[]? pairs, Sprite empty)
    {
        pairs ??= [];
        var bundle = new Bundle<string, Sprite>(pairs.Length, empty);
        foreach (var p in pairs) bundle.Add(p.key, p.sprite);
        return bundle;
    }

    /// <summary>
    /// An empty or null array is refused because sets[0] serves as the bundle's fallback.
    /// Reordering the array therefore changes what unknown factions get; two sets of one faction
    /// throw.
    /// </summary>
    private static Bundle<BattleUnitsDef.FactionType, BattleUnitsDef> ByFaction(BattleUnitsDef[]? sets)
    {
        if (sets == null || sets.Length == 0) throw new ArgumentException("ResourceHolder: at least one battle unit set is needed");
        var bundle = new Bundle<BattleUnitsDef.FactionType, BattleUnitsDef>(sets.Length, sets[0]);
        foreach (var s in sets) bundle.Add(s.faction, s);
        return bundle;
    }

    /// <summary>
    /// One collection per layer: a second one for the same layer throws. Null gives an empty map.
    /// </summary>
    private static Dictionary<Group.ImageLayer, IndexedGroupImageItemDefCollection> ByLayer(IndexedGroupImageItemDefCollection[]? collections)
    {
        collections ??= [];
        var map = new Dictionary<Group.ImageLayer, IndexedGroupImageItemDefCollection>(collections.Length);
        foreach (var c in collections) map.Add(c.layer, c);
        return map;
    }

    /// <summary>
    /// Returns to the state before either initialiser ran, avatar items included.
    /// </summary>
    internal static void ResetForTests()
    {
        S.Data = null;
        S.Bundles = null;
        S.AvatarItemDefsNamed = null;
        IsPrepared = false;
    }

    /// <summary>
    /// The required members make the compiler reject an initialiser that leaves one out, so a
    /// bundle added here must also be built in InitResources.
    /// </summary>
    private sealed class Bundles
    {
        public required AchievementSpriteBundle userAchievements, groupAchievements;
        public required Bundle<int, Sprite> quests, ranks, challengeRanks, groupLevels, positionIcons;
        public required Bundle<string, Sprite> questRewards, resources, productions, charUnits, unitIcons, boosterIcons,
            premiumIcons, durationIcons, skinImages, skinIcons, groupMemberStatus, decorationWareImages, happeningForeground;
        public required Bundle<BattleUnitsDef.FactionType, BattleUnitsDef> battleUnitDefs;
        public required Dictionary<Group.ImageLayer, IndexedGroupImageItemDefCollection> groupImageItemDefCollections;
    }
}
