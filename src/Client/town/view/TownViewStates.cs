/*
 * Supplies the history states of the town scene, nested in the controller so they can use its
 * private members. All of them share one TownController, which stays visible when one town state
 * hands over to another. The base item calls OnLoaded after loading, OnBeforeShow before the scene
 * is activated and OnBeforeHide before it is hidden or handed over. Each OnBeforeShow therefore
 * has to set the camera, the battle stage and the displayed town itself, since several states
 * leave them as they are when hidden.
 */
using Engine.Promises;
using Engine.Rig;
using tolvApp.audio;
using tolvApp.battle;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.town;

public sealed partial class TownController
{
    /// <summary>Base of the town's view states.</summary>
    public abstract class BaseState() : AViewItem<TownController>(ViewType.Town);

    /// <summary>
    /// Does nothing when the controller or the camera is null, so callers can pass a
    /// null-conditional lookup straight in. The result of SetCamera is discarded, so no caller
    /// waits for the switch.
    /// </summary>
    private void SwitchTo(AVirtualCamera? cam)
    {
        if (cameraController != null && cam != null) _ = cameraController.SetCamera(cam);
    }

    private void ShowBattle(bool shown) => battleController?.Node.SetActive(shown);

    /// <summary>The own live town under the display.</summary>
    public sealed class DefaultState : BaseState
    {
        /// <summary>
        /// Starts at the default and is overwritten on each hide, so returning to this item
        /// restores the zoom the player left.
        /// </summary>
        private ZoomCameraState _camState = TownCameraController.DefaultState;

        public ZoomCameraState CamState => _camState;

        protected override void OnBeforeShow(TownController view)
        {
            // The battle and visit states call VisitTown on the shared view and do not undo it
            // when hidden, so the own town is restored here.
            view.ResetTownVisit();
            if (view.cameraController is { zoomCamera: { } zoom } cam)
            {
                view.SwitchTo(zoom);
                cam.SetZoomCameraStateImmediately(_camState);
            }
            view.ShowBattle(false);
            // The start, play and end states remove no units themselves, so leftovers on the stage
            // are cleared here.
            view.battleController?.RemoveAllUnits();
            view.SetRightHandControllerActive(true);
        }

        protected override void OnBeforeHide(TownController view)
        {
            if (view.cameraController != null) _camState = view.cameraController.GetZoomCameraState();
            view.SetRightHandControllerActive(false);
            view.UnselectAllInteractables();
            UiController.headUpDisplay?.HideBuildingMenu();
        }

        public override string ToString() => "Town (Default)";
    }

    /// <summary>The own town behind the defence line-up.</summary>
    public sealed class BattleDefenseState(EmbeddedFullscreenItem<BattleDefenseUi> defenseUi) : BaseState
    {
        private readonly EmbeddedFullscreenItem<BattleDefenseUi> _defenseUi = defenseUi;

        protected override void OnBeforeShow(TownController view)
        {
            view.ResetTownVisit();
            view.SwitchTo(view.battleController?.camDefense);
            // OnBeforeHide must unignore the same two layers; keep both lists equal when changing
            // one.
            view.cameraController?.IgnoreLayers(TownCameraController.IgnoreDuringVisitLayer, TownCameraController.IgnoreDuringVisitAndIntroLayer);
            view._interactable = false;
            view.LockAllInteractables();
            view.ShowBattle(true);
            view.battleController?.ShowDefense(_defenseUi.Instance);
        }

        protected override void OnBeforeHide(TownController view)
        {
            view.cameraController?.UnignoreLayers(TownCameraController.IgnoreDuringVisitLayer, TownCameraController.IgnoreDuringVisitAndIntroLayer);
            view.battleController?.HideDefense();
            view.ShowBattle(false);
            // Reverses the lock from OnBeforeShow; without it the shared view would stay locked in
            // the next state.
            view._interactable = true;
            view.UnlockAllInteractables();
        }

        /// <summary>
        /// Runs when the item leaves the history, not on a mere hide, and the base class skips it
        /// if the view is no longer alive.
        /// </summary>
        protected override void OnDoRemoveFromHistory(TownController view) => view.battleController?.RemoveAllUnits();
    }

    /// <summary>The own town or the defender's frozen one behind the town stage, with both sides' colours.</summary>
    private void ShowTownBattle(IProfile? townOf, IProfile? attacker, IProfile? defender)
    {
        // A null profile, or one that is not an IUserProfileable, falls back to the own user's
        // town. The battle states pass the defender here, so this decides whose town stands behind
        // the stage.
        VisitTown(townOf as IUserProfileable ?? Models.user!, false);
        // The stage is reused by every town battle: without this the banners keep the last battle's colours.
        battleController?.SetProfiles(attacker, defender);
    }

    /// <summary>The attack set-up of a revenge or duel in front of the defender's town.</summary>
    public sealed class BattleStartState(BattleTargetModel target, UnitModel[] attackerUnits) : BaseState, IBattleControllerProviderHistoryItem
    {
        private readonly BattleTargetModel _target = target ?? throw new ArgumentNullException(nameof(target));
        /// <summary>
        /// Null becomes an empty array, so AttackerUnits can be read without a null check.
        /// </summary>
        private readonly UnitModel[] _attackerUnits = attackerUnits ?? [];

        public BattleTargetModel Target => _target;
        public UnitModel[] AttackerUnits => _attackerUnits;
        /// <summary>
        /// LoadedView throws while the view is not loaded, so read this only after Load has
        /// resolved.
        /// </summary>
        public ABattleController BattleController => LoadedView.battleController!;

