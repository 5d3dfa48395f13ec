using System.Numerics;

namespace Engine.Input;

public enum PointerPhase
{
    /// <summary>Not touching (the mouse hovering).</summary>
    Up,
    /// <summary>Went down this frame.</summary>
    Began,
    /// <summary>Down and moved this frame.</summary>
    Moved,
    /// <summary>Down and still this frame.</summary>
    Stationary,
    /// <summary>Lifted this frame (still listed for this one frame).</summary>
    Ended,
}

/// <summary>One finger (or the mouse standing in for one) in the current frame. Positions are window pixels, y down.</summary>
public readonly record struct PointerState(
    int Id,
    PointerPhase Phase,
    Vector2 Position,
    Vector2 Delta,
    Vector2 PressPosition,
    bool IsDragging,
    bool IsSynthetic)
{
    /// <summary>Touching the screen: began, moved or stationary.</summary>
    public bool IsDown => Phase is PointerPhase.Began or PointerPhase.Moved or PointerPhase.Stationary;
    public bool WentDown => Phase == PointerPhase.Began;
    public bool WentUp => Phase == PointerPhase.Ended;
}
