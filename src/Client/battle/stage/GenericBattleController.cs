using Engine.Core;
using tolvApp.core.actions;

namespace tolvApp.battle;

/// <summary>The stage of the non-town locations: an attack set-up and a replay.</summary>
public sealed class GenericBattleController : ABattleController
{
    /// <summary>The set-up's object; the set-up itself comes through the battle ports until it is built.</summary>
    public Node battleStart = null!;
    public BattlePlayController battlePlay = null!;

    public override Component? BattleStartController => battleStart.GetComponent<Component>();
    public BattlePlayController BattlePlayController => battlePlay;

    public override bool IsActive() => battlePlay.Node.ActiveSelf || battleStart.ActiveSelf;

    public override void ShowStart(BattleTargetModel target, UnitModel[] attackerUnits)
    {
        battlePlay.Node.SetActive(false);
        BattlePorts.Current.ShowStart(this, target, attackerUnits);
        battleStart.SetActive(true);
    }

    public override void ShowPlay()
    {
        battleStart.SetActive(false);
        battlePlay.Node.SetActive(true);
    }

    public override void ShowPlay(GetBattleInfo.Result bi, BattlePlayUi playUi)
    {
        battleStart.SetActive(false);
        battlePlay.SetData(bi, playUi);
        battlePlay.Node.SetActive(true);
    }

    public void HideStart() => battleStart.SetActive(false);
    public void HidePlay() => battlePlay.Node.SetActive(false);
}
