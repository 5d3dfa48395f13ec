/*
 * SetData starts a replay: it ends the earlier run, places both sides and, once the figures exist,
 * hands them to a new BattlePlay whose Run chains the waits, the turns and the ending as promises.
 * Within a turn each shooter has a ShotGroup that fires shot after shot through the figures'
 * callbacks, and the turn ends when no group is left open. Update advances the timer and then the
 * run's Step, which carries the moves between turns. The _run field identifies the current run, so
 * continuations of a replaced one drop out. A server report can swap the record in the meantime.
 */
using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Promises;
using Engine.Routines;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.core.serverEvent;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.town;
using tolvApp.ui;

namespace tolvApp.battle;

/// <summary>
/// Replays a battle record on the stage: places both parties, plays the turns shot by shot with the lines
/// moving forward through up to three stages, waits until the server has declared the battle over, lets the
/// winners cheer, then opens the report (a live battle) or goes back. Its waits run on its own timer,
/// advanced only while it is active, so hiding the stage freezes the replay.
/// </summary>
public sealed class BattlePlayController : Component
{
    /// <summary>
    /// Passed to StartShot as the time one shot may take.
    /// </summary>
    public const float BATTLE_SUBTURN_SEC = 2.5f;
    /// <summary>
    /// A fallen figure keeps its full camera weight for this long and then loses it over
    /// FadeOutSeconds, so it leaves the framing about 2.6 seconds after its death.
    /// </summary>
    public const float FadeOutDelaySeconds = 0.9f;
    public const float FadeOutSeconds = 1.7f;

    /// <summary>
    /// The spots of one line-up position, indexed by stage.
    /// </summary>
    public sealed class StagePositions
    {
        public PositionController[] stages = [];
    }

    // Settings of the scene.
    public ABattleController battleController = null!;
    /// <summary>
    /// The attackers' rows; defensePositions holds the defenders'. The row index is the line-up
    /// position.
    /// </summary>
    public StagePositions[] battlePositions = [];
    public StagePositions[] defensePositions = [];
    public Template<UnitUiController> attackerDisplayTemplate = null!;
    public Template<UnitUiController> defenderDisplayTemplate = null!;

    /// <summary>
    /// Replaced for each replay. A BattlePlay takes the timer when it is constructed, so the new
    /// timer has to be in place before the run is made.
    /// </summary>
    private PromiseTimer _promiseTimer = new();
    /// <summary>
    /// OnBattleReport may swap this during a replay, so code that runs later reads the field
    /// instead of keeping the record.
    /// </summary>
    private GetBattleInfo.Result? _bi;
    /// <summary>
    /// Settled when the replay is set up: a battle that ends while it is being shown still leads to
    /// the report.
    /// </summary>
    private bool _isLiveBattle;
    private BattlePlayUi? _battlePlayUi;
    private BattlePlay? _run;
    private IDisposable? _reportSubscription;
    private Action<ACameraController>? _rotateAll;
    /// <summary>
    /// The handlers are kept with their figures so that EndRun can unsubscribe exactly these.
    /// </summary>
    private readonly List<(UnitController Unit, Action Handler)> _deathHandlers = new();
    private readonly List<Routine> _fadeOuts = new();
    /// <summary>
    /// True while the overlay has no usable layout yet; Update then tries the framing again each
    /// frame.
    /// </summary>
    private bool _framingPending;

    public ABattleController BattleController => battleController;
    public StagePositions[] BattlePositions => battlePositions;
    public StagePositions[] DefensePositions => defensePositions;
    public GetBattleInfo.Result? Record => _bi;
    public bool IsLiveBattle => _isLiveBattle;
    internal PromiseTimer Timer => _promiseTimer;
    internal BattlePlay? CurrentRun => _run;
    /// <summary>The stage the running replay's lines stand in (0 to 2).</summary>
    public int StageIndex => _run?.StageIndex ?? 0;

    protected override void Awake()
    {
        var con = Models.con;
        Assign(battlePositions, con?.battlePositions);
        Assign(defensePositions, con?.defensePositions);
    }

    /// <summary>
    /// Gives row i the table's entry i. Without a configuration, or beyond the table's end, the row
    /// gets an entry that carries just its own index as position.
    /// </summary>
    private static void Assign(StagePositions[] rows, Constants.UnitPosition[]? table)
    {
        for (var i = 0; i < rows.Length; i++)
        {
            var data = table != null && i < table.Length ? table[i] : new Constants.UnitPosition { position = i };
            foreach (var spot in rows[i].stages) spot.SetData(data);
        }
    }

