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
public class SurvivalCombatBench : SurvivalCombatScene
{
    protected override Engine.Backends.IBackend CreateBackend() => new RaylibBackend(1280, 720, "survival combat bench", resizable: false);

    [Benchmark]
    public void CombatFrame() => Runtime.Step(1f / 60f);

    /// <summary>The world drawn with eight new floating numbers a frame, no simulation: the pooled numbers and the bars alone.</summary>
    [Benchmark]
    public void BarsAndNumbersDrawn()
    {
        var numbers = Session.Overlay.Numbers;
        var at = Sandbox.player.Node.Position;
        for (var i = 0; i < 8; i++) numbers.Show(i % 4 == 0 ? Sandbox.damageDisplay!.critTemplate : Sandbox.damageDisplay!.normalTemplate, at + new Vector3(i - 4, 1, 0), 10 + i, Engine.Color.White);
        numbers.Advance(1f / 60f);
        Backend.Window.BeginFrame();
        Engine.World2D.World2DSystem.CurrentOrNull!.Draw();
        Backend.Window.EndFrame();
    }
}

/// <summary>The same fight simulated without a window: what the combat itself costs on the processor.</summary>
[MemoryDiagnoser]
public class SurvivalCombatSimBench : SurvivalCombatScene
{
    protected override Engine.Backends.IBackend CreateBackend() => new Engine.Backends.Headless.HeadlessBackend();

    [Benchmark]
    public void SimulatedFrame() => Runtime.Step(1f / 60f);
}

/// <summary>The fight both combat benchmarks measure.</summary>
public abstract class SurvivalCombatScene
{
    private const int Bullets = 1000;
    private const float Wrap = 11;

    [Params(100, 500, 1000)]
    public int Enemies { get; set; }

    protected Engine.Backends.IBackend Backend = null!;
    protected Runtime Runtime = null!;
    protected SurvivalSession Session = null!;
    protected SurvivalSandbox Sandbox = null!;

    protected abstract Engine.Backends.IBackend CreateBackend();

    /// <summary>One frame as the benchmark measures it.</summary>
    public void Frame() => Runtime.Step(1f / 60f);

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
        Backend = CreateBackend();
        Runtime = new Runtime(Backend) { TargetFrameRate = 0 }; // unpaced: measure the work, not the clock
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        FontSet.Default = FontSet.LoadFamily(Backend.Graphics, Path.Combine(assets, "fonts"), "DejaVuSans");
        tolvApp.core.DataStore.SetUserPrefix("survival-bench");
        Session = new SurvivalSession(new SurvivalSessionOptions { RandomSeed = 3, OfferSeed = 3 });
        var con = SurvivalSandbox.ReadSection(Path.Combine(assets, "fixture", "models.json"));
        Sandbox = SurvivalSandbox.Build(con, new SurvivalSandbox.Options
        {
            enemyCount = Enemies,
            withUi = false,
            withBulletTest = false,
            withSound = false,
            playerShields = 3,
            // Every body of the fight, and the pairs a crowd of them touches at once.
            reserveBodies = 2 * Enemies + Bullets + 64,
            reserveContacts = 4 * (Enemies + Bullets),
        });
        var player = Sandbox.player;
        // Nobody dies in the measured frames: enormous health on both sides.
        player.AddLocalTalentMultiplier(new TalentVector(TalentType.MaxHealth, 1e7f), true);
        var enemySide = player.TalentParent!.TalentParent!.TalentChildren.First(c => c.BattleActorDef!.actorType == ActorType.FactionEnemy);
        enemySide.AddLocalTalentMultiplier(new TalentVector(TalentType.MaxHealth, 1e7f), true);
        var ability = player.Node.GetComponentsInChildren<ShotgunEmitter>(true)[0].Node.GetComponent<BattleActor>()!;
        var def = Sandbox.defs.Get(ActorType.ProjectileDefault);
        // The bench's bullets and the shots of every ranged enemy in flight at once, made before the fight.
        def.PrewarmPool(enemySide, Sandbox.root, Bullets + Enemies);
        var random = new Random(5);
        for (var i = 0; i < Bullets; i++)
        {
            var b = def.InstantiateTemplateWithDefaultTalentChildren(ability, Sandbox.root, true);
            b.AddLocalBaseTalent(new TalentVector(TalentType.Pierce, 1e9f) + new TalentVector(TalentType.TimeToLive, 1e9f) + new TalentVector(TalentType.ProjectileSpeed, 6), true);
            var at = player.Node.Position + new Vector3((float)(random.NextDouble() * 2 - 1) * Wrap, (float)(random.NextDouble() * 2 - 1) * Wrap, 0);
            b.Node.Position = at;
            b.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)(random.NextDouble() * Math.Tau));
            b.Node.AddComponent<WrapAround>(w => w.Center = player.Node);
            b.Node.SetActive(true);
        }
        // Past the zoom-out and the first contacts, lists grown: measure the steady fight.
        for (var i = 0; i < 240; i++) Runtime.Step(1f / 60f);
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// enemies {Enemies}: numbers shown {Session.Overlay.Numbers.Shown}, live {Session.Overlay.Numbers.Live}, bars {Session.Overlay.HealthBarCount}, sprites drawn {Engine.World2D.World2DSystem.CurrentOrNull?.DrawnLastFrame}");
        Sandbox.Cleanup();
        Node.DestroyImmediate(Sandbox.root);
        Session.Dispose();
        Runtime.Dispose();
        Backend.Dispose();
    }
}

/// <summary>
/// The bytes of a steady combat frame and the types it allocates, simulated only or also drawn in a window:
/// dotnet run -c Release --project bench -- --survival-combat-alloc [enemies] [--window] (under xvfb-run with --window).
/// </summary>
public static class SurvivalCombatAllocations
{
    public const string Option = "--survival-combat-alloc";

    public static void Print(int enemies, bool window)
    {
        SurvivalCombatScene bench = window ? new SurvivalCombatBench { Enemies = enemies } : new SurvivalCombatSimBench { Enemies = enemies };
        bench.Setup();
        SurvivalDailyRunAllocations.Measure($"{enemies} enemies{(window ? ", drawn in a window" : "")}", bench.Frame);
        bench.Cleanup();
    }
}
