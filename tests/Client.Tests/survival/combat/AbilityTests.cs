/*
 * Plays shield, rotation burst, shotgun backshot and clone power-up frame by frame and compares
 * counts, directions and times with the talents that drive them. A test deploys an ability under
 * its parent actor, sets its talents with Set, and then steps the rig or fires the emitter by
 * hand. Times are read from the session's clock, so tolerances allow for a frame or two. Order
 * matters in the setup: timers that must stay quiet are set while the ability is still inactive.
 */
using System.Numerics;
using Client.Tests.survival.map;
using tolvApp.models;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.events;
using tolvApp.survival.run;

namespace Client.Tests.survival.combat;

/// <summary>The abilities and the clone power-up, on the shipped templates of a daily map.</summary>
public sealed class AbilityTests : IDisposable
{
    private readonly DailyMapRig _rig = new();
    public void Dispose() => _rig.Dispose();

    private float Now => SurvivalSession.Current.Clock.Now;

    /// <summary>
    /// With active false the node stays disabled, so a test can set talents before the ability
    /// starts running.
    /// </summary>
    private BattleActor Deploy(ActorType kind, BattleActor parent, bool active = true) =>
        _rig.Map.battleActorDefCollection.Get(kind).InstantiateTemplateWithDefaultTalentChildren(parent, parent.Node, !active);

    /// <summary>
    /// Talents can only be added to, so this adds the difference: from 2 to 6 it adds 4.
    /// Multipliers and the parents' talents still apply on top of the result.
    /// </summary>
    private static void Set(BattleActor a, TalentType t, float value) =>
        a.AddLocalBaseTalent(new TalentVector(t, value - a.LocalBaseTalentVector[t]), true);

    /// <summary>
    /// Counts frames of 1/60 s, so 1.05 s becomes 63 frames.
    /// </summary>
    private void StepFor(float seconds) => _rig.Step((int)MathF.Round(seconds * 60));

    private Shield PlayerShield => _rig.Player.Node.GetComponentInChildren<Shield>()!;

    [Fact]
    public void The_shield_ability_fills_after_its_delay_and_again_a_while_after_the_last_charge_is_gone()
    {
        var ability = Deploy(ActorType.AbilityShield, _rig.Player, active: false);
        ability.Node.SetActive(true);
        // With a fractional count a fill may give 1 or 2 charges, which is why the checks below
        // accept both, while the maximum is rounded up to 2.
        Set(ability, TalentType.ProjectileCount, 1.5f);
        Set(ability, TalentType.AttackFrequency, 6);
        Assert.Equal(0, PlayerShield.Charges);
        StepFor(1.05f);
        Assert.InRange(PlayerShield.Charges, 1, 2);
        Assert.Equal(2, PlayerShield.Max);

        // Hits eat the charges; the refill comes 60 / 6 = 10 s after the last one went.
        while (PlayerShield.Charges > 0) _rig.Player.Node.GetComponentInChildren<HealthComponent>()!.ChangeHealth(-5, false);
        // The charges took the hits in full; health is still complete.
        Assert.Equal(1, _rig.Player.Node.GetComponentInChildren<HealthComponent>()!.HealthState);
        // The two steps, 9.8 s and 0.4 s, enclose the 10 s refill: nothing just before, filled
        // just after.
        StepFor(9.8f);
        Assert.Equal(0, PlayerShield.Charges);
        StepFor(0.4f);
        Assert.InRange(PlayerShield.Charges, 1, 2);
    }