    protected override void OnEnable()
    {
        _reportSubscription = ServerEvents.Subscribe<BattleReportEvent>(OnBattleReport);
        _rotateAll ??= battleController.RotateAllUnitUis;
        battleController.CameraController.CameraReady += _rotateAll;
    }

    /// <summary>
    /// Leaves the run in place, so enabling the component again continues the replay; OnDestroy is
    /// what ends it. The camera controller may already be gone when a scene closes.
    /// </summary>
    protected override void OnDisable()
    {
        _reportSubscription?.Dispose();
        _reportSubscription = null;
        if (_rotateAll != null && battleController.CameraController is { IsAlive: true } cc) cc.CameraReady -= _rotateAll;
    }

    protected override void OnDestroy() => EndRun();

    protected override void Update()
    {
        // The timer may complete waits and so move the run on; Step then handles a line move with
        // the same frame's time.
        _promiseTimer.Update(Time.DeltaTime);
        _run?.Step(Time.DeltaTime);
        if (_framingPending && _battlePlayUi is { IsAlive: true } ui)
            _framingPending = !battleController.RefreshComposerFraming(ui.FramingRect, ui.CamRect);
        // The mask keeps the low 31 bits, so the cast to int cannot turn negative however long the
        // game runs.
        battleController.RotateUnitUiRoundRobin(battleController.CameraController, (int)(Time.FrameCount & int.MaxValue));
    }

    private void OnBattleReport(BattleReportEvent e)
    {
        // Reports of other battles are ignored. WaitForBattleEnd polls this field, so this is how
        // a live replay learns the winner.
        if (e.battle != null && _bi != null && e.battle.battleID == _bi.battleID) _bi = e.battle;
    }

    // ---- set-up --------------------------------------------------------------------------------------

    public void SetData(GetBattleInfo.Result bi, BattlePlayUi battlePlayUi)
    {
        ArgumentNullException.ThrowIfNull(bi);
        ArgumentNullException.ThrowIfNull(battlePlayUi);
        // The earlier run would otherwise wait for ever, or go on shooting at the new line-up.
        EndRun();
        _promiseTimer = new PromiseTimer();
        _bi = bi;
        _battlePlayUi = battlePlayUi;
        // A viewer who is not the attacker counts as the defender, also when the record has no
        // attacker profile or no user is loaded.
        var playerRole = bi.attacker != null && Models.user != null && bi.attacker.userID == Models.user.userID
            ? BattleRole.Attacker
            : BattleRole.Defender;
        // A battle with a known winner still counts as live while its end lies in the future.
        _isLiveBattle = bi.winner == GetBattleInfo.Party.none || bi.dtEnd > App.ServerNow;

        if (bi.battle == null) LogBadRecord(bi, "has no battle");
        else if (bi.battle.attacker == null || bi.battle.defender == null) LogBadRecord(bi, "lacks a team");
        // An empty team lets the set-up go on with no figures on that side.
        var attackerTeam = bi.battle?.attacker ?? new GetBattleInfo.BattleTeam();
        var defenderTeam = bi.battle?.defender ?? new GetBattleInfo.BattleTeam();
        SetupParty(BattleRole.Attacker, playerRole, attackerTeam, bi.attacker);
        SetupParty(BattleRole.Defender, playerRole, defenderTeam, bi.defender);

        // Made before the figures exist, so that EndRun can stop it while they are still loading.
        var run = new BattlePlay(this, ValidTurns(bi));
        _run = run;
        battleController.GetInstantiatedUnitControllers()
            .Then(units =>
            {
                // When the run was stopped during loading, the figures belong to a replaced
                // line-up. The cancellation skips the rest of the chain, and OnRunFailed drops it
                // without a message.
                run.ThrowIfStopped();
                var attackers = units.GetValueOrDefault(BattleRole.Attacker)?.ToList() ?? [];
                var defenders = units.GetValueOrDefault(BattleRole.Defender)?.ToList() ?? [];
                // Each side turns towards the other side's spawn point.
                foreach (var u in attackers) SetupUnitController(u, battlePositions, battleController.GetSpawnPoint(BattleRole.Defender), attackerDisplayTemplate, bi.attacker);
                foreach (var u in defenders) SetupUnitController(u, defensePositions, battleController.GetSpawnPoint(BattleRole.Attacker), defenderDisplayTemplate, bi.defender);
                battleController.EnableCamLookAt();
                var group = battleController.CamTargetGroup;
                // Removes the members of an earlier replay, which the camera would otherwise go on
                // framing.
                group.Clear();
                foreach (var u in attackers) group.AddMember(u.Node, 1, ABattleController.DefaultTargetGroupRadius);
                foreach (var u in defenders) group.AddMember(u.Node, 1, ABattleController.DefaultTargetGroupRadius);
                // Each plate shows one side whole: the player's side on the own plate, the other on the opponent plate.
                var ownIsAttacker = playerRole == BattleRole.Attacker;
                battlePlayUi.OwnNamePlate.SetData(ProfileOrNone(ownIsAttacker ? bi.attacker : bi.defender), ownIsAttacker ? attackers : defenders,
                    ownIsAttacker ? attackerTeam : defenderTeam);
                battlePlayUi.OpponentNamePlate.SetData(ProfileOrNone(ownIsAttacker ? bi.defender : bi.attacker), ownIsAttacker ? defenders : attackers,
                    ownIsAttacker ? defenderTeam : attackerTeam);
                // An overlay shown this frame is laid out at its end: framed then.
                _framingPending = !battleController.RefreshComposerFraming(battlePlayUi.FramingRect, battlePlayUi.CamRect);
                // Returning the run's promise makes the next step wait for the whole replay.
                return run.Run(attackers, defenders);
            })
            .Then(() =>
            {
                // Another SetData or the component's end may have replaced this run; a late finish
                // must not open a report or leave the view.
                if (!ReferenceEquals(_run, run)) return;
                run.Finished = true;
                OnFinishBattlePlay();
            })
            .Catch(e => OnRunFailed(run, e));
    }

