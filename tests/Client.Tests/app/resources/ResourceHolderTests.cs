/*
 * Exercises ResourceHolder, the static store from which sprites and reference sets are read by
 * key. A test builds data, either the small set from Minimal or the full one from PlaceholderArt,
 * hands it to InitResources and then reads the static properties. Bundles answer an unknown key
 * with a fallback and an error line, which Errors collects from the fixture's log, whereas plain
 * maps and reference tables throw. Avatar items come separately through InitAvatarItems. Some
 * tests expect an unprepared holder at their start, so no state may carry over from one test to
 * the next.
 */
using AssetUtility;
using Client.Tests.TestSupport;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.battle;
using tolvApp.models;
using tolvApp.resources;
using tolvApp.social;
using tolvApp.ui;

namespace Client.Tests.app.resources;

public sealed class ResourceHolderTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly PlaceholderArt _art;

    /// <summary>
    /// Field initializers run before the constructor body, so the fixture's graphics and assets
    /// already exist here.
    /// </summary>
    public ResourceHolderTests() => _art = new PlaceholderArt(_f.Backend.Graphics, _f.Runtime.Assets);

    public void Dispose() => _f.Dispose();

    private Sprite Named(string name) => Sprite.Create(_f.Backend.Graphics, 1, 1, [Color.White], name: name);

    /// <summary>
    /// Holds one battle unit set or more because InitResources rejects an empty list. The Player
    /// set comes first and thereby becomes the fallback for factions not listed. The change runs
    /// last, so it can replace these defaults too.
    /// </summary>
    private ResourceHolderData Minimal(Action<ResourceHolderData>? change = null)
    {
        var data = new ResourceHolderData
        {
            emptySprite = Named("empty"),
            battleUnitDefs = [new BattleUnitsDef { faction = BattleUnitsDef.FactionType.Player }, new BattleUnitsDef { faction = BattleUnitsDef.FactionType.NpcLobos }],
        };
        change?.Invoke(data);
        return data;
    }

    /// <summary>
    /// Reads the log anew on each call and leaves out warnings, so a skipped sprite name does not
    /// count as an error. Entries add up during a test.
    /// </summary>
    private LogEntry[] Errors() => _f.Log.Where(e => e.Level == LogSeverity.Error).ToArray();

    [Fact]
    public void NumericNamesBecomeIntegerKeysAndOtherNamesAreSkippedWithAWarning()
    {
        ResourceHolder.InitResources(Minimal(d => d.quests = [Named("3"), Named("7"), Named("x")]));

        Assert.Equal("7", ResourceHolder.QuestsNamed[7].Name);
        Assert.Equal(2, ResourceHolder.QuestsNamed.Count);
        Assert.Contains(_f.Log, e => e.Level == LogSeverity.Warning && e.Message == "expected sprite with a numeric name, got x");

        // No sprite is named "5", so the lookup gives the empty sprite. The single line expected
        // below is this miss; the skipped "x" left only a warning.
        Assert.Same(ResourceHolder.EmptySprite, ResourceHolder.QuestsNamed[5]);
        Assert.Equal(["couldn't find key '5'"], Errors().Select(e => e.Message));
    }

    /// <summary>
    /// Keys are boxed as object because some bundles are keyed by int and others by string. Several
    /// missing keys are near misses: "Money" differs from "money" only in case, and "coin" is no
    /// production although other sets use that name.
    /// </summary>
    public static TheoryData<string, object, object, string> Bundles => new()
    {
        // bundle, a key the art holds, a key it lacks, the text of the missing key in the error line
        { nameof(ResourceHolder.QuestsNamed), 1, 99, "99" },
        { nameof(ResourceHolder.QuestRewardsNamed), "training", "nope", "nope" },
        { nameof(ResourceHolder.RanksNamed), 3, -1, "-1" },
        { nameof(ResourceHolder.ChallengeRanksNamed), 30, 35, "35" },
        { nameof(ResourceHolder.GroupLevelNamed), 2, 0, "0" },
        { nameof(ResourceHolder.ResourcesNamed), "money", "Money", "Money" },
        { nameof(ResourceHolder.ProductionsNamed), "jewel", "coin", "coin" },
        { nameof(ResourceHolder.CharUnitsNamed), "trooper", "tank", "tank" },
        { nameof(ResourceHolder.UnitIconsNamed), "sniper", "", "" },
        { nameof(ResourceHolder.BoosterIconsNamed), "powerOffensive", "x", "x" },
        { nameof(ResourceHolder.PremiumIconsNamed), "vip", "gold", "gold" },
        { nameof(ResourceHolder.DurationIconsNamed), "rankBoost", "slow", "slow" },
        { nameof(ResourceHolder.SkinImagesNamed), "chrome", "rust", "rust" },
        { nameof(ResourceHolder.SkinIconsNamed), "default", "rust", "rust" },
        { nameof(ResourceHolder.GroupMemberStatusNamed), "applicant", "banned", "banned" },
        { nameof(ResourceHolder.DecorationWareImagesNamed), "arms", "coin", "coin" },
        { nameof(ResourceHolder.PositionIconsNamed), 0, 6, "6" },
        { nameof(ResourceHolder.HappeningForegroundNamed), "summer", "easter", "easter" },
        { "UserAchievements", 4, 5, "5" },
        { "GroupAchievements", 0, 5, "5" },
    };

    /// <summary>
    /// The achievement sets are indexed directly. The other names must match a public static
    /// property of ResourceHolder, found by reflection, and the type of its bundle decides whether
    /// the key is unboxed as int or string. A row whose key has the wrong type fails in the cast.
    /// </summary>
    private static Sprite Lookup(string bundle, object key) => bundle switch
    {
        "UserAchievements" => ResourceHolder.UserAchievements[(int)key],
        "GroupAchievements" => ResourceHolder.GroupAchievements[(int)key],
        _ => typeof(ResourceHolder).GetProperty(bundle)!.GetValue(null) switch
        {
            ResourceHolder.Bundle<int, Sprite> b => b[(int)key],
            ResourceHolder.Bundle<string, Sprite> b => b[(string)key],
            var other => throw new InvalidOperationException("not a sprite bundle: " + other),
        },
    };

    [Theory]
    [MemberData(nameof(Bundles))]
    public void EveryBundleAnswersAPresentKeyAndFallsBackWithOneErrorForAMissingOne(string bundle, object present, object missing, string missingText)
    {
        ResourceHolder.InitResources(_art.BuildResourceHolderData());

        var found = Lookup(bundle, present);
        Assert.NotSame(ResourceHolder.EmptySprite, found);
        // Must come before the missing lookup, to show that a hit logs nothing and that the one
        // error expected below belongs to the miss.
        Assert.Empty(Errors());

        Assert.Same(ResourceHolder.EmptySprite, Lookup(bundle, missing));
        Assert.Equal(["couldn't find key '" + missingText + "'"], Errors().Select(e => e.Message));
    }

    [Fact]
    public void SpritesAreFiledUnderTheirNamesOrTheirPairKeys()
    {
        var data = _art.BuildResourceHolderData();
        // The pair's key and the sprite's own name differ on purpose: the lookup must go by
        // "sniper" and still return the sprite named "scope".
        data.unitIcons = [new ResourceHolder.SpriteAndKey("sniper", Named("scope"))];
        ResourceHolder.InitResources(data);

        Assert.Equal("money", ResourceHolder.ResourcesNamed["money"].Name);
        Assert.Equal("scope", ResourceHolder.UnitIconsNamed["sniper"].Name);
    }

    [Fact]
    public void AchievementsAreKeyedByPositionAndKnowTheirLastStage()
    {
        ResourceHolder.InitResources(Minimal(d => d.userAchievements = [Named("a"), Named("b"), Named("c")]));

        // The names a, b and c play no part; the array positions 0, 1 and 2 are the keys. MaxStage
        // is the highest position, so three sprites give 2 and the group set, left out of the
        // data, gives -1.
        Assert.Equal([0, 1, 2], ResourceHolder.UserAchievements.Bundle.Select(p => p.Key).Order());
        Assert.Equal("b", ResourceHolder.UserAchievements[1].Name);
        Assert.Equal(2, ResourceHolder.UserAchievements.MaxStage);
        Assert.Equal(-1, ResourceHolder.GroupAchievements.MaxStage);
    }

    [Fact]
    public void BattleUnitSetsAreKeyedByFactionAndAMissingFactionYieldsTheFirstSet()
    {
        var data = Minimal();
        ResourceHolder.InitResources(data);

        Assert.Same(data.battleUnitDefs[1], ResourceHolder.BattleUnitDefsNamed[BattleUnitsDef.FactionType.NpcLobos]);
        // BattleGuide has no set here, so the first one, that of Player, is returned and the miss
        // is logged.
        Assert.Same(data.battleUnitDefs[0], ResourceHolder.BattleUnitDefsNamed[BattleUnitsDef.FactionType.BattleGuide]);
        Assert.Equal(["couldn't find key 'BattleGuide'"], Errors().Select(e => e.Message));
    }

    [Fact]
    public void EmblemCollectionsAreAPlainMapByLayer()
    {
        var logo = new IndexedGroupImageItemDefCollection { layer = Group.ImageLayer.logo };
        var side = new IndexedGroupImageItemDefCollection { layer = Group.ImageLayer.side };
        ResourceHolder.InitResources(Minimal(d => d.groupImageItemDefCollections = [logo, side]));

        Assert.Same(side, ResourceHolder.GroupImageItemDefCollections[Group.ImageLayer.side]);
        // A layer without a collection throws, since this is an ordinary dictionary with no
        // fallback entry.
        Assert.Throws<KeyNotFoundException>(() => ResourceHolder.GroupImageItemDefCollections[Group.ImageLayer.particle]);
    }

    /// <summary>
    /// Each change spoils one part of an otherwise complete set. Definitions created without a
    /// faction or layer share the default value, which is how two of them collide. The names "3"
    /// and "3" collide as the number 3.
    /// </summary>
    public static TheoryData<string, Action<ResourceHolderData>> BrokenData => new()
    {
        { "two sprites of one name", d => d.resources = [new Sprite(default, name: "coin"), new Sprite(default, name: "coin")] },
        { "two sprites of one number", d => d.ranks = [new Sprite(default, name: "3"), new Sprite(default, name: "3")] },
        { "two sets of one faction", d => d.battleUnitDefs = [new BattleUnitsDef(), new BattleUnitsDef()] },
        { "no battle unit set", d => d.battleUnitDefs = [] },
        {
            "two collections of one layer",
            d => d.groupImageItemDefCollections = [new IndexedGroupImageItemDefCollection(), new IndexedGroupImageItemDefCollection()]
        },
    };

    [Theory]
    [MemberData(nameof(BrokenData))]
    public void BrokenAuthoredDataFailsAndLeavesTheEarlierStateInPlace(string why, Action<ResourceHolderData> breakIt)
    {
        var good = _art.BuildResourceHolderData();
        ResourceHolder.InitResources(good);

        var bad = _art.BuildResourceHolderData();
        breakIt(bad);
        // ThrowsAny also accepts types derived from ArgumentException, which Assert.Throws would
        // refuse.
        Assert.ThrowsAny<ArgumentException>(() => ResourceHolder.InitResources(bad));

        Assert.True(ResourceHolder.IsPrepared, why);
        // The bad set brought its own buildings, so finding the good ones shows that InitResources
        // replaces nothing until all its checks and bundles have succeeded. Assigning fields along
        // the way would leave a mix of both sets.
        Assert.Same(good.buildings, ResourceHolder.Buildings);
        Assert.Equal("money", ResourceHolder.ResourcesNamed["money"].Name);
    }

    [Fact]
    public void ReferenceSetsPassThroughFromTheLatestData()
    {
        var first = _art.BuildResourceHolderData();
        ResourceHolder.InitResources(first);
        // Entry i here is compared with entry i of held below, so both lists need the same order.
        // A new reference set goes into both at the same position; the loop counts by this list,
        // so an extra entry in held alone would go unchecked.
        var sets = new Func<ResourceHolderData, object>[]
        {
            d => d.mapImages, d => d.factionBossSprites, d => d.factionColorCollection, d => d.buildings, d => d.bikeImages,
            d => d.bikeBackgrounds, d => d.decorationImages, d => d.groupBuffs, d => d.survivalIcons, d => d.survivalMapIcons,
            d => d.survivalObjectiveIcons, d => d.survivalWeaponIcons, d => d.emptySprite,
        };
        var held = new Func<object>[]
        {
            () => ResourceHolder.MapImages, () => ResourceHolder.FactionBossSprites, () => ResourceHolder.FactionColorCollection,
            () => ResourceHolder.Buildings, () => ResourceHolder.BikeImages, () => ResourceHolder.BikeBackgrounds,
            () => ResourceHolder.DecorationImages, () => ResourceHolder.GroupBuffs, () => ResourceHolder.SurvivalIcons,
            () => ResourceHolder.SurvivalMapIcons, () => ResourceHolder.SurvivalObjectiveIcons, () => ResourceHolder.SurvivalWeaponIcons,
            () => ResourceHolder.EmptySprite,
        };
        for (var i = 0; i < sets.Length; i++) Assert.Same(sets[i](first), held[i]());

        var second = _art.BuildResourceHolderData();
        second.buildings = new StringKeyedAtlasedSpriteReferences();
        ResourceHolder.InitResources(second);
        // A second InitResources takes over completely: the holder now returns the object from the
        // later data, not the one from the first call.
        Assert.Same(second.buildings, ResourceHolder.Buildings);
        Assert.Equal(new AtlasedSpriteReference("bikes", "2"), ResourceHolder.BikeImages.GetReference(2));
    }

    /// <summary>
    /// The big variant adds "-big" to the ware's name, and the runtime key joins atlas and sprite
    /// name with a slash: jewel with big gives "outposts/jewel-big".
    /// </summary>
    [Theory]
    [InlineData("jewel", true, "outposts/jewel-big")]
    [InlineData("jewel", false, "outposts/jewel")]
    [InlineData("arms", true, "outposts/arms-big")]
    public void OutpostSpritesAreAskedForTheWareOrItsBigVariant(string ware, bool big, string key)
    {
        ResourceHolder.InitResources(_art.BuildResourceHolderData());

        Assert.Equal(key, ResourceHolder.GetOutpostSpriteReference(ware, big).RuntimeKey);
        // Money has no outpost picture in either size, and this lookup throws where a bundle would
        // return the empty sprite.
        Assert.Throws<KeyNotFoundException>(() => ResourceHolder.GetOutpostSpriteReference("money", big));
    }

    [Fact]
    public void AvatarItemsAreKeyedByIdWithTheEmptyDefinitionAsFallback()
    {
        // Has to run before InitAvatarItems: until then even the fallback definition is missing,
        // so the property itself throws.
        Assert.Throws<InvalidOperationException>(() => ResourceHolder.AvatarItemDefsNamed);
        var data = new AvatarItemData
        {
            avatarItemDefs = [new AvatarItemDef { id = 12 }, new AvatarItemDef { id = 40 }],
            emptyItemDef = new AvatarItemDef { id = 0 },
        };

        ResourceHolder.InitAvatarItems(data);

        Assert.Same(data.avatarItemDefs[1], ResourceHolder.AvatarItemDefsNamed[40]);
        // Id 13 is not listed, so the caller gets emptyItemDef and one error is logged.
        Assert.Same(data.emptyItemDef, ResourceHolder.AvatarItemDefsNamed[13]);
        Assert.Equal(["couldn't find key '13'"], Errors().Select(e => e.Message));
        // Avatar items alone do not make the holder prepared; that takes InitResources.
        Assert.False(ResourceHolder.IsPrepared);
    }

    [Fact]
    public void NothingButTheAvatarItemsIsThereBeforeTheResourcesArrive()
    {
        Assert.False(ResourceHolder.IsPrepared);
        // Reading too early throws instead of giving an empty sprite, so a wrong start order shows
        // up at once. The fallback works only after InitResources has supplied it.
        Assert.Throws<InvalidOperationException>(() => ResourceHolder.ResourcesNamed);
        Assert.Throws<InvalidOperationException>(() => ResourceHolder.Buildings);

        ResourceHolder.InitResources(_art.BuildResourceHolderData());

        Assert.True(ResourceHolder.IsPrepared);
    }
}
