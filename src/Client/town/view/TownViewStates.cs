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

    private void SwitchTo(AVirtualCamera? cam)
    {
        if (cameraController != null && cam != null) _ = cameraController.SetCamera(cam);
    }

    private void ShowBattle(bool shown) => battleController?.Node.SetActive(shown);

    /// <summary>The own live town under the display.</summary>
    public sealed class DefaultState : BaseState
    {
        private ZoomCameraState _camState = TownCameraController.DefaultState;

        public ZoomCameraState CamState => _camState;

        protected override void OnBeforeShow(TownController view)
        {
            view.ResetTownVisit();
            if (view.cameraController is { zoomCamera: { } zoom } cam)
            {
                view.SwitchTo(zoom);
                cam.SetZoomCameraStateImmediately(_camState);
            }
            view.ShowBattle(false);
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
            view._interactable = true;
            view.UnlockAllInteractables();
        }

        protected override void OnDoRemoveFromHistory(TownController view) => view.battleController?.RemoveAllUnits();
    }

    /// <summary>The start of a revenge or duel battle in front of the defender's town.</summary>
    public sealed class BattleStartState(IProfile? target, UnitModel[] attackerUnits) : BaseState
    {
        private readonly IProfile? _target = target;
        private readonly UnitModel[] _attackerUnits = attackerUnits ?? [];

        protected override void OnBeforeShow(TownController view)
        {
            view.ShowBattle(true);
            view.SwitchTo(view.battleController?.camStart);
            view.VisitTown(_target as IUserProfileable ?? Models.user!, false);
            view.battleController?.ShowStart(_target, _attackerUnits);
        }

        protected override void OnBeforeHide(TownController view) { }
    }

    /// <summary>The replay of a revenge or duel battle.</summary>
    public sealed class BattlePlayState(GetBattleInfo.Result result, IHistoryItem? playUi) : BaseState
    {
        private readonly GetBattleInfo.Result _result = result ?? throw new ArgumentNullException(nameof(result));
        private readonly IHistoryItem? _playUi = playUi;

        protected override void OnBeforeShow(TownController view)
        {
            view.ShowBattle(true);
            view.SwitchTo(view.battleController?.camStart);
            view.VisitTown(_result.defender as IUserProfileable ?? Models.user!, false);
            view.battleController?.ShowPlay(_result, _playUi);
            MusicTrack.BATTLE.Play();
        }

        protected override void OnBeforeHide(TownController view) => MusicTrack.DEFAULT.Play();
    }

    /// <summary>The end of a revenge or duel battle.</summary>
    public sealed class BattleEndState(GetBattleInfo.Result result, AVirtualCamera? cam) : BaseState
    {
        private readonly GetBattleInfo.Result _result = result ?? throw new ArgumentNullException(nameof(result));
        private readonly AVirtualCamera? _cam = cam;

        protected override void OnBeforeShow(TownController view)
        {
            view.ShowBattle(true);
            view.SwitchTo(_cam ?? view.battleController?.camMiddle);
            view.VisitTown(_result.defender as IUserProfileable ?? Models.user!, false);
            view.battleController?.ShowPlay(null, null);
        }

        protected override void OnBeforeHide(TownController view) { }
    }

    /// <summary>Another player's frozen town; its load fetches the player and fails when that fails.</summary>
    public sealed class VisitState(int ownerId) : BaseState
    {
        private readonly int _ownerId = ownerId;
        private IUserProfileable? _owner;
        private ZoomCameraState _camState = TownCameraController.DefaultState;

        public int OwnerId => _ownerId;
        public IUserProfileable? Owner => _owner;

        protected override IPromise OnLoaded(TownController view)
        {
            var loaded = new Promise();
            new GetUser(_ownerId).Run(r =>
            {
                if (r.user == null)
                {
                    loaded.Reject(new InvalidOperationException("getUser " + _ownerId + " answered without a user"));
                    return;
                }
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
            if (view.cameraController != null) _camState = view.cameraController.GetZoomCameraState();
        }
    }
}
