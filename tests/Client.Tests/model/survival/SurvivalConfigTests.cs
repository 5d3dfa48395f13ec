/*
 * Checks the Survival section of the constants: how it is read and validated, and the lookups,
 * affix copies and wave multipliers built on it. SurvivalRig supplies the fixture's section,
 * either typed or as JSON that a test damages before reading. Trouble found while reading is
 * reported through the log and not thrown, so those tests look at the captured lines together with
 * the availability flag. On a loaded section, by contrast, a missing entry is a
 * KeyNotFoundException.
 */
using Client.Tests.app.utilities;
using Client.Tests.model;
using Client.Tests.survival;
using Engine.Core;
using Newtonsoft.Json.Linq;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;

namespace Client.Tests.model.survival;

public sealed class SurvivalConfigTests : IDisposable
{
    private readonly ModelTestSupport _s = new();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Collects the captured lines anew at each use, so it has to be read after the code under test
    /// has run. Joining errors and warnings lets Assert.Single demand one complaint in total,
    /// whatever its severity.
    /// </summary>
    private IEnumerable<string> Problems => _s.Lines(LogSeverity.Error).Concat(_s.Lines(LogSeverity.Warning));

    [Fact]
    public void TheFixtureSectionLoadsTypedAndWithoutAComplaint()
    {
        ModelTestSupport.LoadFixture();
        var con = Models.con!;
        Assert.True(con.IsSurvivalAvailable);
        var s = con.survival!;
        Assert.True(s.waves.Length >= 6);
        Assert.Contains(s.waves, w => w.alert);
        // Runs over the enum and not over the section, so an ObjectiveType value added later fails
        // here until the fixture has three stages for it.
        Assert.All(Enum.GetValues<ObjectiveType>(), kind => Assert.Equal(3, s.GetObjective(kind).stages.Length));
        Assert.Equal(["desert", "desertSmall", "intro"], s.maps.Keys);
        Assert.Equal(SpawnDirection.OneSide, s.waves[1].spawnDirection[1]);
        Assert.Equal(10, s.GetActor(ActorType.WeaponPistol).GetBaseTalents()[TalentType.Damage]);
        Assert.Equal(ActorType.EnemyEliteRanged, s.GetMap("desert").eliteEnemies[0]);
        Assert.Empty(Problems);
        // The rest of the constants did not suffer from the section.
        Assert.Equal(6, con.battleUnits.Length);
    }

    [Fact]
    public void EveryActorKindTheGameBuildsHasAnEntryAndEveryAffixApplies()
    {
        var s = SurvivalRig.ReadFixtureSection();
        // The result is dropped on purpose: GetActor throws when the kind has no entry, so the
        // call itself is the check. The same holds for the two affix copies below.
        foreach (var def in tolvApp.survival.actors.SurvivalActorDefs.CreateCollection().items) s.GetActor(def.actorType);
        s.CopyWithAffixes(s.affixes.Keys);
        // Affix names listed by the world data must exist in the constants as well. This test
        // loads no world itself, so Models.all may be null; the names are therefore also taken
        // straight from the fixture's JSON.
        s.CopyWithAffixes([.. Models.all?.survival?.affixes ?? [], .. FixtureAllAffixes()]);
    }

    private static string[] FixtureAllAffixes() =>
        JObject.Parse(ModelTestSupport.FixtureJson)["all"]!["survival"]!["affixes"]!.ToObject<string[]>()!;

