using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Text;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.run;

namespace Bench;

/// <summary>
/// A seeded daily run stepped without a window, with its enemies and 1,000 player bullets alive, against the same
/// actors on the same map with the run's own systems left out (no spawners, tracker, battle log or abilities).
/// Targets: the run's systems add at most 20 %, 100 → 1,000 enemies at most 12×, 0 bytes per steady step.
/// </summary>
[MemoryDiagnoser]
public class SurvivalDailyRunBench
{
    private const int Bullets = 1000;
    private const float Wrap = 11;

    [Params(100, 500, 1000)]
    public int Enemies { get; set; }

    [Params(false, true)]
    public bool RunSystems { get; set; }

    /// <summary>Drawn in a real window (the allocation printer's --window): the recording test backend allocates its records.</summary>
    public bool Window { get; set; }

    private Engine.Backends.IBackend _backend = null!;
    private Runtime _runtime = null!;
    private IDisposable _client = null!;
    private SurvivalSession _session = null!;
    private SurvivalDailyMapView _map = null!;
    private SurvivalDailyControlView _control = null!;
    private readonly object _blocker = new();
    private BattleActor? _player;
    private int _hits;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToStandardError = false;
        _backend = Window
            ? new Engine.Backends.Raylib.RaylibBackend(1280, 720, "survival run bench", resizable: false)
            : new Engine.Backends.Headless.HeadlessBackend();
        _runtime = new Runtime(_backend) { TargetFrameRate = 0 };
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        FontSet.Default = FontSet.LoadFamily(_backend.Graphics, Path.Combine(assets, "fonts"), "DejaVuSans");
        _client = tolvApp.app.composition.ClientComposition.Compose();
        tolvApp.core.DataStore.SetUserPrefix("survival-run-bench");
        tolvApp.hud.Feedback.InitAndBlock(new Node("Feedback").AddComponent<tolvApp.hud.Feedback>(), _blocker);
        _session = new SurvivalSession(new SurvivalSessionOptions { RandomSeed = 3, OfferSeed = 3 });
        var con = SurvivalSandbox.ReadSection(Path.Combine(assets, "fixture", "models.json"));
        // A destroy day: the target spawner works too.
        var result = tolvApp.core.JsonHelper.Deserialize<tolvApp.core.actions.StartSurvivalBattle.Result>(
            """{"battleID":1,"mapID":"desert","playerType":"PlayerPistol","objectiveType":0,"day":"2027-01-01T00:00:00Z"}""")!;
        var battle = _session.BeginBattle(result, con);
        _map = SurvivalDailyRun.BuildMapScene(tolvApp.ui.ViewType.SurvivalMapDesert);
        _control = SurvivalDailyRun.BuildControlScene((_, _, _) => new SurvivalDailyUi(new NoCard(), new NoChoices(), () => { }));
        _control.Node.SetActive(true);
        BattleActor player;
        if (RunSystems)
        {
            _control.Init(battle, _map);
            _map.Node.SetActive(true);
            player = _control.Actors.player;
            var defs = _map.battleActorDefCollection;
            defs.Get(ActorType.AbilityPistolRotation).InstantiateTemplateWithDefaultTalentChildren(player, player.Node, false);
            defs.Get(ActorType.AbilityShield).InstantiateTemplateWithDefaultTalentChildren(player, player.Node, false);
        }
        else
        {
            tolvApp.survival.config.SurvivalBattleController.Init(battle.Con);
            _control.setupController.battleActorDefCollection = _map.battleActorDefCollection;
            player = _control.setupController.Init(battle.PlayerType, _map.PlayerSpawn, _map.InitMapActor()).player;
            _map.Node.SetActive(true);
        }
        _player = player;
        var faction = player.TalentParent!.TalentParent!.TalentChildren.First(c => c.BattleActorDef!.actorType == ActorType.FactionEnemy);
        // Nobody dies in the measured steps: enormous health on both sides, on each enemy itself (the waves set the
        // faction's multipliers anew).
        player.AddLocalTalentMultiplier(new TalentVector(TalentType.MaxHealth, 1e7f), true);
        var random = new Random(5);
        var kinds = new[] { ActorType.EnemyMelee, ActorType.EnemyRanged };
        // One vector per kind, as enemies of a kind share their configuration's.
        var undying = new Dictionary<ActorType, TalentVector>();
        for (var i = 0; i < Enemies; i++)
        {
            var e = _map.battleActorDefCollection.Get(kinds[i % 2]).InstantiateTemplateWithDefaultTalentChildren(faction, faction.Node.Parent, true);
            e.Node.Position = player.Node.Position + new Vector3((float)(random.NextDouble() * 2 - 1) * 9, (float)(random.NextDouble() * 2 - 1) * 9, 0);
            e.Node.SetActive(true);
            if (!undying.TryGetValue(kinds[i % 2], out var v))
                undying[kinds[i % 2]] = v = e.LocalMultiplierTalentVector + new TalentVector(TalentType.MaxHealth, 1e7f);
            e.SetLocalTalentMultiplier(v, true);
        }
        var ability = player.Node.GetComponentsInChildren<ShotgunEmitter>(true)[0].Node.GetComponent<BattleActor>()!;
        var bullet = _map.battleActorDefCollection.Get(ActorType.ProjectileDefault);
        for (var i = 0; i < Bullets; i++)
        {
            var b = bullet.InstantiateTemplateWithDefaultTalentChildren(ability, _map.Node, true);
            b.AddLocalBaseTalent(new TalentVector(TalentType.Pierce, 1e9f) + new TalentVector(TalentType.TimeToLive, 1e9f) + new TalentVector(TalentType.ProjectileSpeed, 6), true);
            b.Node.Position = player.Node.Position + new Vector3((float)(random.NextDouble() * 2 - 1) * Wrap, (float)(random.NextDouble() * 2 - 1) * Wrap, 0);
            b.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)(random.NextDouble() * Math.Tau));
            b.Node.AddComponent<SurvivalCombatScene.WrapAround>(w => w.Center = player.Node);
            b.Node.SetActive(true);
        }
        tolvApp.survival.events.EventRegistry.RegisterListener(tolvApp.survival.events.SurvivalEvents.BattleActorHealthChanged, _ => _hits++);
        // Past the zoom-out, the first contacts and the first waves: measure the steady run.
        for (var i = 0; i < 600; i++) _runtime.Step(1f / 60f);
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    [Benchmark]
    public void RunStep() => _runtime.Step(1f / 60f);

    internal SurvivalDailyControlView Control => _control;
    internal SurvivalDailyMapView Map => _map;

    [GlobalCleanup]
    public void Cleanup()
    {
        var alive = _map.Node.GetComponentsInChildren<BattleActor>().Count(a => a.BattleActorDef?.actorType is ActorType.EnemyMelee or ActorType.EnemyRanged);
        Console.WriteLine($"// enemies alive at the end {alive}");
        Console.WriteLine($"// enemies {Enemies}, run systems {RunSystems}: hits during the run {_hits}, wave enemies {_control.Spawners.enemySpawner.SpawnedEnemiesCount}, targets {_control.Spawners.objectiveDestroySpawner?.TargetsPlaced ?? 0}");
        if (RunSystems) _control.Cleanup();
        else _control.setupController.Cleanup();
        Node.DestroyImmediate(_control.Node);
        Node.DestroyImmediate(_map.Node);
        _session.Dispose();
        _client.Dispose();
        _runtime.Dispose();
        _backend.Dispose();
    }

    private sealed class NoCard : ISurvivalEndCard
    {
        public void Show(tolvApp.core.actions.EndSurvivalBattle.Result result, int score, tolvApp.models.Constants.Survival.ObjectiveStage[] stages) { }
    }

    // Level-ups pass without a screen: the bench measures the run, not the choices.
    private sealed class NoChoices : IChoicer
    {
        public IReadOnlyDictionary<UpgradeChoice, int> GetChoices() => new Dictionary<UpgradeChoice, int>();
        public Dictionary<string, List<int>> GetChoiceStats() => [];
    }
}