    private static IProfile ProfileOrNone(IProfile? p) => p ?? new NpcProfile("");

    private static void LogBadRecord(GetBattleInfo.Result bi, string what) =>
        Debug.LogError("battle record " + bi.battleID.ToString(CultureInfo.InvariantCulture) + " " + what + ": replayed with what it has");

    /// <summary>
    /// Drops null turns, so turn numbers in the run count the kept ones. With a null between two
    /// turns, the second real turn has index 1, and the lines move right after the first.
    /// </summary>
    private static List<GetBattleInfo.TurnStruct> ValidTurns(GetBattleInfo.Result bi)
    {
        var kept = new List<GetBattleInfo.TurnStruct>();
        var turns = bi.battle?.turns;
        if (turns == null) return kept;
        foreach (var t in turns)
            if (t != null) kept.Add(t);
        return kept;
    }

    private void SetupParty(BattleRole role, BattleRole playerRole, GetBattleInfo.BattleTeam team, IProfile? profile)
    {
        // Own and opponent follow the viewer's role, not the attacking side.
        var party = role == playerRole ? BattlePartyType.OWN : BattlePartyType.OPPONENT;
        var models = new List<UnitModel>();
        // A type without an entry in positions stands on position 0; a team without start units
        // gives an empty party.
        foreach (var (type, count) in team.startUnits ?? [])
            models.Add(new UnitModel(party, type, count, team.positions != null && team.positions.TryGetValue(type, out var p) ? p : 0));
        var faction = ABattleController.GetUnitTemplateType(profile);
        // Types without a figure are logged and left out, so the rest still replays.
        var placeable = battleController.unitDefinitions(faction).PlaceableModels(models);
        battleController.PlaceBattleUnits(role, faction, placeable);
    }

