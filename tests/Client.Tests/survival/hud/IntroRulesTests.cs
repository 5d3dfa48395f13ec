/*
 * Checks the intro level's rules, mostly through static functions: how energy is split over map
 * points, which spawn points are elite, how a profile colour tints a sprite, and how the tutorial
 * configuration is derived from the shared one. The dialog pop is the exception, played on a
 * manually driven director. The rig supplies the surroundings, and the configuration tests each
 * read a fresh fixture section that they can change freely.
 */
using tolvApp.models;
using tolvApp.models.types.Survival;
using tolvApp.survival.intro;

namespace Client.Tests.survival.hud;

/// <summary>The intro level's tutorial configuration and its spawn arithmetic.</summary>
public sealed class IntroRulesTests : IDisposable
{
    private readonly SurvivalRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Every point gets the whole-number share and the remainder goes to the last points, one each:
    /// 25 over 4 is 6 with 1 left, giving 6, 6, 6, 7, and 2 over 3 is 0 with 2 left, giving 0, 1,
    /// 1. No points give an empty array, so there is no sum to compare.
    /// </summary>
    [Theory]
    [InlineData(25, 4, new[] { 6, 6, 6, 7 })]
    [InlineData(13, 4, new[] { 3, 3, 3, 4 })]
    [InlineData(5, 1, new[] { 5 })]
    [InlineData(2, 3, new[] { 0, 1, 1 })]
    [InlineData(7, 0, new int[0])]
    public void The_energy_on_the_map_adds_up_to_exactly_two_levels(int total, int points, int[] expected)
    {
        var values = SurvivalMapIntroView.SplitEnergy(total, points);
        Assert.Equal(expected, values);
        if (points > 0) Assert.Equal(total, values.Sum());
    }

    // A replace colour lays itself over the painted colour by its alpha; the neutral one (no alpha) changes nothing.
    [Theory]
    [InlineData(false, 10, 20, 30, 0, 10, 20, 30, 0)]
    [InlineData(true, 10, 20, 30, 0, 200, 100, 50, 255)]
    [InlineData(true, 10, 20, 30, 255, 10, 20, 30, 255)]
    public void A_profile_colour_paints_a_sprite(bool replace, byte r, byte g, byte b, byte a, byte er, byte eg, byte eb, byte ea)
    {
        var own = new Engine.Color(200, 100, 50, 255);
        // Without replace the profile colour is returned as it is, even with alpha 0, and the
        // sprite's own colour plays no part.
        var c = ProfileTint2D.Tint(own, new Engine.Color(r, g, b, a), replace);
        Assert.Equal(new Engine.Color(er, eg, eb, ea), c);
    }

    [Fact]
    public void The_dialog_box_stands_at_rest_at_the_end_of_its_sequence_and_swells_once_when_played()
    {
        var box = new Engine.Core.Node("Dialog");
        var director = box.AddComponent<Engine.Sequencing.PlayableDirector>(d =>
        {
            // In manual mode the director moves only through Evaluate and Tick, which makes the
            // sampled moments exact.
            d.UpdateMode = Engine.Sequencing.DirectorUpdateMode.Manual;
            d.Sequence = IntroDialogPop.Build(box);
        });
        director.Time = director.Duration;
        director.Evaluate();
        Assert.Equal(1f, box.LocalScale.X, 3);

        director.Stop();
        director.Play();
        // The swell peaks halfway through. The next tick adds a full length, 1.5 lengths in all,
        // so running past the end must also leave the box at scale 1.
        director.Tick(IntroDialogPop.Seconds / 2);
        Assert.Equal(1 + IntroDialogPop.Swell, box.LocalScale.X, 3);
        director.Tick(IntroDialogPop.Seconds);
        Assert.Equal(1f, box.LocalScale.X, 3);
    }

    [Fact]
    public void The_last_spawn_points_get_the_elite_enemies()
    {
        // The arguments are index, number of points and number of elites: with 5 points and 1
        // elite only index 4 qualifies.
        Assert.Equal([false, false, false, false, true], Enumerable.Range(0, 5).Select(i => SurvivalMapIntroView.IsElitePoint(i, 5, 1)));
        Assert.Equal([false, true, true], Enumerable.Range(0, 3).Select(i => SurvivalMapIntroView.IsElitePoint(i, 3, 2)));
    }

    [Fact]
    public void The_tutorial_configuration_is_a_changed_copy_that_leaves_the_shared_one_alone()
    {
        var shared = SurvivalRig.ReadFixtureSection();
        var con = IntroSurvival.GetIntroCon(shared);
        Assert.NotSame(shared, con);
        var invincible = con.GetBuff(BuffType.IntroEnemyInvincible);
        Assert.Equal(0.8f, invincible.talents[tolvApp.models.survival.TalentType.DamageReduction].baseValue);
        Assert.Equal(-0.6f, invincible.talents[tolvApp.models.survival.TalentType.Damage].multiplierValue);
        Assert.Equal(-0.7f, con.GetBuff(BuffType.IntroEnemyDefeatable).talents[tolvApp.models.survival.TalentType.EnergyDrop].multiplierValue);
        Assert.All(con.playerLevels.Take(IntroSurvival.NumLevelsWithGuaranteedAbility), l =>
        {
            Assert.True(l.grantsAbility);
            Assert.Equal(IntroSurvival.NumChoices, l.maxAbilityChoices);
        });
        Assert.DoesNotContain(con.actors["PlayerPistol"].possibleChoices ?? [], c => c.actorType == ActorType.AbilityShield);
        var s = shared.baseStats;
        // The tutorial zooms out only part of the shared way. A start of 10, an end of 20 and a
        // ratio of 0.5 would give 15.
        Assert.Equal(s.zoomStart + (s.zoomEnd - s.zoomStart) * IntroSurvival.ZoomOutRatio, con.baseStats.zoomEnd, 4);
        Assert.Equal(IntroSurvival.ZoomOutSeconds, con.baseStats.zoomSeconds);
        // The shared section is inspected after the copy was changed, so a shallow copy writing
        // into the same buffs or levels would show up here.
        Assert.False(shared.buffs.ContainsKey(nameof(BuffType.IntroEnemyInvincible)));
        Assert.False(shared.playerLevels[0].grantsAbility && shared.playerLevels[0].maxAbilityChoices == IntroSurvival.NumChoices);
    }

    [Fact]
    public void A_server_buff_under_a_tutorial_key_is_refused()
    {
        var shared = SurvivalRig.ReadFixtureSection();
        // The key is occupied before the copy is made; GetIntroCon must throw and not overwrite
        // the entry that is there.
        shared.buffs[nameof(BuffType.IntroEnemyDefeatable)] = new Constants.Survival.ConBuff();
        Assert.Throws<InvalidDataException>(() => IntroSurvival.GetIntroCon(shared));
    }
}