/// <summary>
/// Which types a steady daily-run step allocates, sampled on the main thread (about one sample per 100 KB), and
/// the bytes per step: dotnet run -c Release --project bench -- --survival-run-alloc [enemies] [--window]
/// (SURVIVAL_ALLOC_STEPS sets the number of measured steps, SURVIVAL_ALLOC_WARMUP unmeasured steps before them). With --window the run is drawn in a real window
/// (under xvfb-run), as the client draws it; without, the recording test backend adds its own records.
/// </summary>
public static class SurvivalDailyRunAllocations
{
    /// <summary>The main thread's CPU time from the first system's layout to the last one's end of frame: layout, the draw calls and the swap.</summary>
    private sealed class DrawSplit
    {
        public double Micros;
        private double _mark;
        public readonly IRuntimeSystem First, Last;

        public DrawSplit()
        {
            First = new Probe(() => _mark = TownStageSetup.ThreadCpuMicroseconds(), null);
            Last = new Probe(null, () => Micros += TownStageSetup.ThreadCpuMicroseconds() - _mark);
        }

        private sealed class Probe(Action? layout, Action? endOfFrame) : IRuntimeSystem
        {
            public void Layout() => layout?.Invoke();
            public void EndOfFrame() => endOfFrame?.Invoke();
        }
    }

