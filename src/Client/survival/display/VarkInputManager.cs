/*
 * Answers the run's key, axis and pause queries from the input source stored in the current
 * SurvivalWorld. The class keeps no state of its own, so a change of current world also changes
 * the source and the enabled flag. Init must supply a source before queries can return anything
 * but 0 or false.
 */
using Engine.Backends;
using tolvApp.survival.run;

namespace tolvApp.survival.display;

/// <summary>Keyboard and axis input of the running session; 0 and false while disabled or before <see cref="Init()"/>.</summary>
public static class VarkInputManager
{
    private static VarkInputState S => SurvivalWorld.Current.varkInput;

    public static bool IsEnabled => S.isEnabled;
    public static IInputSource? InputSource => S.inputSource;

    public static void Init() => Init(new VarkInputSource());

    public static void Init(IInputSource inputSource)
    {
        S.inputSource = inputSource ?? throw new ArgumentNullException(nameof(inputSource));
        S.isEnabled = true;
    }

    /// <summary>
    /// Only flips the flag: the source survives disabling, so enabling again needs no new Init.
    /// </summary>
    public static void Enable(bool isEnabled) => S.isEnabled = isEnabled;
    public static void Enable() => Enable(true);
    public static void Disable() => Enable(false);

    /// <summary>
    /// The single gate for the queries below: null unless the flag is set and a source exists.
    /// </summary>
    private static IInputSource? Live => S is { isEnabled: true, inputSource: { } src } ? src : null;

    public static float GetAxis(Axis axis) => Live?.GetAxis(axis) ?? 0;
    public static float GetAxisRaw(Axis axis) => Live?.GetAxisRaw(axis) ?? 0;
    public static float GetAxis(string axisName) => Live?.GetAxis(axisName) ?? 0;
    public static float GetAxisRaw(string axisName) => Live?.GetAxisRaw(axisName) ?? 0;
    public static bool GetKeyDown(Key keyCode) => Live?.GetKeyDown(keyCode) ?? false;
    public static bool GetKeyUp(Key keyCode) => Live?.GetKeyUp(keyCode) ?? false;
    public static bool GetKey(Key keyCode) => Live?.GetKey(keyCode) ?? false;
    public static bool GetPause() => Live?.GetPause() ?? false;
}