    [Fact]
    public void A_refill_that_comes_up_empty_waits_again_and_every_later_refill_keeps_its_time()
    {
        var ability = Deploy(ActorType.AbilityShield, _rig.Player, active: false);
        ability.Node.SetActive(true);
        // A fill still takes place but brings nothing, so the ability has to treat it like a
        // shield that was just emptied.
        Set(ability, TalentType.ProjectileCount, 0);
        Set(ability, TalentType.AttackFrequency, 6);
        AbilityShield shield = null!;
        ability.TryGetActorComponent(out shield);
        var fills = new List<(float at, int charges)>();
        // Subscribed before the first frame, so it also catches the empty fill. The list holds
        // fills and hits alike, each with its time.
        PlayerShield.ShieldChanged += s => fills.Add((Now, s.charges));
        var start = Now;
        // The first fill (after the spawn delay) holds no charge, so a refill starts from inside it.
        StepFor(1.05f);
        Assert.Equal(0, Assert.Single(fills).charges);
        Assert.True(shield.Recharging, "an empty fill started no refill");
        Set(ability, TalentType.ProjectileCount, 1);
        var hit = _rig.Player.Node.GetComponentInChildren<HealthComponent>()!;
        for (var round = 0; round < 3; round++)
        {
            // The last entry is the moment the shield was found or made empty: the empty fill in
            // the first round, the previous hit in later ones.
            var emptied = fills[^1].at;
            StepFor(10.2f);
            Assert.Equal((1, 10f), (fills[^1].charges, MathF.Round(fills[^1].at - emptied)));
            Assert.False(shield.Recharging);
            // Takes the single charge and so starts the next refill. It also adds the second entry
            // of this round.
            hit.ChangeHealth(-5, false);
            Assert.Equal(0, PlayerShield.Charges);
        }
        // One empty fill, then a fill and a hit in each of three rounds, makes 7. A refill started
        // twice would show up as an extra entry.
        Assert.Equal(1 + 3 * 2, fills.Count);
        Assert.InRange(fills[0].at - start, 0.9f, 1.1f);
    }

    [Fact]
    public void A_charge_upgrade_adds_one_at_once_to_a_shield_that_holds_one_and_waits_for_an_empty_one()
    {
        var ability = Deploy(ActorType.AbilityShield, _rig.Player);
        var con = SurvivalBattleController_ConOf(ActorType.AbilityShield).possibleChoices![0];
        var choice = new UpgradeChoice(ability, con);
        PlayerShield.SetShields(1, 2);
        // Apply changes the talents, and the event raised next tells the ability to adjust the
        // shield. The order lets the ability see the new values.
        SurvivalUiChoiceController.Apply(choice, _rig.Map.battleActorDefCollection);
        EventRegistry.Raise(SurvivalEvents.ChoiceSelected, choice);
        Assert.Equal((2, 3), (PlayerShield.Charges, PlayerShield.Max));

        // Another actor's upgrade, or another talent, leaves it be.
        EventRegistry.Raise(SurvivalEvents.ChoiceSelected, new UpgradeChoice(_rig.Player, con));
        Assert.Equal((2, 3), (PlayerShield.Charges, PlayerShield.Max));
        // An empty shield gets no charge from the upgrade; otherwise choosing it would skip the
        // refill time.
        PlayerShield.SetShields(0, 3);
        EventRegistry.Raise(SurvivalEvents.ChoiceSelected, choice);
        Assert.Equal((0, 3), (PlayerShield.Charges, PlayerShield.Max));
    }

    private static Constants.Survival.ConActor SurvivalBattleController_ConOf(ActorType kind) =>
        tolvApp.survival.config.SurvivalBattleController.GetConActor(kind);

    /// <summary>
    /// Steps until the condition holds or the time is up, and notes each rotation bullet in the
    /// frame it first appears, with the clock and its side. The list is thus in firing order.
    /// Bullets of the player's weapon are left out by their talent parent, and a bullet already
    /// seen is not added again.
    /// </summary>
    private List<(BattleActor bullet, float at, bool playerSide)> Bullets(Func<bool> until, float seconds)
    {
        var seen = new List<(BattleActor, float, bool)>();
        for (var f = 0; f < seconds * 60 && !until(); f++)
        {
            _rig.Step();
            foreach (var b in _rig.Root.GetComponentsInChildren<BattleActor>())
                if (b.BattleActorDef?.actorType == ActorType.ProjectileDefault && b.Node.ActiveInHierarchy && b.TalentParent?.BattleActorDef?.actorType == ActorType.AbilityPistolRotation && seen.All(s => s.Item1 != b))
                    seen.Add((b, Now, b.GetGlobalTalentVector()[TalentType.Faction] > 0));
        }
        return seen;
    }

