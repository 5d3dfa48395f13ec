using Engine.Rig;
using tolvApp.audio;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.town;
using tolvApp.ui;

namespace tolvApp.battle;

/// <summary>
/// The view of a battle location that is not the player's town (challenge, club war, non-player town,
/// transport, outpost): its stage and camera controller, and the view states of the three battle phases.
/// </summary>
public sealed class GenericTownController : AView
{
    // Settings of the scene.
    public ViewType viewType;
    public GenericBattleController battleController = null!;
    public ACameraController cameraController = null!;

    public GenericBattleController BattleController => battleController;

    private void ActivateStage() => battleController.Node.SetActive(true);

    /// <summary>The attack set-up of a target on the location's stage.</summary>
    public sealed class BattleStartState(ViewType viewType, BattleTargetModel target, UnitModel[] attackerUnits)
        : AViewItem<GenericTownController>(viewType), IBattleControllerProviderHistoryItem
    {
        public BattleTargetModel Target => target;
        public UnitModel[] AttackerUnits => attackerUnits;
        public ABattleController BattleController => LoadedView.battleController;

        protected override void OnBeforeShow(GenericTownController view)
        {
            view.ActivateStage();
            view.battleController.ShowStart(target, attackerUnits);
            view.battleController.SetProfiles(Models.user, target.profile);
            view.cameraController.SetCamera(view.battleController.CamStart).Done();
        }

        protected override void OnBeforeHide(GenericTownController view) { }
    }

    /// <summary>The replay of a record on the location's stage; a live one leaves the history when the battle ends.</summary>
    public sealed class BattlePlayState : AViewItem<GenericTownController>
    {
        private readonly GetBattleInfo.Result _record;
        private readonly EmbeddedFullscreenItem<BattlePlayUi> _overlay;
        private BattlePlayHistoryHelper? _watcher;

        public BattlePlayState(ViewType viewType, GetBattleInfo.Result record, EmbeddedFullscreenItem<BattlePlayUi> overlay) : base(viewType)
        {
            _record = record ?? throw new ArgumentNullException(nameof(record));
            _overlay = overlay ?? throw new ArgumentNullException(nameof(overlay));
            if (record.winner == GetBattleInfo.Party.none || record.dtEnd > tolvApp.core.App.ServerNow)
                _watcher = new BattlePlayHistoryHelper(this, record.battleID);
            // Also when the view is gone by then.
            RemovedFromHistory += DisposeWatcher;
        }

        public GetBattleInfo.Result Record => _record;
        public BattlePlayHistoryHelper? Watcher => _watcher;

        protected override void OnBeforeShow(GenericTownController view)
        {
            view.ActivateStage();
            view.battleController.ShowPlay(_record, _overlay.Instance);
            view.battleController.SetProfiles(_record.attacker, _record.defender);
            view.cameraController.SetCamera(view.battleController.CamStart).Done();
            MusicTrack.BATTLE.Play();
        }

        protected override void OnBeforeHide(GenericTownController view) => MusicTrack.DEFAULT.Play();

        private void DisposeWatcher()
        {
            _watcher?.Dispose();
            _watcher = null;
        }
    }

    /// <summary>The stage after a replay, behind the report: the given shot, or the middle one.</summary>
    public sealed class BattleEndState(ViewType viewType, AVirtualCamera? camera) : AViewItem<GenericTownController>(viewType)
    {
        protected override void OnBeforeShow(GenericTownController view)
        {
            view.ActivateStage();
            view.cameraController.SetCamera(camera is { IsAlive: true } ? camera : view.battleController.CamMiddle).Done();
            view.battleController.ShowPlay();
        }

        protected override void OnBeforeHide(GenericTownController view) { }
    }
}
