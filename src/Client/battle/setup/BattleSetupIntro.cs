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
        var guide = IntroController.current is { IsAlive: true } i ? i.introGuide : null;
        switch (step)
        {
            case IntroStep.BattlePrepare:
                if (Models.map?.sector is { } sector) BattleViewHelper.ApplyBattleStart(new BattleTargetModel(sector), null);
                else Debug.LogError("intro: the map has no sector to fight: the first battle is left out");
                return Promise.Resolved();
            case IntroStep.BattleWaitForUI:
                return App.PromiseTimer.WaitUntil(t => Page() != null || t.ElapsedTime > WaitForUiSeconds);
            case IntroStep.BattleEnemyHint:
                return Say(guide, "intro.battle.enemy", 0.75f, -1);
            case IntroStep.BattleSelectUnitSpot:
                return Say(guide, "intro.battle.spot", 0.25f, 1);
            case IntroStep.BattleDragAndDrop:
                // The bench must stay free for the drag: the hand shows the way.
                guide?.Hide();
                return App.PromiseTimer.WaitUntil(_ => Page() is not { } p || p.introController is not { } ic || ic.IsLineUpRight);
            case IntroStep.BattleStartHint:
                var page = Page();
                var started = page?.StartsAccepted ?? 0;
                guide?.Show(Localization.Text("intro.battle.start"), 0.2f, 1);
                return App.PromiseTimer.WaitUntil(_ => Page() is not { } p || p.StartsAccepted > started).Then(() => { guide?.Hide(); });
            default:
                return Promise.Resolved();
        }
    }

    private static BattleStartUiController? Page() =>
        EmbeddedFullscreen.Has<BattleStartUiController>() && EmbeddedFullscreen.GetEmbeddedFullscreen<BattleStartUiController>() is { Node.ActiveInHierarchy: true } p ? p : null;

    /// <summary>The guide's words; the intro goes on when the player taps them.</summary>
    private static IPromise Say(IntroGuide? guide, string key, float x, int direction)
    {
        if (guide?.button == null) return Promise.Resolved();
        var done = new Promise();
        Action? tapped = null;
        tapped = () =>
        {
            guide.button.OnClick.RemoveListener(tapped!);
            if (done.CurState == PromiseState.Pending) done.Resolve();
        };
        guide.button.OnClick.AddListener(tapped);
        guide.Show(Localization.Text(key), x, direction);
        return done;
    }
}
