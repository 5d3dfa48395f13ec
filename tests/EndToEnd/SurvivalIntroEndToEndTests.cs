/*
 * Plays the intro's Survival level in a started-up client: the whole way from the controls lesson
 * to the town, quitting from the pause menu, dying, and using Escape. Each test gets a fresh
 * server and rig from the constructor, and Start launches the level and returns its promise, its
 * two views and the request count from before the launch. The tests then move actors or press
 * buttons and pump frames until the level reacts. The promise marks the level's end: it stays
 * pending through death and pausing, and resolves after the completion overlay is closed or the
 * player quits.
 */
using System.Numerics;
using Engine;
using Engine.Promises;
using tolvApp.hud;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.hud;
using tolvApp.survival.intro;
using tolvApp.ui;
using State = tolvApp.survival.intro.SurvivalMapIntroView.State;

namespace EndToEnd;

/// <summary>The intro's Survival level in the shipped client: its five states, and that it sends nothing while it runs.</summary>
public sealed class SurvivalIntroEndToEndTests : IDisposable
{
    // The town's first hints are read: the town sends their requests whenever it gets to them after the start-up,
    // which would land among what the level sends.
    private readonly LocalServerScope _h = LocalServerScope.Start(editModels: HintsRead);
    private readonly StartupRig _rig;

    public SurvivalIntroEndToEndTests()
    {
        _rig = HeadlessClientRig.Begin(() => new StartupRig(_h.Server.Endpoint), r => r.StartUp(), _h);
    }

    private static string HintsRead(string json)
    {
        var models = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        FixtureEdits.ReadTownHints(models);
        return models.ToJsonString();
    }

