/*
 * Tests the survival battle actors: how stats pass down the talent tree, how buffs change and
 * restore them, and how actors, buff entries and timers are reused. Most tests build a map, a
 * player and an enemy parent with the rig, deploy actors under them, step frames and compare the
 * global talent vectors. Many checks use reference identity, because sharing a vector or getting
 * the very same one back is part of the behaviour under test. Timed tests count 60 steps as one
 * second. The last tests cover templates, dice rolls and facing.
 */
using Engine.Core;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;

namespace Client.Tests.survival;

public sealed class BattleActorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts on its own
    /// rig and Dispose ends it.
    /// </summary>
    private readonly SurvivalRig _rig = new();
    public void Dispose() => _rig.Dispose();

    private static TalentVector V(TalentType t, float v) => new(t, v);

    /// <summary>Counts what a component is told about its actor's effective stats.</summary>
    private sealed class StatProbe : ABattleActorComponent
    {
        /// <summary>
        /// Vectors in the order they were told, so the newest is Seen[^1] and the count shows how
        /// often the actor recomputed.
        /// </summary>
        public readonly List<TalentVector> Seen = [];
        public BattleActor? Bound;
        public override void DoSetBattleActor(BattleActor actor) => Bound = actor;
        public override void GlobalTalentVectorChanged(TalentVector vector) => Seen.Add(vector);
    }

    /// <summary>
    /// The probe joins an actor that is already deployed, so Seen starts empty and holds only later
    /// changes.
    /// </summary>
    private static StatProbe Probe(BattleActor actor)
    {
        var probe = actor.Node.AddComponent<StatProbe>();
        actor.components.Add(probe);
        return probe;
    }

    [Fact]
    public void ADeployedPlayerHasItsTreeAndInheritsStatsByTheAccumulateRule()
    {
        var (map, player, _) = _rig.BuildTree();
        Assert.True(player.IsPlayer());
        Assert.True(player.IsFaction(ActorType.FactionPlayer));
        Assert.False(player.IsFaction(ActorType.FactionEnemy));
        Assert.False(player.IsFaction(ActorType.Map));
        var weapon = Assert.Single(player.TalentChildren);
        Assert.Equal(ActorType.WeaponPistol, weapon.BattleActorDef!.actorType);
        Assert.Equal(ActorType.AbilityPistolAttack, Assert.Single(weapon.TalentChildren).BattleActorDef!.actorType);
        // The weapon hangs at the player's hand.
        Assert.Same(player.FindAnchor(SurvivalActorDefs.Hand), weapon.Node.Parent);

        // Talents do not all combine alike: the two 0.05 crit chances add up to 0.1, while the
        // player's 100 health reaches the weapon unchanged.
        var g = weapon.GetGlobalTalentVector();
        Assert.Equal(0.05f + 0.05f, g[TalentType.CritChance], 5); // summed down the tree
        Assert.Equal(0.5f, g[TalentType.CritDamage], 5);          // from the player faction
        Assert.Equal(10, g[TalentType.Damage]);                    // the weapon's own
        Assert.Equal(100, g[TalentType.MaxHealth]);                // inherited from the player
        Assert.Equal(1, g[TalentType.Faction]);
        Assert.Equal(0, map.GetGlobalTalentVector()[TalentType.Faction]);
    }

    [Fact]
    public void PersistentChildrenFollowTheParentWhileOthersKeepTheStatsTheyWereBornWith()
    {
        var (_, player, _) = _rig.BuildTree();
        var weapon = player.TalentChildren[0];
        var probe = Probe(weapon);
        var before = _rig.Deploy(ActorType.ProjectileDefault, weapon);
        Assert.Equal(10, before.GetGlobalTalentVector()[TalentType.Damage]);

        // The true asks for invalidation at once. The weapon's 10 damage becomes 10 * (1 + 0.2) =
        // 12, while the projectile already in flight keeps 10.
        player.AddLocalTalentMultiplier(V(TalentType.Damage, 0.2f), true);
        // Checked before the weapon's vector is read, because a read can itself bring a pending
        // change to the components.
        Assert.Equal(12, Assert.IsType<TalentVector>(probe.Seen[^1])[TalentType.Damage], 4);
        Assert.Equal(12, weapon.GetGlobalTalentVector()[TalentType.Damage], 4);
        Assert.Equal(10, before.GetGlobalTalentVector()[TalentType.Damage]);
        var after = _rig.Deploy(ActorType.ProjectileDefault, weapon);
        Assert.Equal(12, after.GetGlobalTalentVector()[TalentType.Damage], 4);
    }

    [Fact]
    public void ActorsDeployedAlikeShareTheirCombinedVectorsUntilTheirParentChanges()
    {
        var (_, player, _) = _rig.BuildTree();
        var weapon = player.TalentChildren[0];
        var a = _rig.Deploy(ActorType.ProjectileDefault, weapon);
        var b = _rig.Deploy(ActorType.ProjectileDefault, weapon);
        // Same, not Equal: two siblings with equal stats must hold one shared vector object rather
        // than a copy each.
        Assert.Same(a.GetGlobalTalentVector(), b.GetGlobalTalentVector());
        player.AddLocalTalentMultiplier(V(TalentType.Damage, 0.5f), true);
        var c = _rig.Deploy(ActorType.ProjectileDefault, weapon);
        // The parent's change must lead to a new vector, not an edit of the shared one, or a would
        // jump from 10 to 15 along with c.
        Assert.NotSame(a.GetGlobalTalentVector(), c.GetGlobalTalentVector());
        Assert.Equal((10f, 15f), (a.GetGlobalTalentVector()[TalentType.Damage], c.GetGlobalTalentVector()[TalentType.Damage]));
        Assert.Same(c.GetGlobalTalentVector(), _rig.Deploy(ActorType.ProjectileDefault, weapon).GetGlobalTalentVector());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABuffThatEndsLeavesTheStatsAsTheyWereWithWhateverElseChangedMeanwhile(bool changedMeanwhile)
    {
        var (_, player, _) = _rig.BuildTree();
        var baseBefore = player.LocalBaseTalentVector;
        var multiplierBefore = player.LocalMultiplierTalentVector;
        var before = player.GetGlobalTalentVector();
        // Two holders at different strengths, so the second raises the buff while it is in force
        // and two revokes are needed to end it. Adding and subtracting such fractions could leave
        // a rounding rest in the stats.
        player.ApplyBuff(BuffType.Slow, 0.37f, null);
        player.ApplyBuff(BuffType.Slow, 0.91f, null);
        Assert.NotEqual(before[TalentType.SlowDownFactor], player.GetGlobalTalentVector()[TalentType.SlowDownFactor]);
        // With a change made while the buff runs, putting the old vectors back would lose it:
        // health must end at 100 * (1 + 0.5) = 150, with only the slow gone.
        if (changedMeanwhile) player.AddLocalTalentMultiplier(V(TalentType.MaxHealth, 0.5f), true);
        player.RevokeBuff(BuffType.Slow);
        player.RevokeBuff(BuffType.Slow);
        var after = player.GetGlobalTalentVector();
        Assert.Equal(before[TalentType.SlowDownFactor], after[TalentType.SlowDownFactor], 5);
        Assert.Equal(changedMeanwhile ? 150 : 100, after[TalentType.MaxHealth], 3);
        if (changedMeanwhile) return;
        // Nothing else changed: the very vectors of before come back, not values near them.
        Assert.Same(baseBefore, player.LocalBaseTalentVector);
        Assert.Same(multiplierBefore, player.LocalMultiplierTalentVector);
        Assert.Same(before, after);
    }

    [Fact]
    public void WithoutInvalidationNothingIsToldUntilTheNextRead()
    {
        var (_, player, _) = _rig.BuildTree();
        var probe = Probe(player);
        // The false leaves the new base pending: the probe hears nothing until the read two lines
        // on recomputes the vector. Further reads return the cached object and tell nobody.
        player.SetLocalBaseTalent(player.LocalBaseTalentVector + V(TalentType.Pierce, 2), false);
        Assert.Empty(probe.Seen);
        Assert.Equal(2, player.GetGlobalTalentVector()[TalentType.Pierce]);
        Assert.Single(probe.Seen);
        Assert.Same(player.GetGlobalTalentVector(), player.GetGlobalTalentVector());
        Assert.Single(probe.Seen);
    }

    [Fact]
    public void TheStrongestBuffIsInForceOnceForAllItsHolders()
    {
        var (_, player, _) = _rig.BuildTree();
        // A function rather than a stored value, so each check reads the player's current vector.
        float Slow() => player.GetGlobalTalentVector()[TalentType.SlowDownFactor];
        player.ApplyBuff(BuffType.Slow, 0.5f, null);
        Assert.Equal(0.2f, Slow(), 5);
        player.ApplyBuff(BuffType.Slow, 0.8f, null);
        var slow = player.ActiveBuffs[BuffType.Slow];
        Assert.Equal((0.8f, 2), (slow.StatusEffectAmount, slow.userCounter));
        // The slow factor here is 0.4 times the strength: 0.5 gives 0.2 and 0.8 gives 0.32. Were
        // the two holders summed, it would be 0.52.
        Assert.Equal(0.32f, Slow(), 5);
        player.ApplyBuff(BuffType.Slow, 0.3f, null); // weaker: one more holder, same strength
        // Three applies need three revokes. After two of them one holder is left, and the buff
        // still stands at 0.8, the strongest strength seen, until the last one goes.
        player.RevokeBuff(BuffType.Slow);
        player.RevokeBuff(BuffType.Slow);
        Assert.Equal(0.32f, Slow(), 5);
        player.RevokeBuff(BuffType.Slow);
        Assert.Equal(0, Slow(), 5);
        Assert.Empty(player.ActiveBuffs);
    }

    [Fact]
    public void RevokingABuffThatIsNotInForceIsAWarningAndChangesNothing()
    {
        var (_, player, _) = _rig.BuildTree();
        player.ApplyBuff(BuffType.Slow, 1, null);
        var before = player.GetGlobalTalentVector();
        // Slow is active and Root is not, so the revoke must find nothing. The same vector
        // afterwards shows that the stats were not even recomputed.
        player.RevokeBuff(BuffType.Root);
        Assert.Same(before, player.GetGlobalTalentVector());
        Assert.Single(player.ActiveBuffs);
        Assert.Contains(_rig.Lines(LogSeverity.Warning), l => l == "RevokeBuff: Root is not active on PlayerPistol");
    }

    [Fact]
    public void ATimedBuffAppliedAgainIsExtendedByItsFullDuration()
    {
        var (_, player, _) = _rig.BuildTree();
        // Ends at 2 s on its own. The second call at 1 s adds its full 2 s to that end, giving 4
        // s; restarting the timer would give only 3 s.
        player.ApplyTimedBuff(BuffType.Root, 1, 2, null);
        _rig.Step(60);                          // 1 s
        player.ApplyTimedBuff(BuffType.Root, 1, 2, null);
        // A repeated timed buff stays at one holder, so a single expiry is enough to end it.
        Assert.Equal(1, player.ActiveBuffs[BuffType.Root].userCounter);
        _rig.Step(60 * 2 + 50);                 // 3.83 s after the first: still held
        Assert.True(player.ActiveBuffs.ContainsKey(BuffType.Root));
        _rig.Step(20);                          // past 4 s
        Assert.False(player.ActiveBuffs.ContainsKey(BuffType.Root));
        Assert.Empty(player.ActiveTimedBuffs);
        Assert.Equal(0, player.GetGlobalTalentVector()[TalentType.SlowDownFactor], 5);
    }

    [Fact]
    public void PausedTimeDoesNotRunATimedBuffDown()
    {
        var (_, player, _) = _rig.BuildTree();
        player.ApplyTimedBuff(BuffType.Slow, 1, 1, null);
        // 600 steps would be 10 s of running time, ten times the buff's length. Once time runs
        // again, the whole second is still left, and 61 steps just pass it.
        Time.TimeScale = 0;
        _rig.Step(600);
        Assert.True(player.ActiveBuffs.ContainsKey(BuffType.Slow));
        Time.TimeScale = 1;
        _rig.Step(61);
        Assert.False(player.ActiveBuffs.ContainsKey(BuffType.Slow));
    }

    [Fact]
    public void ACloneTakesTimedBuffsForTheirTimeLeftButNotPermanentOnes()
    {
        var (_, player, _) = _rig.BuildTree();
        var faction = player.TalentParent!;
        // One buff of each kind: the permanent Slow must stay behind, the timed MovementSpeed must
        // come along.
        player.ApplyBuff(BuffType.Slow, 1, null);
        player.ApplyTimedBuff(BuffType.MovementSpeed, 1, 2, null);
        _rig.Step(30); // 0.5 s
        var clone = player.InstantiateClone(faction, faction.Node);
        clone.SetIsClone(true);
        _rig.Step();

        Assert.False(clone.ActiveBuffs.ContainsKey(BuffType.Slow));
        Assert.Equal(0, clone.GetGlobalTalentVector()[TalentType.SlowDownFactor], 5);
        var speed = clone.ActiveTimedBuffs[BuffType.MovementSpeed];
        // The clone shares the original's end time. Started afresh for 2 s, its buff would end
        // about 0.5 s later than the player's.
        Assert.Equal(player.ActiveTimedBuffs[BuffType.MovementSpeed].EndTime, speed.EndTime, 2);
        Assert.Equal(player.GetGlobalTalentVector()[TalentType.MovementSpeed], clone.GetGlobalTalentVector()[TalentType.MovementSpeed], 4);
        // The persistent weapon comes along, once: the default one the deploy made is gone.
        var weapon = Assert.Single(clone.TalentChildren);
        Assert.Equal(ActorType.WeaponPistol, weapon.BattleActorDef!.actorType);
        Assert.Single(weapon.TalentChildren);
        Assert.Equal(clone.Node.Position, player.Node.Position);
    }

    [Fact]
    public void AnchorsAreFoundUpTheTalentTreeAndAMissingOneNamesThePath()
    {
        var (_, player, _) = _rig.BuildTree();
        var ability = player.TalentChildren[0].TalentChildren[0];
        // The lookup climbs from the ability to its talent parents: Muzzle is found one level up
        // at the weapon, Hand two levels up at the player.
        Assert.Same(player.TalentChildren[0].FindAnchor(SurvivalActorDefs.Muzzle), ability.FindAnchor(SurvivalActorDefs.Muzzle));
        Assert.Equal(player.FindAnchor(SurvivalActorDefs.Hand), ability.FindAnchor(SurvivalActorDefs.Hand));
        // An anchor that no ancestor has throws, and the message ends with the actor that asked,
        // not with the one where the search stopped.
        var e = Assert.Throws<InvalidOperationException>(() => ability.FindAnchor(new AnchorDef("Tail")));
        Assert.StartsWith("Anchor Tail not found in ", e.Message);
        Assert.EndsWith("/AbilityPistolAttack", e.Message);
    }

    [Fact]
    public void ARecycledEnemyComesBackCleanWithItsStatsReloaded()
    {
        var (_, _, enemies) = _rig.BuildTree();
        var enemy = _rig.Deploy(ActorType.EnemyMelee, enemies);
        var health = enemy.GetGlobalTalentVector()[TalentType.MaxHealth];
        // A bare actor used as the visualizer of both buffs, so the test can see that effects go
        // away with their buff.
        var shown = new BattleActorTemplate("SlowFx", false, n => n.AddComponent<BattleActor>());
        enemy.ApplyBuff(BuffType.Slow, 1, shown);
        enemy.ApplyTimedBuff(BuffType.Root, 1, 5, shown);
        // Taken now, because recycling empties ActiveBuffs and the instance could no longer be
        // reached through it.
        var fx = enemy.ActiveBuffs[BuffType.Slow].visualizerTemplateInstance!;
        Assert.True(fx.IsAlive);

        enemy.DestroyOrRecycle();
        _rig.Step();
        Assert.True(_rig.Session.Pool.IsInstanceInPool(enemy));
        Assert.False(enemy.Node.ActiveSelf);
        Assert.False(fx.IsAlive);
        Assert.Null(enemy.TalentParent);
        Assert.Empty(enemy.ActiveBuffs);
        Assert.Empty(enemy.ActiveTimedBuffs);
        // Its melee hit box hung under it and went back to the pool or away with it.
        Assert.DoesNotContain(enemies.TalentChildren, c => ReferenceEquals(c, enemy));

        var again = _rig.Deploy(ActorType.EnemyMelee, enemies);
        // The pool hands back the same object, so anything left over from its first life would
        // show in the checks below.
        Assert.Same(enemy, again);
        Assert.False(_rig.Session.Pool.IsInstanceInPool(enemy));
        again.ApplyBuff(BuffType.Slow, 0.5f, null);
        // 0.5 * 0.4 = 0.2, the value of a single fresh Slow; a remainder of the earlier
        // full-strength one would push it higher.
        Assert.Equal(0.2f, again.GetGlobalTalentVector()[TalentType.SlowDownFactor], 5);
        Assert.Equal(health, again.GetGlobalTalentVector()[TalentType.MaxHealth]);
        Assert.Single(again.TalentChildren);
        // 400 steps are about 6.7 s, past the 5 s of the Root buff applied before recycling.
        _rig.Step(400); // the old root timer must not fire into the new life
        Assert.Equal(1, again.ActiveBuffs[BuffType.Slow].userCounter);
    }

    [Fact]
    public void AnEndedBuffEntryServesTheNextActorWithoutTouchingTheFirst()
    {
        var (_, _, enemies) = _rig.BuildTree();
        var a = _rig.Deploy(ActorType.EnemyMelee, enemies);
        var b = _rig.Deploy(ActorType.EnemyMelee, enemies);
        float Slow(BattleActor x) => x.GetGlobalTalentVector()[TalentType.SlowDownFactor];
        var aBase = a.LocalBaseTalentVector;
        a.ApplyBuff(BuffType.Slow, 0.5f, null);
        var entry = a.ActiveBuffs[BuffType.Slow];
        a.RevokeBuff(BuffType.Slow);
        Assert.Same(aBase, a.LocalBaseTalentVector);

        b.ApplyBuff(BuffType.Slow, 0.8f, null);
        // The entry object that a gave up is taken over by b, with target, strength and holder
        // count set anew.
        Assert.Same(entry, b.ActiveBuffs[BuffType.Slow]);
        Assert.Equal((b, 0.8f, 1), (entry.target, entry.StatusEffectAmount, entry.userCounter));
        // The entry a once had now belongs to b, so a needs another one. If both shared it, the
        // revoke on b would also end the slow on a.
        a.ApplyBuff(BuffType.Slow, 0.5f, null);
        b.RevokeBuff(BuffType.Slow);
        Assert.Equal(0.2f, Slow(a), 5);
        Assert.Equal(0, Slow(b), 5);
        Assert.Empty(b.ActiveBuffs);
        Assert.Equal(1, a.ActiveBuffs[BuffType.Slow].userCounter);
    }

    [Fact]
    public void ATimedBuffEntryServesAnotherActorOnlyOnceItHasLeftTheTimers()
    {
        var (_, _, enemies) = _rig.BuildTree();
        float Slow(BattleActor x) => x.GetGlobalTalentVector()[TalentType.SlowDownFactor];
        var gone = _rig.Deploy(ActorType.EnemyMelee, enemies);
        // Runs for 5 s but its actor is recycled right away, which leaves the entry queued without
        // a living buff.
        gone.ApplyTimedBuff(BuffType.Slow, 0.5f, 5, null);
        var queued = gone.ActiveTimedBuffs[BuffType.Slow];
        gone.DestroyOrRecycle();
        _rig.Step();

        // Its entry still waits in the timers' queue until its end: a new buff must not take it.
        var b = _rig.Deploy(ActorType.EnemyMelee, enemies);
        var bBase = b.LocalBaseTalentVector;
        b.ApplyTimedBuff(BuffType.Slow, 0.5f, 1, null);
        var ended = b.ActiveTimedBuffs[BuffType.Slow];
        Assert.NotSame(queued, ended);
        // 70 steps are about 1.17 s, enough for the 1 s buff to end and for its entry to leave the
        // queue and become free.
        _rig.Step(70);
        Assert.Empty(b.ActiveTimedBuffs);
        Assert.Same(bBase, b.LocalBaseTalentVector);

        var c = _rig.Deploy(ActorType.EnemyRanged, enemies);
        var cBase = c.LocalBaseTalentVector;
        c.ApplyTimedBuff(BuffType.Slow, 0.5f, 1, null);
        Assert.Same(ended, c.ActiveTimedBuffs[BuffType.Slow]);
        Assert.Same(c, ended.target);
        Assert.Equal(0.2f, Slow(c), 5);
        Assert.Equal(0, Slow(b), 5);
        // 50 steps are 0.83 s, still inside the new 1 s buff; 20 more take it to 1.17 s. An end
        // time kept from the entry's earlier use would have ended it at once.
        _rig.Step(50);
        Assert.True(c.ActiveTimedBuffs.ContainsKey(BuffType.Slow), "the reused entry ended early");
        _rig.Step(20);
        Assert.Empty(c.ActiveTimedBuffs);
        Assert.Same(cBase, c.LocalBaseTalentVector);

        // Past the first entry's end it leaves the queue once, and a buff that takes it then runs its own time.
        _rig.Step(60 * 4);
        // About 6.35 s have passed by now, so the 5 s entry is out of the queue. This 2 s buff
        // lasts 120 steps: still held at 110, gone at 130.
        b.ApplyTimedBuff(BuffType.Slow, 0.5f, 2, null);
        _rig.Step(110);
        Assert.Equal(0.2f, Slow(b), 5);
        _rig.Step(20);
        Assert.Empty(b.ActiveTimedBuffs);
        Assert.Equal(0, Slow(b), 5);
        Assert.Equal(0, _rig.Session.BuffTimers.Count);
    }

    [Fact]
    public void EnemiesComingAndGoingLeaveTheirSiblingsAlone()
    {
        var (_, _, enemies) = _rig.BuildTree();
        var sibling = _rig.Deploy(ActorType.EnemyMelee, enemies);
        var probe = Probe(sibling);
        // Each ranged enemy joins and leaves the parent that the probed sibling hangs under.
        // Neither step may invalidate the sibling, or every spawn would cost a recompute for the
        // whole wave.
        for (var i = 0; i < 5; i++) _rig.Deploy(ActorType.EnemyRanged, enemies).DestroyOrRecycle();
        Assert.Empty(probe.Seen);
        // A wave's multipliers still reach it at once.
        enemies.SetLocalTalentMultiplier(_rig.Con.GetWaveMultiplierTalents(6), true);
        // Base health 20 with wave 6's multiplier of 1.1 gives 20 * 2.1 = 42, told in exactly one
        // notice.
        Assert.Equal(20 * (1 + 1.1f), Assert.Single(probe.Seen)[TalentType.MaxHealth], 3);
    }

    [Fact]
    public void TimersOfRecycledActorsDoNotPileUp()
    {
        var (_, _, enemies) = _rig.BuildTree();
        var live = _rig.Deploy(ActorType.EnemyMelee, enemies);
        // The one timer that must survive whatever clears out the others.
        live.ApplyTimedBuff(BuffType.Root, 1, 1, null);
        for (var i = 0; i < 300; i++)
        {
            var e = _rig.Deploy(ActorType.EnemyRanged, enemies);
            // No frames run inside the loop and 1000 s is far off, so none of these timers can
            // expire on its own: they must be dropped because their actors were recycled.
            e.ApplyTimedBuff(BuffType.Slow, 1, 1000, null);
            e.DestroyOrRecycle();
        }
        // At least the live actor's timer remains, and at most 80 of the 301 started; stale
        // entries may linger for a while but must not grow with the number of actors.
        Assert.InRange(_rig.Session.BuffTimers.Count, 1, 80);
        _rig.Step(70);
        Assert.Empty(live.ActiveTimedBuffs);
    }

    [Fact]
    public void ThePoolKeepsAnActorOnceAndSkipsInstancesDestroyedMeanwhile()
    {
        var (_, _, enemies) = _rig.BuildTree();
        var def = _rig.Defs.Get(ActorType.EnemyRanged);
        var a = _rig.Deploy(ActorType.EnemyRanged, enemies);
        var b = _rig.Deploy(ActorType.EnemyRanged, enemies);
        a.DestroyOrRecycle();
        // a is already in the pool, so this second return must be ignored; stored twice, it could
        // be handed out to two deployments.
        BattleActorPool.ReturnToPool(a);
        b.DestroyOrRecycle();
        Assert.True(BattleActorPool.IsInstanceInPool(a));
        Node.DestroyImmediate(b.Node);
        Node.DestroyImmediate(a.Node);
        // Both pooled actors have lost their nodes, so the pool must pass over them and report
        // that it has none, leaving Deploy to build a new one.
        Assert.False(BattleActorPool.TryGetFromPool(def, out _));
        var fresh = _rig.Deploy(ActorType.EnemyRanged, enemies);
        Assert.True(fresh.IsAlive);
        Assert.NotSame(a, fresh);
    }

    [Fact]
    public void ADefinitionDeployedInactiveIsPlacedAndActivatedByItsCaller()
    {
        var (_, _, enemies) = _rig.BuildTree();
        var enemy = _rig.Deploy(ActorType.EnemyEliteRanged, enemies, alwaysDisable: true);
        Assert.False(enemy.Node.ActiveSelf);
        // Only the instance is inactive. The shared template keeps its Active flag, or later
        // deployments of this definition would come out disabled too.
        Assert.True(_rig.Defs.Get(ActorType.EnemyEliteRanged).Template.Active);
        enemy.Node.SetActive(true);
        Assert.True(enemy.Node.ActiveInHierarchy);
    }

    [Fact]
    public void AMissingComponentEntryIsLoggedAndSkipped()
    {
        var template = new BattleActorTemplate("Broken", false, n =>
        {
            var a = n.AddComponent<BattleActor>();
            // The null stands for a component missing from the list. Instantiation must get past
            // it without throwing and log the template's name.
            a.SetComponents([null]);
            return a;
        });
        var def = new BattleActorDef { actorType = ActorType.Dummy, template = template };
        def.InstantiateTemplateWithDefaultTalentChildren(null, null, false);
        Assert.Contains(_rig.Lines(LogSeverity.Error), l => l == "null component: Broken");
    }

    /// <summary>
    /// Each value with the results it may give: a whole number only itself, a fraction its floor or
    /// one more, so 2.3 gives 2 or 3.
    /// </summary>
    public static TheoryData<float, int[]> FlooredRolls => new()
    {
        { 3f, [3] },
        { 0f, [0] },
        { 0.5f, [0, 1] },
        { 2.3f, [2, 3] },
    };

    [Theory]
    [MemberData(nameof(FlooredRolls))]
    public void FlooredRollsGiveTheWholePartOrOneMore(float value, int[] possible)
    {
        // Collects distinct results over 200 rolls, so both outcomes of a fractional value must
        // turn up; how often each comes is not checked.
        var seen = Enumerable.Range(0, 200).Select(_ => BattleActorUtils.GetFlooredPlusRoll01(V(TalentType.ProjectileCount, value), TalentType.ProjectileCount)).ToHashSet();
        Assert.Equal(possible.ToHashSet(), seen);
        Assert.False(BattleActorUtils.Roll01(0));
        Assert.True(BattleActorUtils.Roll01(1));
    }

    [Fact]
    public void TheDiceRepeatForTheSameSessionSeed()
    {
        // ToArray makes the rolls happen now. Left lazy, they would be drawn after the new session
        // has seeded the dice again.
        var first = Enumerable.Range(0, 20).Select(_ => BattleActorUtils.Roll01(0.5f)).ToArray();
        using var again = new tolvApp.survival.run.SurvivalSession(new() { RandomSeed = 7 });
        // Rolled while the second session is alive; the sequences match only if the rig's session
        // began with the same seed and nothing rolled before the first 20.
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => BattleActorUtils.Roll01(0.5f)));
    }

    [Fact]
    public void FacingTurnsTheNegatedUpAxisAlongTheDirection()
    {
        var n = new Node("facing");
        // The last direction is not of unit length, so it is normalized before comparing: (-1, -1)
        // must come back as about (-0.7071, -0.7071).
        foreach (var d in new[] { new System.Numerics.Vector2(1, 0), new(0, 1), new(-1, -1) })
        {
            n.Rotation = BattleActorUtils.CalculateWorldForward(d);
            var f = BattleActorUtils.GetForward(n);
            var u = System.Numerics.Vector2.Normalize(d);
            Assert.Equal(u.X, f.X, 4);
            Assert.Equal(u.Y, f.Y, 4);
        }
    }
}
