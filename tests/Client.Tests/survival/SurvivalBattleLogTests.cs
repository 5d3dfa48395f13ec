/*
 * Checks SurvivalBattleLog, which listens on the event bus and turns what it hears into entries
 * with elapsed time, event type and optional baggage, readable as JSON or as text. Tests build the
 * actor tree on the rig and then create the log, because it records just what is raised after its
 * creation. Time moves only when the rig is stepped. Energy tests go through EnergyComponent,
 * whose gains raise the level and change events that the log picks up.
 */
using System.Globalization;
using Engine.Core;
using tolvApp.models;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.events;
using tolvApp.survival.run;

namespace Client.Tests.survival;

public sealed class SurvivalBattleLogTests : IDisposable
{
    private readonly SurvivalRig _rig = new();
    /// <summary>
    /// Read before a test changes it. Dispose puts it back, so that a later test on the same thread
    /// does not inherit a foreign culture.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _rig.Dispose();
    }

    /// <summary>
    /// Takes the current engine time as the zero point, so elapsedMillis counts from this call and
    /// not from the start of the rig.
    /// </summary>
    private SurvivalBattleLog NewLog() => new(9, (float)Time.TimeSinceStart, false);

    [Fact]
    public void ARunWithoutEventsLogsAnEmptyList()
    {
        Assert.Equal("[]", NewLog().ToJson());
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void TheLogIsTheDocumentedJsonInEveryLanguage(string culture)
    {
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        var (_, player, enemies) = _rig.BuildTree();
        var log = NewLog();
        Assert.True(player.TryGetActorComponent<EnergyComponent>(out var energy));

        // 30 frames of 1/60 s are half a second, hence the 500 ms of the first entry; the next 30
        // make it 1000.
        _rig.Step(30);
        EventRegistry.Raise(SurvivalEvents.ItemCollected);
        _rig.Step(30);
        var magnet = new BattleActorDef { actorType = ActorType.PowerUpMagnet, template = new BattleActorTemplate("Magnet", false, n => n.AddComponent<BattleActor>()) }
            .InstantiateTemplateWithDefaultTalentChildren(null, null, false);
        EventRegistry.Raise(SurvivalEvents.PowerUpTriggered, magnet);
        var enemy = _rig.Deploy(ActorType.EnemyMelee, enemies);
        // The log writes the node's name as ActorName, so the test sets a known one.
        enemy.Node.Name = "EnemyMelee_Wave3_Round1_4";
        EventRegistry.Raise(SurvivalEvents.BattleActorKilled, enemy, enemy);
        // The first level costs 5 and leaves 1229.4, logged as "1,229" with 8 needed next. The
        // grouping comma is expected under all three cultures.
        energy.AddEnergy(1234.4f);  // through several levels
        EventRegistry.Raise(SurvivalEvents.ChoiceTriggered);
        var weapon = player.TalentChildren[0];
        var con = _rig.Con.GetActor(ActorType.WeaponPistol).possibleChoices![0];
        EventRegistry.Raise(SurvivalEvents.ChoiceSelected, new UpgradeChoice(weapon, con));
        var ability = new Constants.Survival.ConUpgradeChoice { actorType = ActorType.AbilityShield };
        EventRegistry.Raise(SurvivalEvents.ChoiceSelected, new UpgradeChoice(player, ability));

        var json = log.ToJson();
        Assert.StartsWith("""[{"elapsedMillis":500,"eventType":"ItemCollected","baggage":null},""" +
                          """{"elapsedMillis":1000,"eventType":"PowerUpTriggered","baggage":{"type":"PowerUpMagnet"}},""" +
                          """{"elapsedMillis":1000,"eventType":"BattleActorKilled","baggage":{"ActorName":"EnemyMelee_Wave3_Round1_4"}},""" +
                          """{"elapsedMillis":1000,"eventType":"EnergyLevelUp","baggage":{"Level":"1","Energy":"1,229","NextLevelEnergy":"8"}},""", json);
        // 1,234.4 energy over the fixture's levels (5, 8, 12, 16, 22, 28, 36, 45, then 45 each) leaves level 31 with 27.4.
        Assert.EndsWith("""{"elapsedMillis":1000,"eventType":"EnergyLevelUp","baggage":{"Level":"31","Energy":"27","NextLevelEnergy":"45"}},""" +
                        """{"elapsedMillis":1000,"eventType":"EnergyChanged","baggage":{"Level":"31","Energy":"27","NextLevelEnergy":"45"}},""" +
                        """{"elapsedMillis":1000,"eventType":"ChoiceTriggered","baggage":null},""" +
                        """{"elapsedMillis":1000,"eventType":"ChoiceSelected","baggage":{"description":"WeaponPistol.Damage""" + Description + "\"}}," +
                        """{"elapsedMillis":1000,"eventType":"ChoiceSelected","baggage":{"description":"PlayerPistol.AbilityShield"}}]""", json);
        // Three entries come from before the energy gain, 31 from level-ups, one from the closing
        // EnergyChanged and three from the choices: 38 in all. A second change event per gain
        // would break this.
        Assert.Equal(3 + 31 + 1 + 3, log.Entries.Count);
        log.UnregisterListeners();
        // Zero here also shows that the actors built above hold no bus listeners of their own.
        Assert.Equal(0, _rig.Session.Registry.ListenerCount);
    }

    /// <summary>
    /// Unlike the energy numbers, an upgrade's description follows the current culture, for example
    /// "0,0" instead of "0.0" in German. It is therefore computed when read, after the test has
    /// switched culture.
    /// </summary>
    private static string Description => string.Format(CultureInfo.CurrentCulture, " @ +{0:F1} x{1:P0}", 0f, 1.15f);

    [Fact]
    public void AnEnergyValueIsRoundedToAWholeNumber()
    {
        // With the fixture's cost of 5, a gain of 12.6 would log a level-up first. Raising the
        // cost to 100 makes the plain change the first entry.
        _rig.Con.playerLevels[0].energyNeeded = 100;
        var (_, player, _) = _rig.BuildTree();
        var log = NewLog();
        player.TryGetActorComponent<EnergyComponent>(out var energy);
        energy.AddEnergy(12.6f);
        Assert.Equal("13", log.Entries[0].baggage!["Energy"]);
    }

    [Fact]
    public void AGainAcrossTwoLevelsLogsEachLevelThenTheChange()
    {
        var (_, player, _) = _rig.BuildTree();
        player.TryGetActorComponent<EnergyComponent>(out var energy);
        energy.AddEnergy(5 + 1); // level 1
        var log = NewLog();
        // One energy is left from before, so 23 are available: 8 and 12 pay for levels 2 and 3,
        // and 3 remain towards the next 16. Both level-ups are logged before the single change.
        energy.AddEnergy(8 + 12 + 2); // levels 2 and 3
        Assert.Equal(["EnergyLevelUp", "EnergyLevelUp", "EnergyChanged"], log.Entries.Select(e => e.eventType));
        Assert.Equal(["2", "3", "3"], log.Entries.Select(e => e.baggage!["Level"]));
        Assert.Equal("[0] EnergyChanged - (Level: 3), (Energy: 3), (NextLevelEnergy: 16)", log.Entries[2].ToString());
    }

    [Fact]
    public void ActorsWithoutEnergyLogNoEnergyAndAnUnregisteredLogStopsListening()
    {
        var (_, player, enemies) = _rig.BuildTree();
        var log = NewLog();
        // The enemy faction has no energy component, so the log skips the event instead of writing
        // an entry without values.
        EventRegistry.Raise(SurvivalEvents.EnergyChanged, enemies);
        Assert.Empty(log.Entries);
        EventRegistry.Raise(SurvivalEvents.ItemCollected);
        log.UnregisterListeners();
        EventRegistry.Raise(SurvivalEvents.ItemCollected);
        // The player does have energy, so this would add an entry if the log were still listening.
        // Unregistering keeps the entries already made.
        EventRegistry.Raise(SurvivalEvents.EnergyChanged, player);
        Assert.Equal("""[{"elapsedMillis":0,"eventType":"ItemCollected","baggage":null}]""", log.ToJson());
        Assert.Equal("[0] ItemCollected - <no baggage>", log.Entries[0].ToString());
    }

    [Fact]
    public void ALateSubscriberToTheEnergyComponentHearsTheCurrentStateAtOnce()
    {
        var (_, player, _) = _rig.BuildTree();
        player.TryGetActorComponent<EnergyComponent>(out var energy);
        energy.AddEnergy(7);
        (int, float, int)? heard = null;
        // Subscribing calls the handler straight away; no energy is added afterwards. Of the 7
        // energy, 5 paid for level 1, which leaves 2 of the 8 needed next.
        energy.EnergyChanged += (l, e, t) => heard = (l, e, t);
        Assert.Equal((1, 2f, 8), heard);
    }

    [Fact]
    public void ALevelTableEditedToNeedNothingStopsLevellingInsteadOfSpinning()
    {
        var (_, player, _) = _rig.BuildTree();
        player.TryGetActorComponent<EnergyComponent>(out var energy);
        // Level 1 is reached with 45 energy left. A cost of zero would never use that up, so the
        // levelling loop has to stop by itself and log an error.
        _rig.Con.playerLevels[1].energyNeeded = 0;
        energy.AddEnergy(50);
        Assert.Equal(1, energy.EnergyLevel);
        Assert.Contains(_rig.Lines(LogSeverity.Error), l => l == "EnergyComponent: level 1 needs no energy; levelling stops");
    }
}
