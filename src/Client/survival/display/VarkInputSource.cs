using Engine.Backends;
using Engine.Core;

namespace tolvApp.survival.display;

/// <summary>The engine's keyboard as an <see cref="IInputSource"/>.</summary>
public sealed class VarkInputSource : IInputSource
{
    private readonly Func<IInput?> _input;

    public VarkInputSource() : this(static () => Runtime.CurrentOrNull?.Backend.Input)
    {
    }

    public VarkInputSource(Func<IInput?> input) => _input = input;

    public float GetAxis(string axisName) => GetAxisRaw(axisName);

    public float GetAxisRaw(string axisName) => _input() is { } i ? SurvivalKeyBindings.ReadAxis(i, axisName) : 0;

    public float GetAxis(Axis axis) => GetAxisRaw(axis);

    public float GetAxisRaw(Axis axis) => axis switch
    {
        Axis.Horizontal => GetAxisRaw(SurvivalKeyBindings.Horizontal),
        Axis.Vertical => GetAxisRaw(SurvivalKeyBindings.Vertical),
        _ => 0,
    };

    public bool GetKeyDown(Key keyCode) => _input()?.IsKeyPressed(keyCode) ?? false;

    public bool GetKeyUp(Key keyCode) => _input()?.IsKeyReleased(keyCode) ?? false;

    public bool GetKey(Key keyCode) => _input()?.IsKeyDown(keyCode) ?? false;

    public bool GetPause() => GetKeyDown(SurvivalKeyBindings.Pause);
}