    /// <summary>
    /// The count is for a full turn: 8 bullets mean steps of 360 / 8 = 45 degrees, so a 180 degree
    /// sweep fires 4. The pause is the duration divided by the count, 2 / 8 = 0.25 s. A count of
    /// zero fires nothing and must not fail.
    /// </summary>
    [Theory]
    [InlineData(180f, 8f, 2f, 4, 45f, 0.25f)]
    [InlineData(360f, 8f, 1f, 8, 45f, 0.125f)]
    [InlineData(360f, 0f, 1f, 0, 0f, 0f)]
    public void A_rotation_burst_turns_each_bullet_a_step_further_from_its_start(float angle, float count, float duration, int expected, float step, float delay)
    {
        var ability = Deploy(ActorType.AbilityPistolRotation, _rig.Player, active: false);
        // The template's timer stays quiet; the burst is fired by hand.
        Set(ability, TalentType.SpawnDelay, 1000);
        Set(ability, TalentType.RotationAngle, angle);
        Set(ability, TalentType.ProjectileCount, count);
        Set(ability, TalentType.AttackChargeDuration, duration);
        // Longer than the time watched, so bullets do not expire and return to the pool while they
        // are being counted.
        Set(ability, TalentType.TimeToLive, 10);
        ability.Node.SetActive(true);
        ability.TryGetActorComponent<AbilityPistolRotationEmitter>(out var burst);
        var start = Now;
        burst.Shoot();
        // Never stops early and watches half a second past the duration, so surplus bullets would
        // be counted too.
        var bullets = Bullets(() => false, duration + 0.5f);
        Assert.Equal(expected, bullets.Count);
        // The start anchor is straight up from the ability.
        var aim = MathF.PI / 2;
        for (var i = 0; i < bullets.Count; i++)
        {
            var f = BattleActorUtils.GetForward(bullets[i].bullet);
            // The difference can be negative, and % keeps the sign in C#. Adding 720 first brings
            // the angle into 0 to 360: -90 becomes 270.
            var turned = ((MathF.Atan2(f.Y, f.X) - aim) * 180 / MathF.PI + 720) % 360;
            Assert.InRange(turned, step * i - 0.5f, step * i + 0.5f);
            Assert.InRange(bullets[i].at - start, delay * i - 0.02f, delay * i + 0.03f);
            Assert.True(bullets[i].playerSide, "a burst bullet is not on the player's side");
        }
    }

