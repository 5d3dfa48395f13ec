using Client.Tests.model;
using Client.Tests.TestSupport;
using Engine.Core;
using Newtonsoft.Json.Linq;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.config;
using tolvApp.survival.run;

namespace Client.Tests.survival;

/// <summary>
/// A headless runtime with a seeded Survival session whose run plays the fixture's configuration, and the actor
/// definitions built in code. Frames are stepped by hand; the run clock is the engine's scaled time.
/// </summary>
public sealed class SurvivalRig : IDisposable
{
    public SurvivalRig(Constants.Survival? con = null, int seed = 7)
    {
        Client = new ClientFixture();
        Session = new SurvivalSession(new SurvivalSessionOptions { RandomSeed = seed, OfferSeed = seed });
        Con = (con ?? ReadFixtureSection()).CopyWithAffixes([]);
        SurvivalBattleController.Init(Con);
        Defs = SurvivalActorDefs.CreateCollection();
    }

    public ClientFixture Client { get; }
    public SurvivalSession Session { get; }
    public Constants.Survival Con { get; }
    public BattleActorDefCollection Defs { get; }

    /// <summary>The fixture's Survival section as the constants read it.</summary>
    public static Constants.Survival ReadFixtureSection() => ReadSection(FixtureSectionJson());

    public static JObject FixtureSectionJson() => (JObject)JObject.Parse(ModelTestSupport.FixtureJson)["con"]!["survival"]!;

    /// <summary>Reads a section the way the constants do, checks included.</summary>
    public static Constants.Survival ReadSection(JToken section)
    {
        var con = JsonHelper.DeserializeWithBinder<Constants>(new JObject { ["survival"] = section }.ToString(), Binder.DEFAULT)!;
        return con.survival!;
    }

    /// <summary>The map actor, the three factions under it, and a player of the given kind under its faction.</summary>
    public (BattleActor map, BattleActor player, BattleActor enemies) BuildTree(ActorType playerKind = ActorType.PlayerPistol)
    {
        var map = Deploy(ActorType.Map, null);
        var players = Deploy(ActorType.FactionPlayer, map);
        var enemies = Deploy(ActorType.FactionEnemy, map);
        Deploy(ActorType.FactionPowerUp, map);
        var player = Deploy(playerKind, players);
        return (map, player, enemies);
    }

    public BattleActor Deploy(ActorType kind, BattleActor? parent, bool alwaysDisable = false) =>
        Defs.Get(kind).InstantiateTemplateWithDefaultTalentChildren(parent, parent?.Node, alwaysDisable);

    public void Step(int frames = 1, float dt = 1f / 60f) => Client.Step(frames, dt);

    public bool Logged(string text) => Client.Logged(text);

    public IEnumerable<string> Lines(LogSeverity level) => Client.Log.Where(e => e.Level == level).Select(e => e.Message);

    public void Dispose()
    {
        Session.Dispose();
        Client.Dispose();
    }
}