    /// <summary>
    /// Sends a placed figure to its first-stage spot, gives it its display and hooks its death to
    /// the camera fade. The figure must already have its model.
    /// </summary>
    private void SetupUnitController(UnitController u, StagePositions[] positions, Node aim, Template<UnitUiController> display, IProfile? owner)
    {
        var model = u.model!;
        var spot = SpotOf(positions, model.PositionIndex, 0);
        // A failed run is swallowed: the figure then does not turn to its aim, and the replay goes
        // on.
        if (spot != null) u.RunToPosition(spot).Then(() => u.TurnTo(aim)).Catch(static _ => { });
        u.RotateUiToCamera(battleController.CameraController);
        var ui = u.SetDisplayUi(display);
        if (_bi!.winner != GetBattleInfo.Party.none) ui.ShowFullInfo();
        else ui.ShowSmallInfo();
        ui.ShowAmount();
        ui.SetData(model);
        // The row array tells the side, compared by reference: battlePositions belongs to the
        // attackers.
        ui.PrepareDamageNumbers(MostHitsInATurn(model, positions == battlePositions));
        if (owner is IUserProfile user) u.SetGroupPatch(user.group);
        // The routine is remembered so that EndRun can stop a fade before the next line-up uses
        // the camera group.
        Action died = () => _fadeOuts.Add(StartRoutine(DoFadeOutFromTargetGroup(u)));
        u.UnitAnim.Died += died;
        _deathHandlers.Add((u, died));
    }

    /// <summary>
    /// The most shots that hit <paramref name="target"/> (of the attacking side or not) in one turn of the record, at most
    /// <see cref="MostPreparedNumbers"/>: about how many of its damage numbers show at once.
    /// </summary>
    internal int MostHitsInATurn(UnitModel target, bool attacker)
    {
        // Shots name their target by its index in the unit types of the target's side. For an
        // attacker at index 2, a turn whose defender shots hit 2, 1 and 2 counts as 2.
        var index = Array.IndexOf(BattlePlay.BattleUnitTypes(attack: attacker), target.type);
        if (index < 0 || _bi?.battle?.turns is not { } turns) return 0;
        var most = 0;
        foreach (var t in turns)
        {
            if (t == null) continue;
            var n = 0;
            // Attackers are hit by the defenders' shots, and the other way round.
            foreach (var s in (attacker ? t.d : t.a) ?? [])
                if (s != null && s.target == index) n++;
            most = Math.Max(most, n);
        }
        return Math.Min(most, MostPreparedNumbers);
    }

    /// <summary>
    /// Limits what is prepared for each figure, not what can hit it: 12 hits in a turn still
    /// prepare 8.
    /// </summary>
    internal const int MostPreparedNumbers = 8;

    /// <summary>The spot of a line-up position in a stage; a position beyond the rows stands on the last row.</summary>
    internal static PositionController? SpotOf(StagePositions[] rows, int positionIndex, int stage)
    {
        // Null when there are no rows or the row has no stages. A row with two stages gives its
        // second spot for stage 2 as well, so its figures stay where they are.
        if (rows.Length == 0) return null;
        var row = rows[Math.Clamp(positionIndex, 0, rows.Length - 1)];
        return row.stages.Length == 0 ? null : row.stages[Math.Clamp(stage, 0, row.stages.Length - 1)];
    }

    // ---- end -----------------------------------------------------------------------------------------

    private void EndRun()
    {
        // Ends all that belongs to the current line-up: the run, the death handlers and the camera
        // fades. With no run it finds nothing to do, so SetData can call it first thing.
        _run?.Stop();
        _run = null;
        foreach (var (u, h) in _deathHandlers)
            if (u.IsAlive) u.UnitAnim.Died -= h;
        _deathHandlers.Clear();
        // Fades that have finished stay listed until here.
        foreach (var r in _fadeOuts) StopRoutine(r);
        _fadeOuts.Clear();
    }

    private void OnFinishBattlePlay()
    {
        if (_isLiveBattle) ShowBattleReport();
        else ViewUtility.Back();
    }

    private void ShowBattleReport()
    {
        var bi = _bi!;
        // Comes before the replay opens the report of this same battle itself.
        Feedback.DiscardBattleReport(bi.battleID);
        IHistoryItem[] end;
        // A location that cannot be resolved is reported, and then no report view opens.
        try { end = BattleViewHelper.GetBattleEnd(bi, battleController.GetCameraState()); }
        catch (InvalidOperationException e)
        {
            BattleViewHelper.ReportUnknownLocation(bi.sectorID, e);
            return;
        }
        BattlePorts.Current.ShowBattleReport(bi, end);
    }

