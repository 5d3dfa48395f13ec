using System.Numerics;
using Engine.Backends;

namespace tolvApp.ui;

/// <summary>
/// How one named action reads the desktop's mouse and keys this frame. Vectors are in UI space (y up); a
/// button reads (1, 0) in the frame it is pressed.
/// </summary>
public abstract record InputBinding
{
    public abstract Vector2 Read(IInput input);

    /// <summary>Whether the binding is held this frame, moving or not.</summary>
    public virtual bool IsHeld(IInput input) => Read(input) != Vector2.Zero;

    protected static bool AnyDown(IInput input, IReadOnlyList<Key> keys)
    {
        foreach (var k in keys)
            if (input.IsKeyDown(k)) return true;
        return false;
    }
}

/// <summary>A key pressed this frame (the phone's back button is Escape).</summary>
public sealed record KeyPress(Key Key) : InputBinding
{
    public override Vector2 Read(IInput input) => input.IsKeyPressed(Key) ? Vector2.UnitX : Vector2.Zero;
}

/// <summary>The wheel, as a pinch: up zooms in.</summary>
public sealed record WheelZoom(float PerNotch) : InputBinding
{
    public override Vector2 Read(IInput input) => new(input.Wheel.Y * PerNotch, 0);
}

/// <summary>Dragging with a modifier held, as a pinch: dragging up zooms in.</summary>
public sealed record ModifiedDragZoom(IReadOnlyList<Key> Modifiers, MouseButton Button, float PerPixel) : InputBinding
{
    public override Vector2 Read(IInput input) =>
        IsHeld(input) ? new(-input.MouseDelta.Y * PerPixel, 0) : Vector2.Zero;

    public override bool IsHeld(IInput input) => input.IsMouseDown(Button) && AnyDown(input, Modifiers);
}

/// <summary>One finger dragging: the mouse's movement while its button is held and no modifier is.</summary>
public sealed record PointerDrag(MouseButton Button, IReadOnlyList<Key> UnlessHeld) : InputBinding
{
    public override Vector2 Read(IInput input) =>
        IsHeld(input) ? new(input.MouseDelta.X, -input.MouseDelta.Y) : Vector2.Zero;

    public override bool IsHeld(IInput input) => input.IsMouseDown(Button) && !AnyDown(input, UnlessHeld);
}

/// <summary>Four keys as a stick: each held key pushes one way.</summary>
public sealed record KeyStick(Key Up, Key Down, Key Left, Key Right) : InputBinding
{
    public override Vector2 Read(IInput input) => new(
        (input.IsKeyDown(Right) ? 1 : 0) - (input.IsKeyDown(Left) ? 1 : 0),
        (input.IsKeyDown(Up) ? 1 : 0) - (input.IsKeyDown(Down) ? 1 : 0));
}
