/*
 * Checks the set-up guards of the survival actors: the match between configured actors and
 * templates, and the parts a player must have. The first test edits the fixture's JSON before the
 * rig reads it, so that each side lacks one partner, and reads the warnings from the rig's log.
 * The second calls CheckPlayer on actors that lack one part and compares the exception text.
 */
using Client.Tests.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;

namespace Client.Tests.survival.combat;

public sealed class TemplateCheckTests
{
    [Fact]
    public void Kinds_without_a_template_or_without_configuration_are_named_once_at_set_up_and_left_out()
    {
        // The configuration is changed as JSON, before it is read, so the unknown kind goes
        // through the same reading as the known ones.
        var json = SurvivalRig.FixtureSectionJson();
        ((Newtonsoft.Json.Linq.JObject)json["actors"]!).Remove("Explosion");
        json["actors"]!["Drone<b>"] = new Newtonsoft.Json.Linq.JObject { ["type"] = "Map", ["talents"] = new Newtonsoft.Json.Linq.JObject() };
        using var rig = new SurvivalRig(SurvivalRig.ReadSection(json));
        SurvivalActorDefs.LeaveOutUnmatched(rig.Defs, rig.Con);
        Assert.Null(rig.Defs.Find(ActorType.Explosion));
        // An actor with both a template and an entry must survive, or leaving out everything would
        // pass too.
        Assert.NotNull(rig.Defs.Find(ActorType.ProjectileDefault));
        var lines = rig.Lines(Engine.Core.LogSeverity.Warning).Where(l => l.Contains("left out", StringComparison.Ordinal)).ToList();
        Assert.Contains("Survival actor Explosion has a template but no configuration entry; left out", lines);
        // Only the start and the end are compared, so the test does not depend on how the markup
        // in the name is written to the log.
        Assert.Contains(lines, l => l.StartsWith("Survival actor Drone", StringComparison.Ordinal) && l.EndsWith("is configured but has no template; left out", StringComparison.Ordinal));
        // One line for the kind in total, so reading the section and matching the templates must
        // not both report it.
        Assert.Single(lines, l => l.Contains("Drone", StringComparison.Ordinal));
    }

    [Fact]
    public void A_player_without_what_the_hud_follows_is_refused_with_the_missing_part_named()
    {
        using var rig = new SurvivalRig();
        var (_, player, enemies) = rig.BuildTree();
        // The rules-only player has energy but no health.
        Assert.Equal("Player has no HealthComponent", Assert.Throws<InvalidOperationException>(() => SurvivalActorDefs.CheckPlayer(player)).Message);
        // An enemy is used as the actor that lacks energy, which reaches the other message.
        var enemy = rig.Deploy(ActorType.EnemyMelee, enemies);
        Assert.Equal("Player has no EnergyComponent", Assert.Throws<InvalidOperationException>(() => SurvivalActorDefs.CheckPlayer(enemy)).Message);
    }
}
