/*
 * Answers axis and pause queries through an InputMap with the desktop bindings, and key queries
 * straight from the backend's input. The input is fetched through a delegate at query time, so
 * this object can be built before a backend exists and reports 0 or false until then.
 */
using Engine.Backends;
using Engine.Core;
using tolvApp.ui;

namespace tolvApp.survival.display;

/// <summary>
/// The engine's keyboard as an <see cref="IInputSource"/>, read through the desktop's named actions: the
/// "Horizontal" and "Vertical" axes are the steer action's, pause is the back action.
/// </summary>
public sealed class VarkInputSource : IInputSource
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";

    private readonly Func<IInput?> _input;
    private readonly InputMap _map;

    public VarkInputSource() : this(static () => Runtime.CurrentOrNull?.Backend.Input)
    {
    }

    public VarkInputSource(Func<IInput?> input)
    {
        _input = input;
        // The map's delegate may yield null despite the "!", so GetAxisRaw and GetPause check
        // _input() before touching the map.
        _map = new InputMap(() => input()!, InputMap.Desktop);
    }

    /// <summary>
    /// No smoothing is applied: both axis calls return the same value.
    /// </summary>
    public float GetAxis(string axisName) => GetAxisRaw(axisName);

    public float GetAxisRaw(string axisName)
    {
        // Axis names are matched exactly, including case; others give 0.
        if (axisName is not (Horizontal or Vertical) || _input() == null) return 0;
        var steer = _map.Axes(InputMap.Steer);
        return axisName == Horizontal ? steer.X : steer.Y;
    }

    public float GetAxis(Axis axis) => GetAxisRaw(axis);

    public float GetAxisRaw(Axis axis) => axis switch
    {
        Axis.Horizontal => GetAxisRaw(Horizontal),
        Axis.Vertical => GetAxisRaw(Vertical),
        _ => 0,
    };

    public bool GetKeyDown(Key keyCode) => _input()?.IsKeyPressed(keyCode) ?? false;

    public bool GetKeyUp(Key keyCode) => _input()?.IsKeyReleased(keyCode) ?? false;

    public bool GetKey(Key keyCode) => _input()?.IsKeyDown(keyCode) ?? false;

    public bool GetPause() => _input() != null && _map.WasPressed(InputMap.Back);
}