    private void OnRunFailed(BattlePlay run, Exception e)
    {
        // Cancellation is the normal way a run is stopped, and an error of a replaced run no
        // longer concerns the viewer; what remains is a failure of the replay on screen, such as
        // the timeout of WaitForBattleEnd.
        if (e is PromiseCancelledException || !ReferenceEquals(_run, run)) return;
        Debug.LogWarning("battle replay " + (_bi?.battleID.ToString(CultureInfo.InvariantCulture) ?? "?") + " failed: " + e.Message);
        Action back = () =>
        {
            // Cleared before going back, so IsLiveBattle is already false for whatever reads it on
            // the way out.
            _isLiveBattle = false;
            ViewUtility.Back();
        };
        // Dismissed or confirmed, the replay is over: it must not stay on a stage with nothing left to play.
        Dialog.Show(Localization.Text("error"), Localization.Text("battleTimedOut"), Localization.Text("ok"), back, cancelCallback: back);
    }

    // ---- fade-out of the dead ------------------------------------------------------------------------

    private IEnumerator DoFadeOutFromTargetGroup(UnitController unit)
    {
        yield return new WaitForSeconds(FadeOutDelaySeconds);
        var group = battleController.CamTargetGroup;
        // Taken after the delay, so the fade itself starts at full weight.
        var start = Time.TimeSinceStart;
        var startWeight = -1f;
        while (true)
        {
            if (!unit.IsAlive) yield break;
            // Looked up anew each frame, because re-adding or clearing may change the index. A
            // figure no longer in the group ends the fade.
            var i = group.FindMember(unit.Node);
            if (i < 0) yield break;
            var member = group.Targets[i];
            // The -1 marks the first pass; the fade starts from the weight the member really has
            // then.
            if (startWeight < 0) startWeight = member.Weight;
            // With a start weight of 1, 0.85 seconds give t = 0.5 and weight 0.5; from 1.7 seconds
            // on the weight is 0 and the member leaves for good.
            var t = Math.Clamp((float)(Time.TimeSinceStart - start) / FadeOutSeconds, 0, 1);
            var weight = startWeight * (1 - t);
            if (weight <= 0)
            {
                group.RemoveMember(unit.Node);
                yield break;
            }
            // The weight is changed by taking the member out and adding it again with its old
            // radius.
            group.RemoveMember(unit.Node);
            group.AddMember(unit.Node, weight, member.Radius);
            yield return null;
        }
    }

    // ---- the run -------------------------------------------------------------------------------------

    /// <summary>
    /// One run of a replay over a record's turns. Stopping it cancels its waits on the replay's timer and makes
    /// every later step end it silently, so it neither waits for ever nor fires at a later line-up.
    /// </summary>
    internal sealed class BattlePlay(BattlePlayController controller, List<GetBattleInfo.TurnStruct> turns)
    {
        /// <summary>
        /// Kept from construction, so that Stop cancels on the timer the waits were made on.
        /// </summary>
        private readonly PromiseTimer _timer = controller._promiseTimer;
        /// <summary>
        /// The waits still open; each removes itself once it has settled.
        /// </summary>
        private readonly List<IPromise> _waits = new();
        private bool _stopped;
        private int _stageIndex;
        /// <summary>
        /// Indexed like the side's unit types, as the shots number them; null where the side has no
        /// figure of that type.
        /// </summary>
        private UnitController?[] _attackerLookup = [];
        private UnitController?[] _defenderLookup = [];
        private List<UnitController> _attackers = [];
        private List<UnitController> _defenders = [];

        public int StageIndex => _stageIndex;
        public bool Stopped => _stopped;
        public bool Finished { get; set; }

        /// <summary>
        /// Can be called again without effect. The flag is set before the waits are cancelled, so a
        /// continuation that runs because of the cancelling already finds the run stopped.
        /// </summary>
        public void Stop()
        {
            if (_stopped) return;
            _stopped = true;
            // Cancelling can run the Finally of Track, which removes from this list, so a copy is
            // walked.
            foreach (var w in _waits.ToArray()) _timer.Cancel(w);
            _waits.Clear();
        }

        /// <summary>
        /// Throws the exception type that OnRunFailed drops silently. The steps call it on entry,
        /// since a callback may still arrive after Stop.
        /// </summary>
        public void ThrowIfStopped()
        {
            if (_stopped) throw new PromiseCancelledException();
        }

        private IPromise Wait(float seconds) => Track(_timer.WaitFor(seconds));

        private IPromise Track(IPromise p)
        {
            ThrowIfStopped();
            _waits.Add(p);
            p.Finally(() => _waits.Remove(p));
            return p;
        }

