using Engine.Backends;

namespace tolvApp.survival.display;

/// <summary>
/// The desktop keys of the Survival mode, in one place until the client has a named-action input map: the
/// "Horizontal" axis on A/D and Left/Right, the "Vertical" axis on W/S and Up/Down, pause on Escape.
/// </summary>
public static class SurvivalKeyBindings
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const Key Pause = Key.Escape;

    /// <summary>−1, 0 or 1 for a named axis; 0 for a name that is no axis.</summary>
    public static float ReadAxis(IInput input, string axisName) => axisName switch
    {
        Horizontal => Held(input, Key.D, Key.Right) - Held(input, Key.A, Key.Left),
        Vertical => Held(input, Key.W, Key.Up) - Held(input, Key.S, Key.Down),
        _ => 0,
    };

    private static float Held(IInput input, Key a, Key b) => input.IsKeyDown(a) || input.IsKeyDown(b) ? 1 : 0;
}