    public const string Option = "--survival-run-alloc";

    public static void Print(int enemies, bool window)
    {
        var bench = new SurvivalDailyRunBench { Enemies = enemies, RunSystems = true, Window = window };
        bench.Setup();
        Measure($"{enemies} enemies{(window ? ", drawn in a window" : "")}", bench.RunStep);
        bench.Cleanup();
    }

    /// <summary>Steps the scene, then prints the main thread's bytes and time per step and the types sampled.</summary>
    internal static void Measure(string what, Action step)
    {
        var steps = int.TryParse(Environment.GetEnvironmentVariable("SURVIVAL_ALLOC_STEPS"), out var s) ? s : 600;
        // Further steps first, unmeasured: lists and caches grown to the fight's high-water mark are not steady cost.
        var warmUp = int.TryParse(Environment.GetEnvironmentVariable("SURVIVAL_ALLOC_WARMUP"), out var w) ? w : 0;
        for (var i = 0; i < warmUp; i++) step();
        using var sampler = new ClientRunBench.AllocationSampler { MainThread = ClientRunBench.GetTid() };
        var split = new DrawSplit();
        var runtime = Runtime.Current;
        runtime.InsertSystem(0, split.First);
        runtime.AddSystem(split.Last);
        sampler.On = true;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var cpu = TownStageSetup.ThreadCpuMicroseconds();
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Which steps allocate at all: a few first-time ones (a list reaching its size) read differently from a steady cost.
        var allocating = 0;
        var most = 0L;
        for (var i = 0; i < steps; i++)
        {
            var at = GC.GetAllocatedBytesForCurrentThread();
            step();
            var d = GC.GetAllocatedBytesForCurrentThread() - at;
            if (d > 0) allocating++;
            most = Math.Max(most, d);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        cpu = TownStageSetup.ThreadCpuMicroseconds() - cpu;
        clock.Stop();
        sampler.On = false;
        runtime.RemoveSystem(split.First);
        runtime.RemoveSystem(split.Last);
        // The main thread's own time: simulation and the draw calls it issues, not the software rasterizer's threads.
        Console.WriteLine($"{what}: {bytes / steps} B per step over {steps} steps ({allocating} steps allocated, most {most} B; {warmUp} unmeasured steps before), {clock.Elapsed.TotalMilliseconds / steps:F2} ms a step, "
                          + $"main thread CPU {cpu / 1000 / steps:F2} ms a step ({(cpu - split.Micros) / 1000 / steps:F2} simulating, {split.Micros / 1000 / steps:F2} laying out and issuing the drawing)");
        foreach (var (type, count) in sampler.Types.OrderByDescending(t => t.Value).Take(15)) Console.WriteLine($"  {count,6}  {type}");
    }
}

/// <summary>
/// What one enemy costs in bytes, spawned as the wave spawner spawns it (inactive under its faction, named, shown
/// by its marker) and later killed: the bytes that stay (the enemy's own objects, and the energy item its death
/// leaves) against the garbage the spawn and the kill make besides. In the daily run at 500 enemies:
/// dotnet run -c Release --project bench -- --survival-spawn-bytes [count]
/// </summary>
public static class SurvivalSpawnBytes
{
    public const string Option = "--survival-spawn-bytes";