    /// <summary>
    /// A row holds a label, the damage done to the fixture's JSON, a piece of the expected log
    /// line, and whether Survival remains available. A bad level or enemy kind is refused alone and
    /// the rest stays usable, whereas missing waves, levels, maps or elite enemies make the whole
    /// section unavailable.
    /// </summary>
    public static TheoryData<string, Func<JObject, JObject>, string, bool> BrokenSections => new()
    {
        { "a level that needs no energy", s => Set(s, "playerLevels[1].energyNeeded", 0), "player level 1 refused: its energyNeeded 0 must be above 0", true },
        { "a negative level", s => Set(s, "playerLevels[0].energyNeeded", -3), "player level 0 refused: its energyNeeded -3 must be above 0", true },
        { "an enemy that drops nothing", s => Set(s, "actors.EnemyRanged.talents.EnergyDrop.baseValue", 0), "enemy kind EnemyRanged refused: its EnergyDrop base value 0 must be above 0", true },
        { "an enemy without a drop", s => Remove(s, "actors.EnemyRanged.talents.EnergyDrop"), "enemy kind EnemyRanged refused", true },
        { "an unknown kind", s => Remove(s, "actors.EnemyRanged"), "map desert names enemy kind EnemyRanged, which has no actor entry; refused", true },
        { "no waves", s => Set(s, "waves", new JArray()), "no waves; Survival is unavailable", false },
        { "no player levels", s => Set(s, "playerLevels", new JArray()), "no player levels; Survival is unavailable", false },
        { "a map without elites", s => Set(s, "maps.intro.eliteEnemies", new JArray()), "map intro names no elite enemies; Survival is unavailable", false },
        { "an empty section", _ => new JObject(), "no player levels, no waves, no maps; Survival is unavailable", false },
    };

    [Theory]
    [MemberData(nameof(BrokenSections))]
    public void ABrokenSectionCostsOneLogLineAndNeverAHang(string what, Func<JObject, JObject> breakIt, string line, bool stillRuns)
    {
        var s = SurvivalRig.ReadSection(breakIt(SurvivalRig.FixtureSectionJson()));
        // One line is expected even where several things are wrong: the empty section lacks
        // levels, waves and maps, and names all three in a single line.
        var problem = Assert.Single(Problems);
        Assert.Contains(line, problem);
        Assert.StartsWith("Survival configuration: ", problem);
        // Comparing the two flags inside Assert.True lets the row's label appear as the failure
        // message.
        Assert.True(stillRuns == s.IsAvailable, what);
        if (!stillRuns) return;
        // What is left can run: every level needs energy, every enemy kind costs some.
        Assert.All(s.playerLevels, l => Assert.True(l.energyNeeded > 0));
        foreach (var map in s.maps.Values)
            Assert.All(map.normalEnemies.Concat(map.eliteEnemies), k => Assert.True(s.GetActor(k).GetBaseTalents()[TalentType.EnergyDrop] > 0));
    }

    /// <summary>
    /// Changes the object in place and returns it, so that a table row can be a single expression.
    /// The path must exist: SelectToken gives null for an unknown one, and the row then fails with
    /// a null reference.
    /// </summary>
    private static JObject Set(JObject s, string path, JToken value)
    {
        s.SelectToken(path)!.Replace(value);
        return s;
    }

    private static JObject Remove(JObject s, string path)
    {
        // SelectToken returns the value, whose parent is the property holding it. The property has
        // to go as a whole, since Json.NET does not let a value be removed from its property.
        s.SelectToken(path)!.Parent!.Remove();
        return s;
    }