        /// <summary>
        /// Each step starts when the one before has resolved. A rejection skips the remaining steps
        /// and ends in the Catch of SetData.
        /// </summary>
        public IPromise Run(List<UnitController> attackers, List<UnitController> defenders)
        {
            _attackers = attackers;
            _defenders = defenders;
            return Wait(1)
                .Then(WaitForUnitsToReachPositions)
                .Then(GenerateBattleTurnSequence)
                .Then(() => Wait(3))
                .Then(WaitForBattleEnd)
                .Then(MakeWinnersCheer);
        }

        /// <summary>
        /// Keeps the first shot back until the figures have run in from their spawn points.
        /// </summary>
        private IPromise WaitForUnitsToReachPositions()
        {
            ThrowIfStopped();
            var all = new List<IPromise>();
            foreach (var u in _attackers) if (u.IsAlive) all.Add(u.GetRunningPromise());
            foreach (var u in _defenders) if (u.IsAlive) all.Add(u.GetRunningPromise());
            return Promise.All(all);
        }

        private IPromise GenerateBattleTurnSequence()
        {
            ThrowIfStopped();
            // Built once for the run; ShotGroup turns the shooter and target numbers of a shot
            // into figures with these.
            _attackerLookup = Lookup(_attackers, BattleUnitTypes(attack: true));
            _defenderLookup = Lookup(_defenders, BattleUnitTypes(attack: false));
            // Called for its side effect: a type the configuration lacks gets its entry now
            // instead of at the first hit.
            foreach (var u in _attackerLookup) if (u?.model != null) UnitConfig(u.model.type);
            foreach (var u in _defenderLookup) if (u?.model != null) UnitConfig(u.model.type);
            // Every turn's groups are made now: playing a shot makes nothing.
            _turnGroups = new ShotGroup[turns.Count][];
            for (var i = 0; i < turns.Count; i++)
            {
                var groups = GroupShots(turns[i]);
                _turnGroups[i] = new ShotGroup[groups.Count];
                for (var g = 0; g < groups.Count; g++) _turnGroups[i][g] = new ShotGroup(this, groups[g].Attacker, groups[g].Shots.ToArray());
            }
            _sequence = new Promise();
            var sequence = _sequence;
            // With no turns the sequence resolves inside this call, so the promise has to exist
            // before it.
            StartTurn(0);
            return sequence;
        }

        /// <summary>
        /// First index the turn, second the shooter's group.
        /// </summary>
        private ShotGroup[][] _turnGroups = [];
        private Promise? _sequence;
        private int _turn;
        /// <summary>
        /// Groups of the current turn that still have shots to play.
        /// </summary>
        private int _groupsLeft;

        private void StartTurn(int index)
        {
            try
            {
                ThrowIfStopped();
                if (index >= _turnGroups.Length)
                {
                    _sequence?.TryResolve();
                    return;
                }
                _turn = index;
                var groups = _turnGroups[index];
                // Set to the full count before the first group plays. With three groups of which
                // the first ends at once, two are left; counting up along the way would reach zero
                // and end the turn too early.
                _groupsLeft = groups.Length;
                // No group would report back, so the turn has to end itself.
                if (_groupsLeft == 0) TurnDone();
                // The groups fire at once; a group whose shots all end at once is done before the next starts.
                else foreach (var g in groups) g.Play();
            }
            catch (Exception e) { Fail(e); }
        }

        private void GroupDone()
        {
            if (--_groupsLeft == 0) TurnDone();
        }

        private void TurnDone()
        {
            // With 5 turns the lines move after index 0 and 2; with 3 turns just after index 0;
            // with a single turn not at all. Each condition asks for a turn to follow, so the
            // lines do not move merely to end the battle.
            var n = _turnGroups.Length;
            var next = _turn + 1;
            // The lines move on after the first turn and after the third.
            if ((_turn == 0 && n >= 2) || (_turn == 2 && n >= 4)) SwitchStage(next);
            else StartTurn(next);
        }

        /// <summary>
        /// Errors in figure callbacks and in Step arise outside the promise chain; rejecting the
        /// sequence brings them back into it, where they reach OnRunFailed.
        /// </summary>
        private void Fail(Exception e) => _sequence?.TryReject(e);

        /// <summary>One shooter's shots in a turn, one after another.</summary>
        private sealed class ShotGroup(BattlePlay play, bool attacker, BattleShot[] shots) : IShotEnd
        {
            private int _next;
            /// <summary>
            /// The target and shot under way, kept for Land, which runs when the figure reports the
            /// shot's end.
            /// </summary>
            private UnitController? _target;
            private BattleShot? _current;

