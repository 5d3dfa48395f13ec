using tolvApp.battle.start;
using tolvApp.hud;
using tolvApp.ui;

namespace Client.Tests.battle.setup;

/// <summary>Plays the intro's first battle as a player would: taps the guide's words, drops the asked type where asked, starts.</summary>
public static class IntroBattleDriver
{
    private static BattleStartUiController? Page() =>
        EmbeddedFullscreen.Has<BattleStartUiController>() && EmbeddedFullscreen.GetEmbeddedFullscreen<BattleStartUiController>() is { Node.ActiveInHierarchy: true } p ? p : null;

    /// <summary>True when the step is one of the battle's and something was done for it.</summary>
    public static bool Act(IntroController intro)
    {
        switch (intro.CurrentStep)
        {
            case IntroStep.BattleEnemyHint or IntroStep.BattleSelectUnitSpot:
                if (intro.introGuide?.button is not { Interactable: true } b) return false;
                b.OnClick.Invoke();
                return true;
            case IntroStep.BattleDragAndDrop:
                if (Page() is not { Controller: not null, introController: { IsSubscribed: true } ic } p || ic.IsLineUpRight) return false;
                p.dragAndDropController.AssignUnitType(ic.UnitType, ic.TargetPositionIndex);
                return true;
            case IntroStep.BattleStartHint:
                if (Page() is not { StartButton.Interactable: true } page) return false;
                page.OnStartBattleClick();
                return true;
            default:
                return false;
        }
    }
}