    [Theory]
    [InlineData("missing", null, "Survival configuration: missing; Survival is unavailable")]
    [InlineData("null", "null", "Survival configuration: missing; Survival is unavailable")]
    [InlineData("a text", "\"soon\"", "Survival configuration: could not be read (an object was expected, not String)")]
    [InlineData("a list", "[1,2]", "Survival configuration: could not be read (an object was expected, not Array)")]
    [InlineData("a wrong field", "{\"waves\":5}", "Survival configuration: could not be read (")]
    [InlineData("an unknown kind name", "{\"maps\":{\"m\":{\"normalEnemies\":[\"Dragon\"]}}}", "Survival configuration: could not be read (")]
    public void ABadSectionIsLoggedOnceAndTheRestOfTheConstantsStillLoad(string what, string? section, string line)
    {
        var con = JObject.Parse(ModelTestSupport.FixtureJson)["con"]!;
        // A null argument takes the key away altogether, while the text "null" puts a JSON null in
        // its place. Both must be reported as missing.
        if (section == null) ((JObject)con).Remove("survival");
        else con["survival"] = JToken.Parse(section);
        var read = JsonHelper.DeserializeWithBinder<Constants>(con.ToString(), Binder.DEFAULT)!;
        Assert.False(read.IsSurvivalAvailable, what);
        // Only the start is compared, because the rows that end in an open bracket leave out the
        // reader's own account of what went wrong.
        Assert.StartsWith(line, Assert.Single(Problems));
        Assert.Equal(6, read.battleUnits.Length);
        Assert.Equal(12, read.version);
        // The cache keeps nothing of a section it could not read.
        var cached = JObject.Parse(JsonHelper.Serialize(read));
        Assert.Equal(JTokenType.Null, cached["survival"]!.Type);
    }

    [Fact]
    public void TheCacheFormReadsBackToTheSameSection()
    {
        var s = SurvivalRig.ReadFixtureSection();
        var written = JsonHelper.Serialize(new Constants { survival = s });
        var back = JsonHelper.Deserialize<Constants>(written)!.survival!;
        // Comparing the serialized texts covers the written fields at any depth, without the types
        // having to define equality.
        Assert.Equal(JsonHelper.Serialize(s), JsonHelper.Serialize(back));
        Assert.True(back.IsAvailable);
    }

    [Fact]
    public void AnAffixCopyIsSeparateAndSumsTalents()
    {
        var shared = SurvivalRig.ReadFixtureSection();
        // The text serves as a snapshot: comparing it again later shows whether work on a copy
        // wrote through to the shared section.
        var before = JsonHelper.Serialize(shared);
        var plain = shared.CopyWithAffixes([]);
        Assert.Equal(before, JsonHelper.Serialize(plain));
        // Writes three levels down, so a copy that still shared its actors or talents with the
        // source would be caught.
        plain.actors["EnemyMelee"].talents[TalentType.MaxHealth].baseValue = 999;
        Assert.Equal(before, JsonHelper.Serialize(shared));

        shared.affixes["test"] = new Constants.Survival.ConAffix
        {
            actorTalents = new(StringComparer.Ordinal)
            {
                ["WeaponPistol"] = new()
                {
                    [TalentType.Damage] = new() { baseValue = 2, multiplierValue = 0.1f },
                    [TalentType.Pierce] = new() { baseValue = 2, multiplierValue = 0.1f },
                },
            },
        };
        shared.actors["WeaponPistol"].talents[TalentType.Damage] = new() { baseValue = 5, multiplierValue = 0.2f };
        // Naming the affix twice applies it twice, and base and multiplier are summed separately.
        // Damage becomes 5 + 2 + 2 = 9 with a multiplier of 0.2 + 0.1 + 0.1 = 0.4; Pierce, which
        // the pistol lacks, starts from 0 and reaches 4.
        var copy = shared.CopyWithAffixes(["test", "test"]);
        var damage = copy.GetActor(ActorType.WeaponPistol).talents[TalentType.Damage];
        Assert.Equal(9, damage.baseValue, 5);
        Assert.Equal(0.4f, damage.multiplierValue, 5);
        Assert.Equal(4, copy.GetActor(ActorType.WeaponPistol).talents[TalentType.Pierce].baseValue, 5);
        Assert.Equal(5, shared.GetActor(ActorType.WeaponPistol).talents[TalentType.Damage].baseValue);
        Assert.False(shared.GetActor(ActorType.WeaponPistol).talents.ContainsKey(TalentType.Pierce));
    }