            public void Play()
            {
                _next = 0;
                Advance();
            }

            // Shots whose shooter or target is gone pass at once; so does the shot of a figure that died.
            private void Advance()
            {
                // A loop rather than a recursion, so a long row of skipped or immediate shots does
                // not deepen the stack. It leaves either with a shot under way or by reporting the
                // group done.
                while (_next < shots.Length)
                {
                    var shot = shots[_next++];
                    var shooters = attacker ? play._attackerLookup : play._defenderLookup;
                    var targets = attacker ? play._defenderLookup : play._attackerLookup;
                    // A number outside the table gives null, as does a type without a figure; such
                    // a shot is skipped without damage.
                    var shooter = shot.shooter >= 0 && shot.shooter < shooters.Length ? shooters[shot.shooter] : null;
                    var target = shot.target >= 0 && shot.target < targets.Length ? targets[shot.target] : null;
                    if (shooter is not { IsAlive: true } || target is not { IsAlive: true }) continue;
                    _current = shot;
                    _target = target;
                    // When a shot starts, the group pauses here until ShotEnded continues it.
                    // Otherwise the damage lands at once and the next shot follows.
                    if (shooter.StartShot(target, BATTLE_SUBTURN_SEC, this)) return;
                    Land(shooter);
                }
                play.GroupDone();
            }

            public void ShotEnded(UnitController shooter)
            {
                // Called by the figure, outside the promise chain, so errors, including the
                // cancellation of a stopped run, are passed to Fail.
                try
                {
                    Land(shooter);
                    Advance();
                }
                catch (Exception e) { play.Fail(e); }
            }

            private void Land(UnitController shooter)
            {
                // A shot that ends after the run was stopped must not change the models any more.
                play.ThrowIfStopped();
                var target = _target!;
                // The target may have gone while the shot was under way; its damage is then
                // dropped and the group goes on.
                if (target.IsAlive && target.model != null) target.model.ApplyDamage(play.UnitConfig(shooter.model!.type), _current!.damage);
            }
        }

        /// <summary>
        /// The order matters: shots refer to units by their index in this array. Without configured
        /// units the built-in list is used.
        /// </summary>
        internal static string[] BattleUnitTypes(bool attack)
        {
            var con = Models.con;
            var units = attack ? con?.battleUnits : con?.defenseUnits;
            if (units == null || units.Length == 0) return attack ? Constants.BattleUnits : Constants.DefenseUnits;
            var types = new string[units.Length];
            for (var i = 0; i < units.Length; i++) types[i] = units[i].type;
            return types;
        }

        private static UnitController?[] Lookup(List<UnitController> side, string[] types)
        {
            var lookup = new UnitController?[types.Length];
            // The first figure of a type represents it.
            for (var k = 0; k < types.Length; k++)
                foreach (var u in side)
                    if (u.model?.type == types[k]) { lookup[k] = u; break; }
            return lookup;
        }

        /// <summary>The turn's shots grouped by shooter, attacker groups first; the groups fire at once, each shot after shot.</summary>
        internal static List<(bool Attacker, List<BattleShot> Shots)> GroupShots(GetBattleInfo.TurnStruct turn)
        {
            // Shooters 0, 2, 0 in turn.a and 1 in turn.d give three groups: attacker 0 with two
            // shots, attacker 2 and defender 1 with one each.
            var groups = new List<(bool, List<BattleShot>)>();
            AddGroups(groups, turn.a, true);
            AddGroups(groups, turn.d, false);
            return groups;
        }

        private static void AddGroups(List<(bool Attacker, List<BattleShot> Shots)> groups, List<BattleShot>? shots, bool attacker)
        {
            if (shots == null) return;
            // The search starts at this side's own groups, so attacker 1 and defender 1 are not
            // merged although their numbers match.
            var first = groups.Count;
            foreach (var s in shots)
            {
                if (s == null) continue;
                var found = false;
                for (var g = first; g < groups.Count; g++)
                {
                    // A group is created with its first shot, so index 0 exists and names the
                    // shooter.
                    if (groups[g].Shots[0].shooter != s.shooter) continue;
                    groups[g].Shots.Add(s);
                    found = true;
                    break;
                }
                if (!found) groups.Add((attacker, [s]));
            }
        }