        protected override void OnBeforeShow(TownController view)
        {
            view.ShowBattle(true);
            view.SwitchTo(view.battleController?.camStart);
            view.ShowTownBattle(_target.profile, Models.user, _target.profile);
            view.battleController?.ShowStart(_target, _attackerUnits);
        }

        /// <summary>
        /// The stage stays on; DefaultState and VisitState switch it off when they are shown.
        /// </summary>
        protected override void OnBeforeHide(TownController view) { }

        public override string ToString() => "Town (BattleStart " + _target.sectorID.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
    }

    /// <summary>The replay of a revenge or duel; a live one leaves the history when the battle ends.</summary>
    public sealed class BattlePlayState : BaseState
    {
        private readonly GetBattleInfo.Result _result;
        private readonly EmbeddedFullscreenItem<BattlePlayUi> _playUi;
        /// <summary>
        /// Null for a battle that was already over at construction, and again after disposal.
        /// </summary>
        private BattlePlayHistoryHelper? _historyHelper;

        public BattlePlayState(GetBattleInfo.Result result, EmbeddedFullscreenItem<BattlePlayUi> playUi)
        {
            _result = result ?? throw new ArgumentNullException(nameof(result));
            _playUi = playUi ?? throw new ArgumentNullException(nameof(playUi));
            // Either condition is enough: with a winner set and dtEnd at 12:05, a server time of
            // 12:04 still creates the helper, while 12:05 exactly does not.
            if (result.winner == GetBattleInfo.Party.none || result.dtEnd > App.ServerNow)
                _historyHelper = new BattlePlayHistoryHelper(this, result.battleID);
            // Also when the town is gone by then.
            RemovedFromHistory += DisposeWatcher;
        }

        public GetBattleInfo.Result Record => _result;
        public BattlePlayHistoryHelper? Watcher => _historyHelper;

        protected override void OnBeforeShow(TownController view)
        {
            view.ShowBattle(true);
            view.SwitchTo(view.battleController?.camStart);
            view.ShowTownBattle(_result.defender, _result.attacker, _result.defender);
            view.battleController?.ShowPlay(_result, _playUi.Instance);
            MusicTrack.BATTLE.Play();
        }

        protected override void OnBeforeHide(TownController view) => MusicTrack.DEFAULT.Play();

        /// <summary>
        /// Hooked to the event because OnDoRemoveFromHistory is skipped for a dead view. Clearing
        /// the field makes a second call harmless.
        /// </summary>
        private void DisposeWatcher()
        {
            _historyHelper?.Dispose();
            _historyHelper = null;
        }

        public override string ToString() => "Town (BattlePlay " + _result.battleID.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
    }

    /// <summary>The town stage after a revenge or duel replay, behind its report: the given shot, or the middle one.</summary>
    public sealed class BattleEndState(GetBattleInfo.Result result, AVirtualCamera? cam) : BaseState
    {
        private readonly GetBattleInfo.Result _result = result ?? throw new ArgumentNullException(nameof(result));
        private readonly AVirtualCamera? _cam = cam;

        protected override void OnBeforeShow(TownController view)
        {
            view.ShowBattle(true);
            var stage = view.battleController;
            // The camera was handed over at construction and may have been destroyed since, so it
            // is checked at show time; null or dead falls back to camMiddle.
            if (stage != null) stage.cameraController.SetCamera(_cam is { IsAlive: true } ? _cam : stage.camMiddle).Done();
            view.ShowTownBattle(_result.defender, _result.attacker, _result.defender);
            stage?.ShowPlay();
        }

        protected override void OnBeforeHide(TownController view) { }

        public override string ToString() => "Town (BattleEnd)";
    }

    /// <summary>Another player's frozen town; its load fetches the player and fails when that fails.</summary>
    public sealed class VisitState(int ownerId) : BaseState
    {
        private readonly int _ownerId = ownerId;
        private IUserProfileable? _owner;
        private ZoomCameraState _camState = TownCameraController.DefaultState;

        public int OwnerId => _ownerId;
        public IUserProfileable? Owner => _owner;

        /// <summary>
        /// Runs on every Load, even if the scene is already held, so the owner is fetched anew each
        /// time. Load resolves only once this promise does.
        /// </summary>
        protected override IPromise OnLoaded(TownController view)
        {
            var loaded = new Promise();
            new GetUser(_ownerId).Run(r =>
            {
                // An answer without a user counts as a failed load; the return keeps the promise
                // from being resolved as well.
                if (r.user == null)
                {
                    loaded.Reject(new InvalidOperationException("getUser " + _ownerId + " answered without a user"));
                    return;
                }
                // Set before resolving, so whoever waits for the load finds Owner filled.
                _owner = r.user;
                loaded.Resolve();
            }, loaded.Reject);
            return loaded;
        }

        protected override void OnBeforeShow(TownController view)
        {
            view.ShowBattle(false);
            if (view.cameraController is { zoomCamera: { } zoom } cam)
            {
                view.SwitchTo(zoom);
                cam.SetZoomCameraStateImmediately(_camState);
            }
            if (_owner != null) view.VisitTown(_owner, true);
        }

        protected override void OnBeforeHide(TownController view)
        {
            // Kept per item: returning to this visit restores its zoom, while a new VisitState
            // starts at the default.
            if (view.cameraController != null) _camState = view.cameraController.GetZoomCameraState();
        }
    }
}
