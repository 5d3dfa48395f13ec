using tolvApp.battle;
using Engine.Promises;
using tolvApp.battle.start;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.battle.setup;

/// <summary>
/// The first-run intro's first battle on the real attack set-up: the set-up against the campaign's sector,
/// the guide's words on the opponent and the markers, the drop of the asked type on the asked position, and
/// the start.
/// </summary>
public static class BattleSetupIntro
{
    public const float WaitForUiSeconds = 20;

    public static bool Handles(IntroStep step) => step is >= IntroStep.BattlePrepare and <= IntroStep.BattlePlay;

    public static IPromise Step(IntroStep step)
    {
        switch (step)
        {
            case IntroStep.BattlePrepare:
                if (Models.map?.sector is { } sector) BattleViewHelper.ApplyBattleStart(new BattleTargetModel(sector), null);
                else Debug.LogError("intro: the map has no sector to fight: the first battle is left out");
                return Promise.Resolved();
            case IntroStep.BattleWaitForUI:
                return App.PromiseTimer.WaitUntil(t => Page() != null || t.ElapsedTime > WaitForUiSeconds);
            case IntroStep.BattleDragAndDrop:
                if (Page() is not { introController: { IsSubscribed: true } ic } || ic.IsLineUpRight) IntroController.current?.Continue();
                return Promise.Resolved();
            case IntroStep.BattlePlay:
                return Play();
            default:
                return Promise.Resolved();
        }
    }

    /// <summary>
    /// Presses the start for the player and waits until the replay and its report have gone; a start the
    /// server refused leaves the page up, where the player presses start again.
    /// </summary>
    private static IPromise Play()
    {
        if (Page() is not { } page) return Promise.Resolved();
        page.startButton.OnClick.Invoke();
        // A replay that went straight home may leave its overlay switched on: home counts as over.
        return App.PromiseTimer.WaitUntil(_ => Page() == null && (!Replaying() || AtHome()));
    }

    private static bool AtHome() => ViewUtility.HistoryStack is [.., var home] && ReferenceEquals(ViewUtility.CurrentState, home);

    private static bool Replaying() =>
        EmbeddedFullscreen.Has<BattlePlayUi>() && EmbeddedFullscreen.GetEmbeddedFullscreen<BattlePlayUi>() is { Node.ActiveInHierarchy: true };

    private static BattleStartUiController? Page() =>
        EmbeddedFullscreen.Has<BattleStartUiController>() && EmbeddedFullscreen.GetEmbeddedFullscreen<BattleStartUiController>() is { Node.ActiveInHierarchy: true } p ? p : null;
}