    [Fact]
    public void Bursts_fired_one_over_another_and_again_later_each_fire_all_their_bullets_on_their_own_time()
    {
        var ability = Deploy(ActorType.AbilityPistolRotation, _rig.Player, active: false);
        Set(ability, TalentType.SpawnDelay, 1000);
        Set(ability, TalentType.RotationAngle, 180);
        Set(ability, TalentType.ProjectileCount, 8);
        Set(ability, TalentType.AttackChargeDuration, 2);
        // Bullets that stay where they were fired, and long: none goes back to the pool and flies again meanwhile.
        ability.AddLocalTalentMultiplier(new TalentVector(TalentType.TimeToLive, 20) + new TalentVector(TalentType.ProjectileSpeed, -1), true);
        ability.Node.SetActive(true);
        ability.TryGetActorComponent<AbilityPistolRotationEmitter>(out var burst);
        var fired = new List<float>();
        var seen = new HashSet<BattleActor>();
        // The set's Add returns true just the first time, so each bullet contributes the time of
        // its first frame. Seen bullets are remembered across calls.
        void Watch(float seconds)
        {
            for (var f = 0; f < seconds * 60; f++)
            {
                _rig.Step();
                foreach (var b in _rig.Root.GetComponentsInChildren<BattleActor>())
                    if (b.Node.ActiveInHierarchy && b.TalentParent == ability && seen.Add(b)) fired.Add(Now);
            }
        }
        // Start times are read right before each Shoot; the expected times are built from them.
        var starts = new List<float> { Now };
        burst.Shoot();
        Watch(0.3f);
        // The second starts while the first still sweeps, the third after both ended.
        starts.Add(Now);
        burst.Shoot();
        Watch(1.2f);
        // The second burst began at 0.3 s and fires its last bullet 0.75 s later, so by 1.5 s both
        // must be over.
        Assert.False(burst.Bursting, "the bursts did not end");
        starts.Add(Now);
        burst.Shoot();
        Watch(1.2f);

        // Each start gives four shots, 0.25 s apart. The first two bursts interleave (0, 0.25,
        // 0.3, 0.5, 0.55 and so on), so both lists are sorted before they are compared pair by
        // pair.
        var expected = starts.SelectMany(s => Enumerable.Range(0, 4).Select(i => s + 0.25f * i)).Order().ToList();
        fired.Sort();
        Assert.Equal(expected.Count, fired.Count);
        for (var i = 0; i < fired.Count; i++) Assert.InRange(fired[i] - expected[i], -0.02f, 0.03f);
    }

    [Fact]
    public void The_backshot_fires_its_own_volley_backwards_at_every_volley_of_the_shotgun()
    {
        var shotgunner = Deploy(ActorType.PlayerShotgun, _rig.PlayerFaction);
        shotgunner.Node.Position = _rig.PlayerPosition;
        var attack = shotgunner.Node.GetComponentsInChildren<BattleActor>().First(a => a.BattleActorDef?.actorType == ActorType.AbilityShotgunAttack);
        attack.TryGetActorComponent<ShotgunEmitter>(out var shotgun);
        // Deployed under the attack and not under the shotgunner, because the ability takes the
        // ShotgunEmitter from its parent.
        var backshot = Deploy(ActorType.AbilityShotgunBackshot, attack);
        backshot.TryGetActorComponent<AbilityShotgunBackshot>(out var ability);
        Assert.Same(shotgun, ability.ParentEmitter);
        var enemy = Deploy(ActorType.EnemyMelee, _rig.EnemyFaction);
        // The target lies along positive X, so a shell flying backwards has a negative X
        // direction.
        enemy.Node.Position = _rig.PlayerPosition + new Vector3(4, 0, 0);

        shotgun.Shoot(enemy);
        Assert.Equal(5, shotgun.ShotsFired);
        // The backshot counts its three shells on its own emitter; the shotgun's five stay
        // separate.
        Assert.Equal(3, ability.emitter!.ShotsFired);
        // Filtering by talent parent leaves out the five shells of the shotgun itself.
        var shells = _rig.Root.GetComponentsInChildren<BattleActor>()
            .Where(a => a.BattleActorDef?.actorType == ActorType.ProjectileShotgunShell && a.Node.ActiveInHierarchy && a.TalentParent == backshot).ToList();
        Assert.Equal(3, shells.Count);
        // Away from the target, within the shotgun's spread.
        Assert.All(shells, s => Assert.True(BattleActorUtils.GetForward(s).X < -0.5f, "a backshot shell flies towards the target"));
    }

    [Fact]
    public void Abilities_under_a_parent_without_what_they_extend_fail_with_a_clear_message()
    {
        // Both deployments return normally; the failure is found in the log, not as an exception
        // here.
        Deploy(ActorType.AbilityShotgunBackshot, _rig.Player);
        Deploy(ActorType.AbilityShield, _rig.EnemyFaction);
        Assert.True(_rig.Rig.Logged("Parent of AbilityShotgunBackshot must have a ShotgunEmitter component."));
        Assert.True(_rig.Rig.Logged("MapScene/Map/FactionEnemy doesnt have shield component"));
    }

