/*
 * Runs the intro level as a chain of states moved on by triggers and events. Begin runs once, as
 * soon as Init has been called and the component is active, and enters LearnControls. The spawn
 * trigger leads to CollectEnergy, the first upgrade to FightEnemies, the death of the last listed
 * enemy to GoToTown, and the goal trigger to TownReached. Each change goes through SetState, which
 * switches blockers and markers and starts the routine that types the state's text. ReachTown
 * pauses the battle and blends the camera, then Finish goes back a view and resolves the promise.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Physics2D;
using Engine.Routines;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.survival;
using tolvApp.models.types;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.events;
using tolvApp.survival.hud;
using tolvApp.survival.map;
using tolvApp.town;
using tolvApp.ui;

namespace tolvApp.survival.intro;

/// <summary>The completion overlay's picture and texts, then the tokens the player holds.</summary>
public sealed class IntroSurvivalAnimatedOverlayData(Sprite? sprite)
{
    public Sprite? sprite = sprite;

    public Content[] Contents()
    {
        // The balance is read at the moment of the call; without a user it shows 0.
        var tokens = new Reward(null, "other", Reward.TypeSurvivalToken, Models.user?.survivalToken ?? 0);
        return
        [
            new Content(Localization.Text("survival.intro.completion.title"), Localization.Text("survival.intro.completion.subtitle"),
                [new AnimatedItem(null, null, 0, image => image.Sprite = sprite)]),
            Content.For.Reward(tokens),
        ];
    }
}

/// <summary>
/// The intro map and its five states: learn to move, collect energy while invincible enemies stand around, fight
/// them once the first upgrade is taken, walk to the town gate once they are down, and the town reached.
/// </summary>
public sealed class SurvivalMapIntroView : AView
{
    public const int FightStateTargetChoices = 1;
    /// <summary>
    /// The energy laid out equals what the first two player levels need together, so collecting it
    /// all covers two upgrades' worth of levels.
    /// </summary>
    public const int PrespawnedEnergyTargetChoices = 2;

    /// <summary>
    /// The numeric order matters: blockers compare states with &gt;= and &lt;, so a new state has
    /// to be numbered at its place in the sequence.
    /// </summary>
    public enum State { None = 0, LearnControls = 1, CollectEnergy = 2, FightEnemies = 3, GoToTown = 4, TownReached = 5 }

    /// <summary>
    /// How one state presents itself: a delay, then the text, then a second delay and the goal
    /// marker. Def takes the first entry that matches a state, so a duplicate further down the list
    /// has no effect.
    /// </summary>
    public sealed class StateDef
    {
        public State state;
        public float stateDisplayDelaySeconds = 1.2f;
        public string dialogKey = "";
        public UiIndicatorSource? uiIndicatorSource;
        public float uiIndicatorDisplayDelaySeconds;
    }

    public sealed class BlockerObject
    {
        public Node go = null!;
        public Node? explosionCenter;
        public float explosionRadius;
        public State activationState;
        public State deactivationState;

        /// <summary>
        /// The deactivation state itself is excluded: with LearnControls (1) and FightEnemies (3)
        /// the blocker stands in states 1 and 2 and is gone from 3 on.
        /// </summary>
        public bool ActiveIn(State s) => s >= activationState && s < deactivationState;
    }

    public sealed class PrespawndActorDef
    {
        public ActorType actorType;
        public Node spawnPoint = null!;
    }

    public BattleActorDefCollection battleActorDefCollection = null!;
    public BattleActor? mapActor;
    public Node playerSpawn = null!;
    public MapBarrier? barrier;
    public float spawnOffsetSeconds = 0.2f;
    public int eliteEnemies = 1;
    public List<Node> enemySpawnPoints = [];
    public Func<Node, SpawnIndicator>? spawnIndicator;
    public List<BlockerObject> blockerObjects = [];
    public List<Func<Node?, EnergyItem>> energyItemTemplates = [];
    public List<Node> energySpawnPoints = [];
    public TriggerEnterInvoker? enemySpawnTrigger;
    public TriggerEnterInvoker? goalTrigger;
    public List<PrespawndActorDef> prespawnedPowerUps = [];
    /// <summary>The enemy faction's colours (on the barricade) and the player's (on the town gate).</summary>
    public ProfileMaterialsEntry? npcProfile;
    public ProfileMaterialsEntry? playerProfile;
    public Node? townCamera;
    public float townCameraBlendSeconds = 1.5f;
    public List<StateDef> states = [];
    public float textDisplayCharactersPerSeconds = 40;
    public Color textDisplayColorIncomplete = new(200, 200, 210);
    public Sprite? completionSprite;
    /// <summary>The node the run camera follows the player with; moved to the town camera at the end.</summary>
    public Func<FollowPlayer?>? cameraRig;
    /// <summary>The draws of the level's dice (enemy kinds and energy templates); the shared generator when not set.</summary>
    public Func<int, int>? dice;

    /// <summary>
    /// Enemies whose health has not yet reached zero. The removal that empties the list moves the
    /// level to GoToTown.
    /// </summary>
    private readonly List<BattleActor> _spawnedEnemies = [];
    private int _numChoices;
    private State _state;
    private BattleActor? _powerUpFaction, _enemyFaction, _player;
    private IntroSurvival.IntroData? _introData;
    private SurvivalIntroUiController.DialogData? _dialogComponents;
    private Color _textDisplayColorComplete = Color.White;
    private bool _listening;
    private bool _started;
    private Routine? _presentation;
    private readonly List<float> _energyValues = [];

    public Node PlayerSpawn => playerSpawn;
    public State CurrentState => _state;
    public IReadOnlyList<BattleActor> SpawnedEnemies => _spawnedEnemies;
    public IReadOnlyList<float> EnergyValues => _energyValues;

    public BattleActor InitMapActor()
    {
        // Other uses of mapActor carry on without one; here the caller needs an actor back, so its
        // absence throws.
        if (mapActor == null) throw new InvalidOperationException("intro map view " + Node.Path + " has no map actor");
        mapActor.SetBattleActorDef(battleActorDefCollection.Get(ActorType.Map));
        return mapActor;
    }

    public void Init(IntroSurvival.IntroData data, BattleActor player, BattleActor powerUpFaction, BattleActor enemyFaction, SurvivalIntroUiController.DialogData dialog)
    {
        _introData = data;
        _player = player;
        _powerUpFaction = powerUpFaction;
        _enemyFaction = enemyFaction;
        _dialogComponents = dialog;
        // Remembered before the typing recolours the label, and put back once the text is
        // complete.
        if (dialog.text != null) _textDisplayColorComplete = dialog.text.Color;
        EventRegistry.RegisterListener(SurvivalEvents.ChoiceSelected, OnChoiceSelected);
        _listening = true;
        barrier?.Init(player);
        // If the component is not active yet, OnEnable calls Begin later instead.
        if (IsActiveAndEnabled) Begin();
    }

    public void Cleanup()
    {
        if (_listening) HudBus.Off(SurvivalEvents.ChoiceSelected, OnChoiceSelected);
        _listening = false;
        // Removing a handler that was never added does nothing, so this also holds when Begin has
        // not run.
        if (enemySpawnTrigger != null) enemySpawnTrigger.TriggerEnter2D -= OnEnemySpawnTrigger;
        if (goalTrigger != null) goalTrigger.TriggerEnter2D -= OnGoalTrigger;
    }

    protected override void OnEnable()
    {
        // _introData doubles as the sign that Init has run; before that there are no actors to
        // begin with.
        if (_introData != null) Begin();
    }

    private void Begin()
    {
        // OnEnable runs on every activation. Without this guard a second one would lay out the
        // power-ups again and throw the level back to LearnControls.
        if (_started) return;
        _started = true;
        if (enemySpawnTrigger != null) enemySpawnTrigger.TriggerEnter2D += OnEnemySpawnTrigger;
        if (goalTrigger != null) goalTrigger.TriggerEnter2D += OnGoalTrigger;
        // SetState touches only blockers whose range starts or ends with the change, so they are
        // hidden first and the next call shows those that belong to LearnControls.
        foreach (var b in blockerObjects) b.go.SetActive(false);
        SetState(State.LearnControls);
        foreach (var p in prespawnedPowerUps)
        {
            // A power-up that can't be made is skipped with a warning, and the rest are still laid
            // out.
            if (battleActorDefCollection.Find(p.actorType) is not { } def || _powerUpFaction == null)
            {
                Debug.LogWarning("Survival intro: no definition for the power-up " + p.actorType);
                continue;
            }
            var actor = def.InstantiateTemplateWithDefaultTalentChildren(_powerUpFaction, mapActor?.Node, true);
            actor.Node.Position = p.spawnPoint.Position;
            if (actor.Node.GetComponent<UiIndicatorSource>() is { } source) source.Enabled = false;
            actor.Node.SetActive(true);
            // A power-up's lifetime comes from the source that drops it; one laid out here has none and lies
            // ready until it is picked up.
            if (actor.Node.GetComponent<TimeToLiveHandler>() is { } lifetime) lifetime.Enabled = false;
        }
        npcProfile?.Visit(new NpcProfile(EnemyFaction));
        playerProfile?.SetDefault();
    }

    /// <summary>The non-player faction the level's enemies belong to.</summary>
    public const string EnemyFaction = "lobos";

    /// <summary>Moves to a state: blockers switch (an explosion where one goes), the old goal marker goes, the new state presents itself.</summary>
    public void SetState(State s)
    {
        // Entering the current state again would restart its text, so it is ignored.
        if (s == _state) return;
        foreach (var b in blockerObjects)
        {
            // Compares with the old _state, which is why _state is assigned only after the loop. A
            // blocker ranging from 1 to 3 goes on the step from 2 to 3 and is left alone from 3 to
            // 4.
            var before = b.ActiveIn(_state);
            var after = b.ActiveIn(s);
            if (before == after) continue;
            if (!after && b.explosionCenter != null && b.explosionRadius > 0) Explode(b.explosionCenter.Position, b.explosionRadius);
            b.go.SetActive(after);
        }
        if (Def(_state)?.uiIndicatorSource is { } old) old.Node.SetActive(false);
        _state = s;
        // Two presentations would write into the same label, so the old one stops before the new
        // one starts.
        if (_presentation is { IsRunning: true }) _presentation.Stop();
        _presentation = StartRoutine(Present(s));
    }

    private StateDef? Def(State s) => states.FirstOrDefault(d => d.state == s);

    private void Explode(Vector3 at, float radius)
    {
        // Without a map actor or an explosion definition the blocker simply disappears without a
        // blast.
        if (mapActor == null || battleActorDefCollection.Find(ActorType.Explosion) is not { } def) return;
        var blast = def.InstantiateTemplateWithDefaultTalentChildren(mapActor, mapActor.Node, true);
        blast.Node.Position = at;
        // The radius is added before the blast is activated, so it already applies when the blast
        // goes live.
        blast.AddLocalBaseTalent(new TalentVector(TalentType.AreaOfEffectRadius, radius), true);
        blast.Node.SetActive(true);
    }

    private IEnumerator Present(State s)
    {
        var dialog = _dialogComponents;
        // The previous state's text goes at once, before the delay and even if the new state has
        // no definition.
        dialog?.container?.SetActive(false);
        var def = Def(s);
        if (def == null)
        {
            Debug.LogError("Survival intro: state " + s + " has no StateDef");
            yield break;
        }
        yield return new WaitForSeconds(def.stateDisplayDelaySeconds);
        if (_state != s) yield break;
        if (!string.IsNullOrEmpty(def.dialogKey) && dialog?.text != null)
        {
            var text = dialog.text;
            text.Text = Localization.Text(def.dialogKey);
            text.Color = textDisplayColorIncomplete;
            // Emptied before the box is shown, or the whole text would flash up for a moment.
            text.MaxVisibleCharacters = 0;
            dialog.container?.SetActive(true);
            // The box stands in its final pose while the text types.
            if (dialog.director is { Sequence: not null } director)
            {
                director.Stop();
                director.Time = director.Duration;
                director.Evaluate();
            }
            var started = Time.UnscaledTime;
            // Typed on real time: the level may stand paused while its text appears.
            while (_state == s && text.MaxVisibleCharacters < text.CharacterCount)
            {
                // Counted from the start time rather than added per frame, so the speed does not
                // depend on the frame rate: at 40 characters a second, 0.51 s gives 20.4, rounded
                // up to 21. Overshooting the text's length just ends the loop.
                text.MaxVisibleCharacters = (int)Math.Ceiling((Time.UnscaledTime - started) * textDisplayCharactersPerSeconds);
                yield return null;
            }
            if (_state != s) yield break;
            text.Color = _textDisplayColorComplete;
            if (dialog.director is { Sequence: not null } done)
            {
                done.Stop();
                done.Play();
            }
        }
        if (def.uiIndicatorSource != null)
        {
            yield return new WaitForSeconds(def.uiIndicatorDisplayDelaySeconds);
            // The state may have moved on during the wait, and SetState has then already switched
            // this marker off; showing it now would leave it standing.
            if (_state == s) def.uiIndicatorSource.Node.SetActive(true);
        }
    }

    /// <summary>
    /// The result is used directly as an index, so a custom dice must return 0 to count - 1, as the
    /// shared generator does. Callers make sure that count is above zero.
    /// </summary>
    private int Draw(int count) => dice?.Invoke(count) ?? System.Random.Shared.Next(count);

    private void OnEnemySpawnTrigger(Collider2D _)
    {
        // Later entries find another state and return, so the enemies and the energy are spawned
        // once.
        if (_state != State.LearnControls) return;
        SetState(State.CollectEnergy);
        StartRoutine(SpawnEnemies());
        SpawnEnergy();
    }

    /// <summary>The energy each of <paramref name="points"/> items holds so that they add up to exactly <paramref name="total"/>.</summary>
    public static int[] SplitEnergy(int total, int points)
    {
        var values = new int[Math.Max(points, 0)];
        // Each value is the difference of two rounded-down running totals, so the remainders are
        // not lost: 10 over 3 points gives 3, 6 - 3 = 3 and 10 - 6 = 4. The product total * points
        // has to fit in an int.
        for (var i = 0; i < values.Length; i++) values[i] = total * (i + 1) / points - total * i / points;
        return values;
    }

    private void SpawnEnergy()
    {
        var con = _introData?.con;
        if (con == null || energyItemTemplates.Count == 0) return;
        // Take accepts a shorter list, so with fewer than two levels the sum covers those there
        // are.
        var total = con.playerLevels.Take(PrespawnedEnergyTargetChoices).Sum(l => l.energyNeeded);
        var values = SplitEnergy(total, energySpawnPoints.Count);
        for (var i = 0; i < energySpawnPoints.Count; i++)
        {
            var item = energyItemTemplates[Draw(energyItemTemplates.Count)](mapActor?.Node);
            var at = energySpawnPoints[i].Position;
            // Only X and Y come from the spawn point; the item keeps its own depth.
            item.Node.Position = new Vector3(at.X, at.Y, item.Node.Position.Z);
            item.SetEnergyValue(values[i]);
            _energyValues.Add(values[i]);
        }
    }

    /// <summary>Whether spawn point <paramref name="i"/> of <paramref name="points"/> gets an elite: the last <paramref name="elites"/> do.</summary>
    public static bool IsElitePoint(int i, int points, int elites) => elites + i >= points;

    private IEnumerator SpawnEnemies()
    {
        var data = _introData;
        if (data == null || _enemyFaction == null) yield break;
        for (var i = 0; i < enemySpawnPoints.Count; i++)
        {
            // The first enemy comes at once and the others follow at intervals: with 0.2 s, the
            // fourth point is reached after 0.6 s. A point that yields no enemy still takes its
            // turn.
            if (i > 0) yield return new WaitForSeconds(spawnOffsetSeconds);
            var kinds = IsElitePoint(i, enemySpawnPoints.Count, eliteEnemies) ? data.eliteEnemies : data.normalEnemies;
            if (kinds.Length == 0 || battleActorDefCollection.Find(kinds[Draw(kinds.Length)]) is not { } def) continue;
            var enemy = def.InstantiateTemplateWithDefaultTalentChildren(_enemyFaction, _enemyFaction.Node, true);
            // Listed before it becomes visible, so an enemy whose marker is still showing counts
            // as standing and also gets the buff change in OnChoiceSelected.
            _spawnedEnemies.Add(enemy);
            enemy.ApplyBuff(BuffType.IntroEnemyInvincible, 1, null);
            var at = enemySpawnPoints[i].Position;
            enemy.Node.Position = at;
            if (enemy.TryGetActorComponent<HealthComponent>(out var health) && health != null)
            {
                void OnHealth(float h)
                {
                    // Only a health of exactly zero counts as death. The handler then detaches
                    // itself, and Remove succeeds once per enemy, so one death can't be counted
                    // twice.
                    if (h != 0) return;
                    health.HealthStateChanged -= OnHealth;
                    if (_spawnedEnemies.Remove(enemy) && _spawnedEnemies.Count == 0) SetState(State.GoToTown);
                }
                health.HealthStateChanged += OnHealth;
            }
            if (spawnIndicator != null)
            {
                var marker = spawnIndicator(_enemyFaction.Node);
                marker.Node.Position = at;
                // Attached before Show, so that the end of the marker can't be missed. The enemy
                // may be gone by then, hence the test.
                marker.IndicatorFinished += () =>
                {
                    if (enemy.IsAlive) enemy.Node.SetActive(true);
                };
                marker.Show();
            }
            else enemy.Node.SetActive(true);
        }
    }

    private void OnChoiceSelected(UpgradeChoice choice)
    {
        // With a target of 1 the first choice passes and later ones return here, so the buffs are
        // swapped a single time.
        if (_numChoices >= FightStateTargetChoices) return;
        _numChoices++;
        // The state advances only from CollectEnergy, while the buff swap below happens whatever
        // the state.
        if (_state == State.CollectEnergy) SetState(State.FightEnemies);
        foreach (var e in _spawnedEnemies)
        {
            e.RevokeBuff(BuffType.IntroEnemyInvincible);
            e.ApplyBuff(BuffType.IntroEnemyDefeatable, 1, null);
        }
    }

    private void OnGoalTrigger(Collider2D _)
    {
        // The goal counts from any earlier state; once TownReached is set, touching it again must
        // not start a second ending.
        if (_state == State.TownReached) return;
        StartRoutine(ReachTown());
    }

    private IEnumerator ReachTown()
    {
        HudBus.Raise(SurvivalEvents.BattlePaused, true);
        _dialogComponents?.container?.SetActive(false);
        var rig = cameraRig?.Invoke();
        var from = rig?.Node.Position ?? Vector3.Zero;
        // FollowPlayer puts the rig back on the player in every LateUpdate, which would undo the
        // blend below.
        if (rig != null) rig.Enabled = false;
        SetState(State.TownReached);
        var t = 0f;
        while (t < townCameraBlendSeconds)
        {
            // Unscaled time, because the battle has just been paused and the blend must still
            // advance.
            t += Time.UnscaledDeltaTime;
            if (rig != null && townCamera != null)
                rig.Node.Position = Vector3.Lerp(from, townCamera.Position, Math.Clamp(t / townCameraBlendSeconds, 0, 1));
            yield return null;
        }
        // With no overlay to close, nothing would ever call Finish, so it is called directly.
        if (!AnimatedOverlay.IsInstalled)
        {
            Finish();
            yield break;
        }
        AnimatedOverlay.Show(new IntroSurvivalAnimatedOverlayData(completionSprite).Contents());
        AnimatedOverlay.SetOnClose(Finish);
    }

    private void Finish()
    {
        // Lifts the pause raised by ReachTown before the view is left, so that it does not outlast
        // the level.
        HudBus.Raise(SurvivalEvents.BattlePaused, false);
        MusicTrack.DEFAULT.Play();
        var promise = _introData?.survivalCompletionPromise;
        ViewUtility.Back();
        if (promise is { CurState: Engine.Promises.PromiseState.Pending }) promise.Resolve();
    }
}
