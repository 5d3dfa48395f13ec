using Engine.Core;
using Engine.Rig;
using tolvApp.core.actions;

namespace tolvApp.battle;

/// <summary>The stage beside the player's town: an attack set-up, a replay and the town's defence editor, with the defence shot.</summary>
public sealed class TownBattleController : ABattleController
{
    public VirtualCamera camDefense = null!;
    /// <summary>The set-up's and the defence editor's objects; both come through the battle ports until they are built.</summary>
    public Node battleStart = null!;
    public Node battleDefense = null!;
    public BattlePlayController battlePlay = null!;

    public VirtualCamera CamDefense => camDefense;
    public override Component? BattleStartController => battleStart.GetComponent<Component>();
    public BattlePlayController BattlePlayController => battlePlay;

    public override bool IsActive() => battlePlay.Node.ActiveSelf || battleStart.ActiveSelf || battleDefense.ActiveSelf;

    public override void ShowStart(BattleTargetModel target, UnitModel[] attackerUnits)
    {
        battlePlay.Node.SetActive(false);
        battleDefense.SetActive(false);
        BattlePorts.Current.ShowStart(this, target, attackerUnits);
        battleStart.SetActive(true);
    }

    public override void ShowPlay()
    {
        battleStart.SetActive(false);
        battleDefense.SetActive(false);
        battlePlay.Node.SetActive(true);
    }

    public override void ShowPlay(GetBattleInfo.Result bi, BattlePlayUi playUi)
    {
        battleStart.SetActive(false);
        battleDefense.SetActive(false);
        battlePlay.SetData(bi, playUi);
        battlePlay.Node.SetActive(true);
    }

    /// <summary>The defence editor with its overlay (its page type comes with the editor).</summary>
    public void ShowDefense(object? defenseUi)
    {
        battleStart.SetActive(false);
        battlePlay.Node.SetActive(false);
        BattlePorts.Current.ShowDefense(this, defenseUi);
        battleDefense.SetActive(true);
    }

    public void HideStart() => battleStart.SetActive(false);
    public void HidePlay() => battlePlay.Node.SetActive(false);
    public void HideDefense() => battleDefense.SetActive(false);
}