    [Theory]
    [InlineData(2f, 2, false)]
    [InlineData(2.5f, 2, true)]
    public void The_clone_power_up_makes_its_copies_one_by_one_where_it_lay(float projectileCount, int expected, bool uneven)
    {
        var source = Deploy(ActorType.PowerUpSpawnerClone, _rig.PowerUpFaction);
        source.TryGetActorComponent<PowerUpSpawner>(out var spawner);
        var powerUp = spawner.SpawnPowerUp()!;
        var at = _rig.PlayerPosition + new Vector3(2, 1, 0);
        // Placed away from the player, so the later position check can tell the power-up's place
        // from the player's.
        powerUp.Node.Position = at;
        Set(powerUp, TalentType.ProjectileCount, projectileCount);
        Set(powerUp, TalentType.AttackChargeDuration, 0.5f);
        powerUp.TryGetActorComponent<PowerUpClone>(out var clone);
        var started = Now;
        clone.CreateClones(_rig.Player);
        // A count of 2.5 is cut to 2 copies and logged; a whole count must log nothing.
        Assert.Equal(uneven, _rig.Rig.Logged("PowerUpClone tried to spawn clones with uneven count, TalentType.ProjectileCount = 2.5 and count = 2"));
        // The power-up itself may go at once; the copies come from the player.
        Engine.Core.Node.Destroy(powerUp.Node);
        // Asked anew each time, because copies appear and expire while the test steps.
        BattleActor[] Clones() => _rig.PlayerFaction.TalentChildren.Where(c => c.IsAlive && c.IsClone).ToArray();
        var times = new List<float>();
        for (var f = 0; f < 60 * 2; f++)
        {
            _rig.Step();
            // Adds at most one time per frame. Two copies made at once would be noted a frame
            // apart, and the second would miss its expected time of 1.0 s.
            if (Clones().Length > times.Count) times.Add(Now - started);
        }
        // Copies are due at 0.5 s and 1.0 s; watching for two seconds would also catch a surplus
        // one.
        Assert.Equal(expected, times.Count);
        for (var i = 0; i < times.Count; i++) Assert.InRange(times[i], 0.5f * (i + 1) - 0.02f, 0.5f * (i + 1) + 0.03f);
        var copies = Clones();
        Assert.All(copies, c =>
        {
            Assert.True(Vector3.Distance(c.Node.Position, at) < 0.5f, "a copy is not where the power-up lay");
            Assert.False(c.Node.GetComponentInChildren<HealthBar>()!.Enabled);
            // The clone buff: half the player's damage, for a limited time.
            Assert.Equal(-0.5f, c.GetGlobalMultiplierTalentVector()[TalentType.Damage], 3);
            Assert.Equal(1, c.Node.GetComponentInChildren<HealthComponent>()!.HealthState);
        });
        // Read from the first copy and used below, so the expiry times follow the actual lifetime
        // of about 8 s.
        var ttl = copies[0].GetGlobalTalentVector()[TalentType.TimeToLive];
        Assert.InRange(ttl, 7.9f, 8.1f);
        // Each copy lives its own time: the first goes half a second before the second.
        while (Now - started < 0.5f + ttl - 0.05f)
        {
            _rig.Step();
            Assert.True(Clones().Length == expected, "a copy was gone early, at " + (Now - started) + " s");
        }
        // The loop ended 0.05 s before the first copy's end, so this carries the clock just past
        // about 8.5 s, while the second copy lives until about 9 s.
        StepFor(0.1f);
        Assert.Equal(expected - 1, Clones().Length);
        // Another half second passes the end of the second copy too.
        StepFor(0.5f);
        Assert.Empty(Clones());
    }
}
