using Client.Tests.TestSupport;
using tolvApp.battle.start;
using tolvApp.hud;
using tolvApp.ui;

namespace Client.Tests.battle.setup;

/// <summary>Plays the intro's first battle as a player would, with the window's mouse: taps the guide's words, drags the asked type where asked, taps start.</summary>
internal static class IntroBattleDriver
{
    public static BattleStartUiController? Page() =>
        EmbeddedFullscreen.Has<BattleStartUiController>() && EmbeddedFullscreen.GetEmbeddedFullscreen<BattleStartUiController>() is { Node.ActiveInHierarchy: true } p ? p : null;

    /// <summary>The guide's panel once it stands open and takes a tap.</summary>
    public static bool PanelUp(IntroController intro) =>
        intro.introGuide is { Node.ActiveInHierarchy: true, button.Interactable: true, content: { } c } && c.AnchoredPosition.Y >= 0;

    /// <summary>True when the step is one of the battle's and something was done for it.</summary>
    public static bool Act(WindowRig rig, IntroController intro)
    {
        switch (intro.CurrentStep)
        {
            case IntroStep.BattleEnemyHint or IntroStep.BattleSelectUnitSpot:
                if (!intro.IsWaiting || !PanelUp(intro)) return false;
                rig.Tap(intro.introGuide!.content!);
                return true;
            case IntroStep.BattleDragAndDrop:
                if (Page() is not { Controller: not null, introController: { IsSubscribed: true } ic } p || ic.IsLineUpRight || intro.introUi!.ActiveSelf) return false;
                var bench = p.dragAndDropController.benchSlots.First(b => b.UnitType == ic.UnitType);
                rig.Drag(bench, p.dragAndDropController.SetupSlots[ic.TargetPositionIndex]);
                return true;
            case IntroStep.BattleStartHint:
                if (Page() is not { StartButton.Interactable: true } page || !intro.IsWaiting) return false;
                rig.Tap(page.StartButton);
                return true;
            default:
                return false;
        }
    }
}
