using BenchmarkDotNet.Attributes;
using Engine.Backends.Headless;
using Engine.Core;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.config;
using tolvApp.survival.run;

namespace Bench;

/// <summary>
/// Survival actors with talent trees and buffs: a steady frame that reads every actor's effective stats (target:
/// 0 bytes, and cost growing near linearly with the actors), and a whole deploy-and-recycle pass of all of them.
/// </summary>
[MemoryDiagnoser]
public class SurvivalActorBench
{
    private HeadlessBackend _backend = null!;
    private Runtime _runtime = null!;
    private SurvivalSession _session = null!;
    private BattleActorDefCollection _defs = null!;
    private BattleActor _enemies = null!;
    private BattleActor[] _actors = [];

    [Params(100, 1_000)]
    public int Actors { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToStandardError = false;
        _backend = new HeadlessBackend();
        _runtime = new Runtime(_backend);
        _session = new SurvivalSession(new SurvivalSessionOptions { RandomSeed = 1, OfferSeed = 1 });
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "fixture", "models.json"));
        var con = JsonHelper.DeserializeWithBinder<ModelBatch>(text, Binder.DEFAULT)!.con!.survival!;
        SurvivalBattleController.Init(con.CopyWithAffixes(["fast", "tough"]));
        _defs = SurvivalActorDefs.CreateCollection();
        var map = Deploy(ActorType.Map, null);
        Deploy(ActorType.PlayerPistol, Deploy(ActorType.FactionPlayer, map));
        _enemies = Deploy(ActorType.FactionEnemy, map);
        _enemies.SetLocalTalentMultiplier(SurvivalBattleController.Con.GetWaveMultiplierTalents(3), true);
        DeployAll();
        // Past the first frames (starts, list growth) and one recycling round: measure the steady state.
        DeployAndRecycle();
        for (var i = 0; i < 3; i++) _runtime.Step(1f / 60f);
        // A long run has collected many times by now: measure the heap as it settles, not the set-up's garbage.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    private BattleActor Deploy(ActorType kind, BattleActor? parent) =>
        _defs.Get(kind).InstantiateTemplateWithDefaultTalentChildren(parent, parent?.Node, false);

    private static readonly ActorType[] Kinds = [ActorType.EnemyMelee, ActorType.EnemyRanged, ActorType.EnemyEliteRanged];

    private void DeployAll()
    {
        _actors = new BattleActor[Actors];
        for (var i = 0; i < Actors; i++)
        {
            var enemy = Deploy(Kinds[i % Kinds.Length], _enemies);
            enemy.ApplyBuff(BuffType.Slow, 0.5f, null);
            if (i % 2 == 0) enemy.ApplyTimedBuff(BuffType.MovementSpeed, 1, 1_000_000, null);
            _actors[i] = enemy;
        }
    }

    /// <summary>A frame (with the buff timers running) in which every actor's effective stats are read.</summary>
    [Benchmark]
    public float EffectiveStatsFrame()
    {
        _runtime.Step(1f / 60f);
        var sum = 0f;
        for (var i = 0; i < _actors.Length; i++)
        {
            var a = _actors[i];
            var g = a.GetGlobalTalentVector();
            sum += g[TalentType.MaxHealth] * (1 - g[TalentType.SlowDownFactor]) + g[TalentType.MovementSpeed];
        }
        return sum;
    }

    /// <summary>Every actor goes back to the pool and is deployed again with its buffs.</summary>
    [Benchmark]
    public int DeployAndRecycle()
    {
        foreach (var a in _actors) a.DestroyOrRecycle();
        DeployAll();
        _runtime.Step(1f / 60f);
        return _session.Pool.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        _runtime.Dispose();
        _backend.Dispose();
    }
}
