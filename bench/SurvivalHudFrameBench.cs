/*
 * Times one step of the runtime over a scene that Setup builds once for each value of Hud, so the
 * gap between the two results is what the overlay adds. Setup composes the client, opens the
 * window and loads the font before it creates any sprite, then fills the world and, only with Hud
 * set, has BuildHud start a battle and attach the overlay to a deployed player. The sprites are
 * plain nodes, not actors of that battle, so the drawn crowd is the same in both cases.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Text;
using Engine.World2D;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.hud;
using tolvApp.survival.run;

namespace Bench;

/// <summary>
/// The whole Survival frame in a real window: the busy world of 500 enemies and 1,000 bullets over sand, with and
/// without the run's overlay (stick, pause button, energy, score, stage markers, alert, hit flash, indicators and the
/// hidden pause menu, upgrade screen and end card), side by side in one run. Targets: within 16.7 ms, 0 B per steady
/// frame, and the overlay's frame at most 1.2 times the world's alone.
/// </summary>
[NeedsDisplay]
[MemoryDiagnoser]
public class SurvivalHudFrameBench
{
    private const int Enemies = 500;
    private const int Bullets = 1000;
    private RaylibBackend _backend = null!;
    private Runtime _runtime = null!;
    private IDisposable? _run;
    /// <summary>
    /// Stays null when Hud is false, as only BuildHud creates it.
    /// </summary>
    private SurvivalSession? _session;

    [Params(false, true)]
    public bool Hud { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToStandardError = false;
        _run = tolvApp.app.composition.ClientComposition.Compose();
        _backend = new RaylibBackend(1280, 720, "survival hud bench", resizable: false);
        _runtime = new Runtime(_backend) { TargetFrameRate = 0 }; // unpaced: measure the work, not the clock
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        FontSet.Default = FontSet.LoadFamily(_backend.Graphics, Path.Combine(assets, "fonts"), "DejaVuSans");
        tolvApp.core.DataStore.SetUserPrefix("survival-hud-bench");
        var atlas = SurvivalAtlas.Create(_backend.Graphics);
        // A fixed seed puts the sprites at the same places in both cases, so they differ only by
        // the overlay.
        var random = new Random(7);
        var root = new Node("World");
        void Sprite(Vector2 at, SurvivalAtlas.Sprite s, float size, Color tint, int order) =>
            new Node("S", root) { Position = new Vector3(at, 0) }.AddComponent<SpriteRenderer2D>(r =>
            {
                r.Texture = atlas.Texture;
                r.Source = atlas[s];
                r.Size = new Vector2(size);
                r.Color = tint;
                r.SortingOrder = order;
            });
        // Maps 0..1 to -1..1, so 0.75 gives 0.5; times 16 and 9 that spreads sprites over x ±16
        // and y ±9.
        float R() => (float)(random.NextDouble() * 2 - 1);
        // Ten columns by six rows of tiles. Each is 4.02 wide on a step of 4, so neighbours
        // overlap by 0.02 and leave no gaps; order -100 keeps them beneath the sprites of order 0.
        for (var y = -12f; y < 12; y += 4)
        for (var x = -20f; x < 20; x += 4)
            Sprite(new Vector2(x + 2, y + 2), SurvivalAtlas.Sprite.Sand, 4.02f, Color.White, -100);
        // Cycles through three consecutive sprites: i = 4 gives EnemyMelee + 1.
        for (var i = 0; i < Enemies; i++) Sprite(new Vector2(R() * 16, R() * 9), SurvivalAtlas.Sprite.EnemyMelee + i % 3, 0.8f, SurvivalAtlas.EnemyColor, 0);
        for (var i = 0; i < Bullets; i++) Sprite(new Vector2(R() * 16, R() * 9), SurvivalAtlas.Sprite.Projectile, 0.3f, SurvivalAtlas.PlayerColor, 0);
        var cam = new Node("Camera") { LocalPosition = new Vector3(0, 0, -15) }.AddComponent<WorldCamera2D>();
        World2DSystem.Ensure().Camera = cam;
        if (Hud) BuildHud(atlas, assets);
        // Half a simulated second runs first, which keeps the work of the first frames out of the
        // measurement.
        for (var i = 0; i < 30; i++) _runtime.Step(1f / 60f);
    }

    private void BuildHud(SurvivalAtlas atlas, string assets)
    {
        _session = new SurvivalSession(new SurvivalSessionOptions { RandomSeed = 7, OfferSeed = 7 });
        var con = SurvivalSandbox.ReadSection(Path.Combine(assets, "fixture", "models.json"));
        var start = tolvApp.core.JsonHelper.Deserialize<tolvApp.core.actions.StartSurvivalBattle.Result>(
            """{"battleID":1,"mapID":"desert","playerType":"PlayerPistol","objectiveType":1,"day":"2027-01-01T00:00:00Z"}""")!;
        var battle = _session.BeginBattle(start, con);
        var defs = SurvivalActorDefs.CreateCollection(c => new SurvivalCombatTemplates(atlas, c).Dress);
        // The parent must exist before its child is deployed: the map first, then the factions,
        // then the player under its faction.
        BattleActor Deploy(ActorType kind, BattleActor? parent) => defs.Get(kind).InstantiateTemplateWithDefaultTalentChildren(parent, parent?.Node, false);
        var map = Deploy(ActorType.Map, null);
        var faction = Deploy(ActorType.FactionPlayer, map);
        Deploy(ActorType.FactionEnemy, map);
        var player = Deploy(ActorType.PlayerPistol, faction);
        var ui = SurvivalHudBuilder.BuildDaily(player, [player, faction], null);
        ui.choiceController.actorDefCollection = defs;
        ui.Init(battle, player, [player, faction]);
    }

    [Benchmark]
    public void Frame() => _runtime.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Released in reverse order of creation.
        _session?.Dispose();
        _runtime.Dispose();
        _backend.Dispose();
        _run?.Dispose();
    }
}
