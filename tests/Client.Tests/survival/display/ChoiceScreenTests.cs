/*
 * Checks what the level-up screen offers and when the run pauses and resumes. Screen builds a
 * fixture with only the upgrades a test names, starts a rig and the screen on it, and records each
 * pause event in order. A test then calls LevelUp, which fills the player's energy to the
 * threshold and so opens the screen, reads the offers as keys such as "PlayerPistol.MaxHealth",
 * and calls Save to take one. Dispose cleans up the screen before the rig, inside the captured
 * execution context.
 */
using Client.Tests.survival.map;
using tolvApp.models;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.events;

namespace Client.Tests.survival.display;

/// <summary>The level-up screen over a daily map's player, on small hand-made upgrade tables.</summary>
public sealed class ChoiceScreenTests : IDisposable
{
    private DailyMapRig? _rig;
    private SurvivalChoiceScreen.Built? _screen;
    // The flow the rig was built in, with its run and runtime: the clean-up runs there, not in the caller's.
    private ExecutionContext? _built;
    /// <summary>
    /// True is a pause and false a resume, in the order raised, so the last entry tells whether the
    /// run is going.
    /// </summary>
    private readonly List<bool> _pauses = [];

    public void Dispose()
    {
        // Null means that Screen did not get as far as building the rig, so there is nothing to
        // clean up.
        if (_built == null) return;
        ExecutionContext.Run(_built, _ =>
        {
            _screen?.Cleanup();
            _rig?.Dispose();
        }, null);
    }

    /// <summary>
    /// A limit of 0 means no limit: such a talent is offered again after it has been taken.
    /// </summary>
    private static Constants.Survival.ConUpgradeChoice Talent(TalentType t, int weight = 1, int limit = 0) =>
        new() { talentType = t, talentValues = new() { baseValue = 1 }, weight = weight, limit = limit };

    /// <summary>
    /// The limit of 1 lets an ability be taken once only.
    /// </summary>
    private static Constants.Survival.ConUpgradeChoice Ability(ActorType a, int weight = 1) => new() { actorType = a, weight = weight, limit = 1 };

    // Only the upgrades given are offered: the player's own and its faction's.
    private SurvivalUiChoiceController Screen(Constants.Survival.ConUpgradeChoice[] player, Constants.Survival.ConUpgradeChoice[]? faction = null,
        Action<Constants.Survival>? more = null, int seed = 7)
    {
        var con = SurvivalRig.ReadFixtureSection();
        // All choices are cleared first, so none of the fixture's own upgrades can get into the
        // draw.
        foreach (var a in con.actors.Values) a.possibleChoices = null;
        con.actors["PlayerPistol"].possibleChoices = [.. player];
        con.actors["FactionPlayer"].possibleChoices = faction == null ? null : [.. faction];
        // Runs last, so a test can override anything set above, but before the rig reads the
        // section.
        more?.Invoke(con);
        _rig = new DailyMapRig(con, seed: seed);
        // Captured after the rig is built, so the context includes the run and runtime it set up.
        _built = ExecutionContext.Capture();
        // Registered before the first level-up, so the list holds the pauses from the start.
        EventRegistry.RegisterListener(SurvivalEvents.BattlePaused, _pauses.Add);
        _screen = SurvivalChoiceScreen.Build(_rig.Player, [_rig.Player, _rig.PlayerFaction]);
        _screen.Controller.Init(_rig.Player, [_rig.Player, _rig.PlayerFaction]);
        return _screen.Controller;
    }

    private void LevelUp(int levels = 1)
    {
        _rig!.Player.TryGetActorComponent<EnergyComponent>(out var energy);
        // Adds just what is missing to the threshold. Both values are read anew in each round,
        // because a new level changes them.
        for (var i = 0; i < levels; i++) energy.AddEnergy(energy.LevelUpThreshold - energy.Energy);
    }

    private static string[] Keys(SurvivalUiChoiceController c) => c.Offered.Select(o => o.ToKey()).ToArray();

    [Fact]
    public void An_ability_due_from_the_levels_comes_first_and_not_again_once_taken()
    {
        var c = Screen([Ability(ActorType.AbilityShield), Talent(TalentType.MaxHealth), Talent(TalentType.MovementSpeed), Talent(TalentType.MagneticRange)],
            more: con =>
            {
                // Level 0 grants one ability slot and level 1 none, so the second screen can only
                // hold talents.
                con.playerLevels[0].grantsAbility = true;
                con.playerLevels[0].maxAbilityChoices = 1;
                con.playerLevels[1].grantsAbility = false;
            });
        LevelUp();
        Assert.True(c.IsShown);
        Assert.Equal("PlayerPistol.AbilityShield", Keys(c)[0]);
        // The ability slot is one of the three; the other two are talents.
        Assert.Equal(3, Keys(c).Length);
        Assert.True(c.options[0].newMarker!.Node.ActiveSelf);
        // Nothing was selected before, so Save takes the first offer, which is the ability.
        c.Save();
        // The ability is added under the player, with the recharging shield it brings.
        Assert.Contains(_rig!.Player.TalentChildren, a => a.BattleActorDef?.actorType == ActorType.AbilityShield);
        LevelUp();
        Assert.DoesNotContain("PlayerPistol.AbilityShield", Keys(c));
        // All three slots go to talents this time, so the missing ability leaves no gap.
        Assert.Equal(3, Keys(c).Length);
    }

