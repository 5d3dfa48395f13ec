using Engine.Promises;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models;

namespace tolvApp.app.composition;

/// <summary>
/// The intro's steps inside the battle set-up and replay, the battle guide and the Survival level, until those
/// screens take them: each says so once and goes on, and the battle step sends the real first battle.
/// </summary>
internal static class IntroPlaceholders
{
    public static void Install(ClientContext c)
    {
        var na = c.NotAvailable;
        c.Hud.IntroLaterStep = step =>
        {
            if (step != IntroStep.BattlePlay)
            {
                na.Say("intro step " + step, "the intro goes on");
                return Promise.Resolved();
            }
            na.Say("battle set-up of the intro", "the first battle is sent with the town's units");
            var done = new Promise();
            var sector = Models.map?.sector?.sectorID ?? 0;
            var units = Models.town?.GetBattleUnits() ?? [];
            new StartBattle(new ActionButton(), sector, units, new Dictionary<string, int>(), null, -1, -1)
                .Run(_ => done.Resolve(), _ => done.Resolve());
            return done;
        };
    }
}
