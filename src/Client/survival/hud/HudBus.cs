using tolvApp.survival.events;
using tolvApp.survival.run;

namespace tolvApp.survival.hud;

/// <summary>The bus calls of the HUD widgets; a clean-up after the run's session has gone has nothing left to undo.</summary>
internal static class HudBus
{
    public static bool Live => SurvivalSession.CurrentOrNull is { IsDisposed: false };

    public static void Off<T>(Event<T> e, Listener<T> listener)
    {
        if (Live) EventRegistry.UnregisterListener(e, listener);
    }

    public static void Off(Event e, Listener listener)
    {
        if (Live) EventRegistry.UnregisterListener(e, listener);
    }

    public static void Raise<T>(Event<T> e, T payload)
    {
        if (Live) EventRegistry.Raise(e, payload);
    }

    public static void Raise(Event e)
    {
        if (Live) EventRegistry.Raise(e);
    }
}