    [Fact]
    public void An_ability_without_a_template_is_never_offered_and_said_once()
    {
        // With weight 100 against 1 the headshot would win nearly every draw if it were let in, so
        // its absence is no accident.
        var c = Screen([Ability(ActorType.AbilityPistolHeadshot, weight: 100), Ability(ActorType.AbilityShield), Talent(TalentType.MaxHealth)],
            more: con =>
            {
                con.playerLevels[0].grantsAbility = true;
                con.playerLevels[0].maxAbilityChoices = 2;
                con.playerLevels[1].grantsAbility = true;
                con.playerLevels[1].maxAbilityChoices = 2;
            });
        LevelUp();
        // Two ability slots are granted but only the shield qualifies; the other slot stays empty
        // and the single talent fills the third.
        Assert.Equal(["PlayerPistol.AbilityShield", "PlayerPistol.MaxHealth"], Keys(c));
        c.Save();
        LevelUp();
        // The shield was taken on the first screen, so no ability is left and only the talent
        // remains.
        Assert.Equal(["PlayerPistol.MaxHealth"], Keys(c));
        // Two screens were drawn, yet the warning appears a single time.
        Assert.Single(_rig!.Rig.Lines(Engine.Core.LogSeverity.Warning), l => l.Contains("ability AbilityPistolHeadshot has no template, so it is not offered"));
    }

    [Fact]
    public void Ability_slots_with_no_ability_left_stay_empty()
    {
        var c = Screen([Talent(TalentType.MaxHealth), Talent(TalentType.MovementSpeed), Talent(TalentType.MagneticRange)],
            more: con =>
            {
                con.playerLevels[0].grantsAbility = true;
                con.playerLevels[0].maxAbilityChoices = 1;
            });
        LevelUp();
        // Three talents are available, but one of the three slots is kept for an ability, so only
        // two are offered and the last option is hidden.
        Assert.Equal(2, Keys(c).Length);
        Assert.False(c.options[2].Node.ActiveSelf);
    }

    [Fact]
    public void A_limited_talent_shows_its_count_and_is_no_longer_offered_once_used_up_and_the_run_then_resumes()
    {
        var c = Screen([Talent(TalentType.MaxHealth, limit: 3)]);
        var titles = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            LevelUp();
            Assert.True(c.IsShown, "screen " + (i + 1) + " did not open");
            Assert.Equal(["PlayerPistol.MaxHealth"], Keys(c));
            // Read before Save, so the title shows how often the talent was taken earlier: 0 of 3
            // on the first screen and 2 of 3 on the third.
            titles.Add(c.options[0].title!.Text);
            c.Save();
        }
        Assert.Contains("[2/3]", titles[2]);
        Assert.Contains("[0/3]", titles[0]);
        // Nothing left to offer: the level passes and the run goes on.
        LevelUp();
        Assert.False(c.IsShown);
        // The last event must be a resume; a pause raised for the empty level would otherwise
        // leave the run standing still.
        Assert.False(_pauses[^1]);
        // The pair is times shown, then times chosen.
        Assert.Equal([3, 3], c.GetChoiceStats()["PlayerPistol.MaxHealth"]);
    }

    [Fact]
    public void Two_levels_at_once_give_two_screens_and_the_run_resumes_after_the_second()
    {
        var c = Screen([Talent(TalentType.MaxHealth), Talent(TalentType.MovementSpeed)]);
        _rig!.Player.TryGetActorComponent<EnergyComponent>(out var energy);
        // The energy of the first two levels is added in one go, so both level-ups come from a
        // single AddEnergy call.
        var two = SurvivalRig.ReadFixtureSection().playerLevels.Take(2).Sum(l => l.energyNeeded);
        energy.AddEnergy(two);
        Assert.Equal(2, energy.EnergyLevel);
        Assert.True(c.IsShown);
        c.Save();
        Assert.True(c.IsShown, "the second level's screen did not follow");
        // Between the two screens there must be no resume, or the battle would run on for a
        // moment.
        Assert.DoesNotContain(false, _pauses);
        c.Save();
        Assert.False(c.IsShown);
        // Each screen raises its own pause, but only the last one to close raises the resume.
        Assert.Equal([true, true, false], _pauses);
        // Every offer shown counts once per screen; the saved ones also as chosen.
        var stats = c.GetChoiceStats();
        // Both talents fit on both screens, so each is shown twice; the two saves add up to two
        // chosen in all.
        Assert.Equal(2, stats["PlayerPistol.MaxHealth"][0]);
        Assert.Equal(2, stats["PlayerPistol.MovementSpeed"][0]);
        Assert.Equal(2, stats.Values.Sum(v => v[1]));
    }

    [Fact]
    public void The_player_listed_under_its_faction_too_weighs_twice_in_the_draw()
    {
        // One of the player's upgrades against one of the faction's, equal weights: the player's, met twice in the
        // walk of the tree, is drawn first about two times in three.
        var firstIsPlayers = 0;
        const int screens = 300;
        var c = Screen([Talent(TalentType.MaxHealth)], [Talent(TalentType.MovementSpeed)]);
        // The options are generated without saving, so nothing is used up and each round draws
        // from the same weights.
        for (var i = 0; i < screens; i++)
            if (c.GenerateOptions()[0].Target == _rig!.Player) firstIsPlayers++;
        // Weights of 2 to 1 give about 200 of 300; the range runs from 174 to 225, which leaves
        // out the 150 of an even draw.
        Assert.InRange(firstIsPlayers, screens * 0.58, screens * 0.75);
        // The double weight must not become a double offer: the player's upgrade and the faction's
        // appear once each.
        Assert.Equal(2, c.GenerateOptions().Count);
    }
}