        // A type the configuration lacks gets one made-up entry for the run, not one per shot.
        private readonly Dictionary<string, Constants.Unit> _unknownUnits = new(StringComparer.Ordinal);

        private Constants.Unit UnitConfig(string type)
        {
            if (Models.con?.units.GetValueOrDefault(type) is { } known) return known;
            if (!_unknownUnits.TryGetValue(type, out var unit)) _unknownUnits[type] = unit = new Constants.Unit { type = type };
            return unit;
        }

        // The lines' move between turns, stepped in the controller's update: the defenders run at once, the
        // attackers and the camera half a second later; the next turn starts when all of them have arrived.
        private enum StageSwitch { None, Defence, Battle }

        /// <summary>
        /// None means no move is under way and Step has nothing to do.
        /// </summary>
        private StageSwitch _switch;
        private float _switchElapsed;
        private int _turnAfterSwitch;

        private void SwitchStage(int next)
        {
            ThrowIfStopped();
            // Raised first, so that the spots below and the camera pan use the new stage.
            _stageIndex++;
            // Fallen figures stay where they lie, and a figure without a spot does not run.
            foreach (var u in _defenders)
                if (u.IsAlive && !u.dead && SpotOf(controller.defensePositions, RowOf(u), _stageIndex) is { } spot) u.StartRun(spot);
            _turnAfterSwitch = next;
            _switchElapsed = 0;
            _switch = StageSwitch.Defence;
        }

        internal void Step(float dt)
        {
            // A stopped run leaves its move unfinished; no further turn starts.
            if (_switch == StageSwitch.None || _stopped) return;
            try
            {
                if (_switch == StageSwitch.Defence)
                {
                    // Frames of 0.2 seconds add up to 0.6 on the third step, which is when the
                    // attackers and the camera set off.
                    _switchElapsed += dt;
                    if (_switchElapsed < 0.5f) return;
                    controller.battleController.PanCameraToStage(_stageIndex);
                    foreach (var u in _attackers)
                        if (u.IsAlive && !u.dead && SpotOf(controller.battlePositions, RowOf(u), _stageIndex) is { } spot) u.StartRun(spot);
                    _switch = StageSwitch.Battle;
                    // Arrival is checked from the next frame on, not in the one that starts the
                    // runs.
                    return;
                }
                if (controller.battleController.CameraPanning || OnTheirWay(_attackers) || OnTheirWay(_defenders)) return;
                // Cleared before the turn starts: turns without shots end at once and may begin
                // the next move inside this call, which clearing afterwards would wipe out.
                _switch = StageSwitch.None;
                StartTurn(_turnAfterSwitch);
            }
            catch (Exception e) { Fail(e); }
        }

        private static bool OnTheirWay(List<UnitController> side)
        {
            foreach (var u in side)
                if (u.IsAlive && u.IsOnItsWay) return true;
            return false;
        }

        /// <summary>
        /// The spot the figure stands on decides its row; the model's position index serves when
        /// there is none, and 0 when both are missing.
        /// </summary>
        private static int RowOf(UnitController u) => u.position?.con?.position ?? u.model?.PositionIndex ?? 0;

        private IPromise WaitForBattleEnd()
        {
            ThrowIfStopped();
            return Track(_timer.WaitUntil(t =>
            {
                // Read anew at each check, because a server report may have replaced the record.
                var bi = controller._bi;
                if (bi != null && bi.winner != GetBattleInfo.Party.none && bi.dtEnd <= App.ServerNow) return true;
                // Counts time on the replay's own timer, so time spent hidden does not add to it.
                // The exception rejects the wait and leads to the error dialog.
                if (t.ElapsedTime >= 10) throw new TimeoutException("WaitForBattleEnd() timed out");
                return false;
            }));
        }

        private IPromise MakeWinnersCheer()
        {
            ThrowIfStopped();
            // A winner other than the attacker makes the defenders cheer. WaitForBattleEnd comes
            // first so that the winner is known by now.
            var winners = controller._bi?.winner == GetBattleInfo.Party.attacker ? _attackers : _defenders;
            foreach (var u in winners)
                if (u.IsAlive) u.MaybeCheer();
            // Holds the stage for the cheering; when this wait ends, the run is finished and the
            // view changes.
            return Wait(3.1f);
        }
    }
}