    [Fact]
    public void MissingEntriesAreLookupErrorsThatNameWhatIsMissing()
    {
        var s = SurvivalRig.ReadFixtureSection();
        // The list also holds fast, which exists, so the message has to pick out the name that is
        // missing.
        Assert.Equal("Survival affix nope is not in the configuration",
            Assert.Throws<KeyNotFoundException>(() => s.CopyWithAffixes(["fast", "nope"])).Message);
        // The affix itself can be found here; the error must come from the actor kind it refers
        // to.
        s.affixes["ghost"] = new() { actorTalents = new(StringComparer.Ordinal) { ["Dummy"] = new() } };
        Assert.Equal("Survival affix ghost names actor kind Dummy, which is not in the configuration",
            Assert.Throws<KeyNotFoundException>(() => s.CopyWithAffixes(["ghost"])).Message);
        Assert.Contains("PowerUpBomb", Assert.Throws<KeyNotFoundException>(() => s.GetActor(ActorType.PowerUpBomb)).Message);
        Assert.Contains("moon", Assert.Throws<KeyNotFoundException>(() => s.GetMap("moon")).Message);
        Assert.Contains("Shield", Assert.Throws<KeyNotFoundException>(() => s.GetBuff(BuffType.Shield)).Message);
        // The fixture has an entry for this objective, so it is removed first to bring the error
        // about.
        s.objectives.Remove(ObjectiveType.Collect);
        Assert.Contains("Collect", Assert.Throws<KeyNotFoundException>(() => s.GetObjective(ObjectiveType.Collect)).Message);
    }

    public static TheoryData<float[], int, float> WaveCases => new()
    {
        // Five waves ending 0.2, 0.5: past the table the step of 0.3 keeps being added.
        { [0, 0.1f, 0.15f, 0.2f, 0.5f], 4, 0.5f },
        { [0, 0.1f, 0.15f, 0.2f, 0.5f], 5, 0.8f },
        { [0, 0.1f, 0.15f, 0.2f, 0.5f], 6, 1.1f },
        { [0, 0.1f, 0.15f, 0.2f, 0.5f], 1, 0.1f },
        // A single wave: its values hold for every later index.
        { [0.3f], 0, 0.3f },
        { [0.3f], 9, 0.3f },
    };

    [Theory]
    [MemberData(nameof(WaveCases))]
    public void WaveMultipliersExtrapolateBeyondTheLastWave(float[] damage, int index, float expected)
    {
        var s = new Constants.Survival
        {
            waves = damage.Select(d => new Constants.Survival.Wave
            {
                talents = new() { [TalentType.Damage] = new() { baseValue = 7, multiplierValue = d } },
            }).ToArray(),
        };
        // The index counts from 0, so index 4 is the last of five waves and index 6 lies two steps
        // beyond: 0.5 + 2 × 0.3 = 1.1. The base value of 7 is there to show that it does not get
        // into the multipliers.
        Assert.Equal(expected, s.GetWaveMultiplierTalents(index)[TalentType.Damage], 4);
    }

    [Fact]
    public void ActorVectorsTakeOnlyNonZeroPartsAndAreCached()
    {
        // Covers the three kinds of entry: base only, multiplier only, and one where both are
        // zero, which must appear in neither vector.
        var actor = new Constants.Survival.ConActor
        {
            talents = new()
            {
                [TalentType.Damage] = new() { baseValue = 3 },
                [TalentType.MaxHealth] = new() { multiplierValue = 0.5f },
                [TalentType.Pierce] = new(),
            },
        };
        // HasTalent is asked because the indexer gives 0 for an absent talent too and could not
        // show the difference.
        Assert.False(actor.GetBaseTalents().HasTalent(TalentType.Pierce));
        Assert.False(actor.GetMultiplierTalents().HasTalent(TalentType.Pierce));
        Assert.False(actor.GetBaseTalents().HasTalent(TalentType.MaxHealth));
        Assert.Equal(0.5f, actor.GetMultiplierTalents()[TalentType.MaxHealth]);
        // The second call must give the same object, so callers share one vector per actor.
        Assert.Same(actor.GetBaseTalents(), actor.GetBaseTalents());
    }
}