    public static void Print(int count)
    {
        var bench = new SurvivalDailyRunBench { Enemies = 500, RunSystems = true };
        bench.Setup();
        var spawner = bench.Control.Spawners.enemySpawner;
        var faction = bench.Control.Actors.player.TalentParent!.TalentParent!.TalentChildren.First(c => c.BattleActorDef!.actorType == ActorType.FactionEnemy);
        var defs = bench.Map.battleActorDefCollection;
        var kinds = new[] { defs.Get(ActorType.EnemyMelee), defs.Get(ActorType.EnemyRanged) };
        var spawned = new List<BattleActor>(count);
        // One round first, unmeasured: first uses of the kinds (their vectors, lists reaching their size) are not a spawn's cost.
        Round(1);
        var (spawnBytes, spawnKept) = Measure(() => Spawn(count));
        var (killBytes, _) = Measure(Kill);
        // A kill's bytes are the energy item it leaves and what the death itself makes; what the dead enemy frees
        // is not told apart here (buffers reused from step to step hold the last dead for a while).
        Console.WriteLine($"{count} enemies: a spawn allocates {spawnBytes / count} B, {spawnKept / count} B of it kept (the enemy's objects), {(spawnBytes - spawnKept) / count} B garbage; "
                          + $"a kill allocates {killBytes / count} B");
        bench.Cleanup();

        void Round(int n)
        {
            Spawn(n);
            Kill();
        }

        void Spawn(int n)
        {
            for (var i = 0; i < n; i++)
            {
                var def = kinds[i % 2];
                var enemy = def.InstantiateTemplateWithDefaultTalentChildren(faction, faction.Node, true);
                enemy.Node.Name = def.actorType + "_Wave" + 3 + "_Round" + 1 + "_" + i;
                enemy.Node.Position = new System.Numerics.Vector3(-30 + i % 60, -30 + i / 60 % 60, 0);
                var marker = spawner.spawnIndicator!.Instantiate(faction.Node);
                marker.Node.Position = enemy.Node.Position;
                marker.IndicatorFinished += enemy.Reveal;
                marker.Show();
                spawned.Add(enemy);
            }
            Steps(() => spawned.All(e => e.Node.ActiveInHierarchy), "the enemies were never revealed");
        }

        void Kill()
        {
            foreach (var e in spawned)
                if (e.TryGetActorComponent<HealthComponent>(out var h)) h.ChangeHealthState(-2, false);
            Steps(() => spawned.All(e => !e.IsAlive), "the enemies were never destroyed");
            spawned.Clear();
        }
    }

    private static void Steps(Func<bool> done, string what)
    {
        for (var i = 0; i < 600; i++)
        {
            Runtime.Current.Step(1f / 60f);
            if (done()) return;
        }
        throw new InvalidOperationException(what);
    }

    // The main thread's bytes and how much more the heap holds once collected.
    private static (long allocated, long kept) Measure(Action act)
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var heap = GC.GetTotalMemory(true);
        var at = GC.GetAllocatedBytesForCurrentThread();
        act();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - at;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return (allocated, GC.GetTotalMemory(true) - heap);
    }
}
