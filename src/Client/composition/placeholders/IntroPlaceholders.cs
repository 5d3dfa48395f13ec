using Engine.Promises;
using tolvApp.hud;

namespace tolvApp.app.composition;

/// <summary>
/// The intro's steps of the battle guide and the Survival level, until those screens take them: each says so
/// once and goes on.
/// </summary>
internal static class IntroPlaceholders
{
    public static void Install(ClientContext c)
    {
        var na = c.NotAvailable;
        c.Hud.IntroLaterStep = step =>
        {
            na.Say("intro step " + step, "the intro goes on");
            return Promise.Resolved();
        };
    }
}