    /// <summary>
    /// The client goes first, while the server it talks to is still there.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        _h.Dispose();
    }

    /// <summary>
    /// The request count is taken before the launch, so that SentSince also covers whatever the
    /// launch itself sends. The wait asks for an active node as well as the first state, because a
    /// view can be found before it is shown.
    /// </summary>
    private (Promise Done, SurvivalControlIntroView Control, SurvivalMapIntroView Map, int Requests) Start()
    {
        var sent = _h.Server.Requests.Count;
        var done = new Promise();
        IntroSurvival.StartSurvivalBattle(done);
        _rig.PumpUntil(() => _rig.Find<SurvivalMapIntroView>() is { CurrentState: State.LearnControls, Node.ActiveInHierarchy: true }, "the intro level's first state");
        return (done, _rig.Find<SurvivalControlIntroView>()!, _rig.Find<SurvivalMapIntroView>()!, sent);
    }

    // What the level sent; the town marks its route read as it is left, which is the town's request.
    private string SentSince(int sent) =>
        string.Join(",", _h.Server.Requests.Skip(sent).Select(r => r.Action).Where(a => a != "markRightHandWaresRead"));

    /// <summary>
    /// Sets the position directly instead of steering, keeping Z so that the player stays at its
    /// depth. One frame follows; callers pump further where an area needs longer to notice the
    /// player.
    /// </summary>
    private void WalkTo(BattleActor player, Vector2 at)
    {
        player.Node.Position = new Vector3(at, player.Node.Position.Z);
        _rig.Step();
    }

    /// <summary>
    /// Steps a fixed thirtieth of a second per frame, so Frames(10) lets a third of a second of
    /// game time pass.
    /// </summary>
    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _rig.Step(1f / 30f);
    }

    [Fact]
    public void The_level_runs_its_five_states_to_the_town_and_resolves_its_promise_without_a_request()
    {
        var (done, control, map, sent) = Start();
        var player = control.Actors.player;
        // The med pack lies ready at its point, without a screen-edge arrow.
        var medPack = Assert.Single(control.Actors.powerUpFaction.TalentChildren, a => a.BattleActorDef?.actorType == tolvApp.models.types.Survival.ActorType.PowerUpMedPack);
        Assert.Equal(map.prespawnedPowerUps[0].spawnPoint.Position, medPack.Node.Position);
        Assert.True(medPack.Node.ActiveInHierarchy);
        // A missing indicator passes just as a disabled one does; only an enabled one fails.
        Assert.False(medPack.Node.GetComponent<UiIndicatorSource>() is { Enabled: true });
        // The gate wears the player's (default) colours, the barricade the enemy faction's.
        _rig.Step();
        Color Painted(string path) => map.Node.Find(path)!.GetComponent<Engine.World2D.SpriteRenderer2D>()!.Color;
        Assert.Equal(tolvApp.town.ProfileMaterialsEntry.ToColor(tolvApp.town.ProfileMaterialsEntry.IndividualDefaultColor), Painted("TownGate/Banner"));
        // The two colours must differ, or the barricade check below would also pass with the
        // player's colour on it.
        Assert.NotEqual(map.playerProfile!.IndividualColor, map.npcProfile!.IndividualColor);
        Assert.Equal(tolvApp.town.ProfileMaterialsEntry.ToColor(map.npcProfile.IndividualColor), Painted("Barricade/Plank"));
        WalkTo(player, SurvivalIntroBuilder.EnemyArea.Center);
        _rig.PumpUntil(() => map.CurrentState == State.CollectEnergy, "the enemy spawn area to notice the player", dt: 1f / 30f);
        // Walking out and in again spawns nothing more.
        WalkTo(player, SurvivalIntroBuilder.PlayerStart);
        Frames(10);
        WalkTo(player, SurvivalIntroBuilder.EnemyArea.Center);
        Frames(10);
        _rig.PumpUntil(() => map.SpawnedEnemies.Count == map.enemySpawnPoints.Count, "every intro enemy to spawn", dt: 1f / 30f);
        // The enemies carry this buff until the first upgrade is saved; after that the test looks
        // for IntroEnemyDefeatable instead.
        Assert.All(map.SpawnedEnemies, e => Assert.True(e.ActiveBuffs.ContainsKey(tolvApp.models.types.Survival.BuffType.IntroEnemyInvincible)));
        Assert.Equal(13, map.EnergyValues.Sum());
        // The barricade stands until the enemies are down.
        var barricade = map.blockerObjects[0].go;
        Assert.True(barricade.ActiveSelf);
        _rig.PumpUntil(() => map.SpawnedEnemies.All(e => e.Node.ActiveInHierarchy), "the enemies after their spawn markers", dt: 1f / 30f);
        Frames(10);
        Assert.True(medPack.IsAlive, "the laid-out med pack went before anyone took it");
        // Counted again after more frames: a second spawn set off by walking out and in would by
        // now have pushed the count above one enemy per spawn point.
        Assert.Equal(map.enemySpawnPoints.Count, map.SpawnedEnemies.Count);
        var choices = _rig.Find<SurvivalUiChoiceController>()!;
        player.TryGetActorComponent<EnergyComponent>(out var energy);
        // Adding the full threshold at once brings up the upgrade screen without the player having
        // to pick up any energy.
        energy.AddEnergy(energy.LevelUpThreshold);
        _rig.PumpUntil(() => choices.IsShown, "the first upgrade screen");
        // Nothing here goes to the server, so there is no bought re-roll; the pistol's one ability with a
        // template (the shield is taken out) fills the three ability slots of the first levels: one card.
        Assert.False(choices.rerollButton is { Node.ActiveInHierarchy: true }, "the level's upgrade screen offers a bought re-roll");
        Assert.Single(choices.options, o => o.Node.ActiveInHierarchy);
        choices.Save();
        // No frame is pumped after Save, so saving must itself move the state on and hand out the
        // new buff.
        Assert.Equal(State.FightEnemies, map.CurrentState);
        Assert.All(map.SpawnedEnemies, e => Assert.True(e.ActiveBuffs.ContainsKey(tolvApp.models.types.Survival.BuffType.IntroEnemyDefeatable)));
        // Only the player's side counts at the goal: an enemy standing in it ends nothing.
        var stray = map.SpawnedEnemies[0];
        stray.Node.Position = new Vector3(SurvivalIntroBuilder.GoalArea.Center, stray.Node.Position.Z);
        Frames(10);
        Assert.Equal(State.FightEnemies, map.CurrentState);
        // The loop runs over a copy, so an enemy may leave SpawnedEnemies as it dies without
        // breaking the enumeration.
        foreach (var e in map.SpawnedEnemies.ToList())
            if (e.TryGetActorComponent<HealthComponent>(out var h)) h.ChangeHealthState(-1000, false);
        // Again no frame is pumped: the last enemy's death must change the state and take the
        // barricade down at once.
        Assert.Equal(State.GoToTown, map.CurrentState);
        Assert.False(barricade.ActiveSelf);
        WalkTo(player, SurvivalIntroBuilder.GoalArea.Center);
        _rig.PumpUntil(() => AnimatedOverlay.IsVisible(), "the goal area to notice the player and the completion overlay", dt: 1f / 30f);
        Assert.Equal(State.TownReached, map.CurrentState);
        // Reaching the town does not yet finish the level; the promise waits for the overlay to be
        // closed.
        Assert.Equal(PromiseState.Pending, done.CurState);
        // Checked while the overlay is still open, so that requests made after the level is left
        // do not count.
        Assert.Equal("", SentSince(sent));
        // The condition also acts: on each poll it presses the overlay's button if that can be
        // pressed, so a button that is not ready yet is tried again on a later frame.
        _rig.PumpUntil(() =>
        {
            if (AnimatedOverlay.IsVisible() && _rig.Find<tolvApp.hud.AnimatedOverlayController>()?.button is { } b && b.IsInteractable()) b.OnClick.Invoke();
            return done.CurState == PromiseState.Resolved;
        }, "the promise after the overlay closed");
        // Time must run at normal speed once the level is over, or whatever comes next would be
        // slowed or frozen.
        Assert.Equal(1f, Engine.Core.Time.TimeScale);
    }

    [Fact]
    public void Quitting_from_the_pause_menu_leaves_the_level_and_resolves_its_promise()
    {
        var (done, _, _, sent) = Start();
        var button = _rig.Find<SurvivalUiPauseButton>()!;
        _rig.PumpUntil(() => button.button!.Interactable, "the pause button to be usable");
        button.button!.OnClick.Invoke();
        var menu = _rig.Find<SurvivalUiPauseMenu>()!;
        Assert.Null(menu.restartButton);
        menu.quitButton!.OnClick.Invoke();
        // Checked before the quit question is answered, so that what the client sends on its way
        // out is not counted.
        Assert.Equal("", SentSince(sent));
        _rig.PumpUntil(() => Dialog.Instance?.Shown is { answered: false }, "the quit question");
        // Which button means yes is read from the caption: if caption1 is the localized yes, btn1
        // is pressed, otherwise btn2. The test therefore does not depend on their order.
        var shown = Dialog.Instance!.Shown!;
        (shown.caption1 == tolvApp.models.Localization.Text("yes") ? Dialog.Instance.btn1 : Dialog.Instance.btn2)!.OnClick.Invoke();
        _rig.PumpUntil(() => done.CurState == PromiseState.Resolved, "the promise after quitting");
    }

    [Fact]
    public void Dying_offers_a_fresh_level_on_the_same_promise()
    {
        var (done, control, _, _) = Start();
        var defeated = _rig.Find<SurvivalIntroDefeatedUi>()!;
        control.Actors.player.TryGetActorComponent<HealthComponent>(out var health);
        // A loss of a single point is expected to be enough to defeat the intro's player.
        health.ChangeHealthState(-1, false);
        _rig.PumpUntil(() => defeated.IsShown, "the defeat screen");
        defeated.restartButton!.OnClick.Invoke();
        // The lost level was itself still in LearnControls, so the state alone would not prove a
        // restart. The wait therefore also demands a player object other than the old one.
        _rig.PumpUntil(() => _rig.Find<SurvivalMapIntroView>() is { CurrentState: State.LearnControls, Node.ActiveInHierarchy: true }
                             && _rig.Find<SurvivalControlIntroView>() is { } c && !ReferenceEquals(c.Actors.player, control.Actors.player), "a fresh level");
        Assert.Equal(PromiseState.Pending, done.CurState);
    }

    /// <summary>
    /// Holds the key for exactly one frame. Without the release, the second call would find the key
    /// still down and would not count as a new press.
    /// </summary>
    private void PressEscape()
    {
        _rig.Backend.Input.PressKey(Engine.Backends.Key.Escape);
        _rig.Step();
        _rig.Backend.Input.ReleaseKey(Engine.Backends.Key.Escape);
    }

    [Fact]
    public void Inside_the_level_Escape_opens_and_closes_its_pause_menu_while_the_first_run_intro_holds_the_back_key()
    {
        var intro = _rig.Find<tolvApp.hud.IntroController>()!;
        intro.StartIntro(null);
        _rig.PumpUntil(() => intro.IsRunning(), "the first-run intro to run");
        // Establishes that the intro really holds the back key here, so that the menu opening
        // below shows the level getting Escape in spite of it.
        Assert.True(_rig.Context.Ui.IsIntroRunning(), "the intro no longer holds the back key outside the level");

        var (done, _, _, _) = Start();
        var button = _rig.Find<SurvivalUiPauseButton>()!;
        _rig.PumpUntil(() => button.button!.Interactable, "the pause button to be usable");
        var menu = _rig.Find<SurvivalUiPauseMenu>()!;
        PressEscape();
        _rig.PumpUntil(() => menu.IsShown, "Escape to open the level's pause menu");
        PressEscape();
        _rig.PumpUntil(() => !menu.IsShown, "Escape to close the level's pause menu");
        Assert.Equal(PromiseState.Pending, done.CurState);
    }
}
