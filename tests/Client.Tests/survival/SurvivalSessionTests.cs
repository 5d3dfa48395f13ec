/*
 * Checks how a Survival session owns its run's state: the event bus, the battle configuration, the
 * actor pool and the seeds. The rig opens one session per test. Within a run, creating a session
 * ends the one before it, while a separate run keeps its own. Teardown removes remaining listeners
 * and logs a warning that names them.
 */
using Engine.Core;
using tolvApp.core;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.config;
using tolvApp.survival.events;
using tolvApp.survival.run;

namespace Client.Tests.survival;

public sealed class SurvivalSessionTests : IDisposable
{
    private readonly SurvivalRig _rig = new();
    public void Dispose() => _rig.Dispose();

    [Fact]
    public void ARunTornDownByItsOwnCleanUpLeavesNoListenerOnTheBus()
    {
        var (_, player, enemies) = _rig.BuildTree();
        var log = new SurvivalBattleLog(1, 0, false);
        // Twenty enemies come and go, so a listener left behind by each would add up in the count
        // below.
        for (var i = 0; i < 20; i++) _rig.Deploy(ActorType.EnemyRanged, enemies).DestroyOrRecycle();
        player.TryGetActorComponent<EnergyComponent>(out var energy);
        energy.AddEnergy(30);
        // Makes the zero below meaningful: there were listeners to remove.
        Assert.True(_rig.Session.Registry.ListenerCount > 0);

        log.UnregisterListeners();
        Assert.Equal(0, _rig.Session.Registry.ListenerCount);
        _rig.Session.Dispose();
        Assert.DoesNotContain(_rig.Lines(LogSeverity.Warning), l => l.StartsWith("Survival run ended with listeners"));
        Assert.Null(SurvivalSession.CurrentOrNull);
    }

    [Fact]
    public void ALeakIsNamedAtTeardownAndDoesNotOutliveTheSession()
    {
        // Nobody keeps or unregisters this log, so its seven listeners are still on the bus at
        // teardown.
        _ = new SurvivalBattleLog(1, 0, false);
        // Fetched before Dispose, because afterwards the test still has to inspect the events of
        // the ended session.
        var events = _rig.Session.Events;
        _rig.Session.Dispose();
        Assert.Contains(_rig.Lines(LogSeverity.Warning), l => l == "Survival run ended with listeners still on its bus: BattleActorKilled (1), " +
            "ItemCollected (1), PowerUpTriggered (1), EnergyChanged (1), EnergyLevelChanged (1), ChoiceTriggered (1), ChoiceSelected (1)");
        Assert.Equal(0, events.EnergyChanged.ListenerCount);
    }

    [Fact]
    public void TwoSessionsShareNothing()
    {
        var first = _rig.Session;
        var firstEvent = SurvivalEvents.ItemCollected;
        var heard = 0;
        EventRegistry.RegisterListener(firstEvent, () => heard++);
        // Opening a second session in the same run disposes the first; the test never does so
        // itself.
        using var second = new SurvivalSession(new SurvivalSessionOptions { RandomSeed = 3 });
        Assert.True(first.IsDisposed);
        Assert.NotSame(firstEvent, SurvivalEvents.ItemCollected);
        EventRegistry.Raise(SurvivalEvents.ItemCollected);
        Assert.Equal(0, heard);
        // The configuration the rig set belongs to the first session, so the new one has none
        // until it is initialised.
        Assert.Throws<InvalidOperationException>(() => SurvivalBattleController.Con);
        // The pool starts empty for the new session as well.
        Assert.False(second.Pool.TryGetFromPool(_rig.Defs.Get(ActorType.EnemyMelee), out _));
    }

    [Fact]
    public void ARunBesideThisOneHasItsOwnSessionAndEndingItLeavesThisOne()
    {
        var mine = _rig.Session;
        var beside = Task.Run(() =>
        {
            var run = RunStates.Begin();
            try
            {
                // Reading null here shows that the new run does not see the outer run's session,
                // although the task was started from it.
                var before = SurvivalSession.CurrentOrNull;
                var own = new SurvivalSession(new SurvivalSessionOptions { RandomSeed = 5 });
                return (before, own, current: SurvivalSession.CurrentOrNull);
            }
            finally { run.End(); }
        });
        // The time limit turns a deadlock between the runs into a failed test instead of a hang.
        Assert.True(beside.Wait(TimeSpan.FromSeconds(30)), "the run beside did not finish");
        var (before, own, current) = beside.Result;
        Assert.Null(before);
        Assert.Same(own, current);
        Assert.False(mine.IsDisposed, "the other run's new session ended this run's");
        Assert.Same(mine, SurvivalSession.CurrentOrNull);
    }

    [Fact]
    public void TheOfferSeedComesFromTheSession()
    {
        // The rig passes the same seed for offers and for the random source, hence 7 in both
        // lines.
        Assert.Equal(7, _rig.Session.NextOfferSeed());
        Assert.Equal(7, _rig.Session.Random.Seed);
    }
}
