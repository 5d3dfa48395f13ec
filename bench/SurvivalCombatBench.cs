using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Physics2D;
using Engine.Text;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.run;

namespace Bench;

/// <summary>
/// A whole Survival combat frame in a real window: the sandbox's enemies chasing and hitting the shielded player,
/// 1,000 player bullets piercing through them (every hit a floating number), health bars over every actor, the
/// world drawn. Nobody dies, so every measured frame is the same kind of frame. Targets: 500 enemies within
/// 16.7 ms, 100 → 1,000 enemies at most 12×, 0 bytes per steady frame.
/// </summary>
[NeedsDisplay]
[MemoryDiagnoser]
public class SurvivalCombatBench
{
    private const int Bullets = 1000;
    private const float Wrap = 11;

    [Params(100, 500, 1000)]
    public int Enemies { get; set; }

    private RaylibBackend _backend = null!;
    private Runtime _runtime = null!;
    private SurvivalSession _session = null!;
    private SurvivalSandbox _sandbox = null!;

    /// <summary>Keeps a bullet in the fight: it re-enters on the far side when it leaves the square round the player.</summary>
    public sealed class WrapAround : Component
    {
        public Node Center = null!;

        protected internal override void LateUpdate()
        {
            var c = Center.Position;
            var p = Node.Position - c;
            if (p.X > Wrap) p.X -= 2 * Wrap;
            else if (p.X < -Wrap) p.X += 2 * Wrap;
            else if (p.Y > Wrap) p.Y -= 2 * Wrap;
            else if (p.Y < -Wrap) p.Y += 2 * Wrap;
            else return;
            Node.Position = c + p;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToStandardError = false;
        _backend = new RaylibBackend(1280, 720, "survival combat bench", resizable: false);
        _runtime = new Runtime(_backend) { TargetFrameRate = 0 }; // unpaced: measure the work, not the clock
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        FontSet.Default = FontSet.LoadFamily(_backend.Graphics, Path.Combine(assets, "fonts"), "DejaVuSans");
        tolvApp.core.DataStore.SetUserPrefix("survival-bench");
        _session = new SurvivalSession(new SurvivalSessionOptions { RandomSeed = 3, OfferSeed = 3 });
        var con = SurvivalSandbox.ReadSection(Path.Combine(assets, "fixture", "models.json"));
        _sandbox = SurvivalSandbox.Build(con, new SurvivalSandbox.Options
        {
            enemyCount = Enemies,
            withUi = false,
            withBulletTest = false,
            withSound = false,
            playerShields = 3,
        });
        var player = _sandbox.player;
        // Nobody dies in the measured frames: enormous health on both sides.
        player.AddLocalTalentMultiplier(new TalentVector(TalentType.MaxHealth, 1e7f), true);
        player.TalentParent!.TalentParent!.TalentChildren.First(c => c.BattleActorDef!.actorType == ActorType.FactionEnemy)
            .AddLocalTalentMultiplier(new TalentVector(TalentType.MaxHealth, 1e7f), true);
        var ability = player.Node.GetComponentsInChildren<ShotgunEmitter>(true)[0].Node.GetComponent<BattleActor>()!;
        var def = _sandbox.defs.Get(ActorType.ProjectileDefault);
        var random = new Random(5);
        for (var i = 0; i < Bullets; i++)
        {
            var b = def.InstantiateTemplateWithDefaultTalentChildren(ability, _sandbox.root, true);
            b.AddLocalBaseTalent(new TalentVector(TalentType.Pierce, 1e9f) + new TalentVector(TalentType.TimeToLive, 1e9f) + new TalentVector(TalentType.ProjectileSpeed, 6), true);
            var at = player.Node.Position + new Vector3((float)(random.NextDouble() * 2 - 1) * Wrap, (float)(random.NextDouble() * 2 - 1) * Wrap, 0);
            b.Node.Position = at;
            b.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)(random.NextDouble() * Math.Tau));
            b.Node.AddComponent<WrapAround>(w => w.Center = player.Node);
            b.Node.SetActive(true);
        }
        // Past the zoom-out and the first contacts, lists grown: measure the steady fight.
        for (var i = 0; i < 240; i++) _runtime.Step(1f / 60f);
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    [Benchmark]
    public void CombatFrame() => _runtime.Step(1f / 60f);

    /// <summary>The world drawn with eight new floating numbers a frame, no simulation: the pooled numbers and the bars alone.</summary>
    [Benchmark]
    public void BarsAndNumbersDrawn()
    {
        var numbers = _session.Overlay.Numbers;
        var at = _sandbox.player.Node.Position;
        for (var i = 0; i < 8; i++) numbers.Show(i % 4 == 0 ? _sandbox.damageDisplay!.critTemplate : _sandbox.damageDisplay!.normalTemplate, at + new Vector3(i - 4, 1, 0), 10 + i, Engine.Color.White);
        numbers.Advance(1f / 60f);
        _backend.Window.BeginFrame();
        Engine.World2D.World2DSystem.CurrentOrNull!.Draw();
        _backend.Window.EndFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// enemies {Enemies}: numbers shown {_session.Overlay.Numbers.Shown}, live {_session.Overlay.Numbers.Live}, bars {_session.Overlay.HealthBarCount}, sprites drawn {Engine.World2D.World2DSystem.CurrentOrNull?.DrawnLastFrame}");
        _sandbox.Cleanup();
        Node.DestroyImmediate(_sandbox.root);
        _session.Dispose();
        _runtime.Dispose();
        _backend.Dispose();
    }
}
