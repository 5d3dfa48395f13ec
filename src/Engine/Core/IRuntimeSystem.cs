namespace Engine.Core;

/// <summary>
/// A frame-level service (the UI event system, layout, canvases, 3D rendering...). The runtime calls each
/// system's phases in registration order; every phase is optional.
/// </summary>
public interface IRuntimeSystem
{
    /// <summary>After input is polled: turn input into events.</summary>
    void DispatchEvents() { }
    /// <summary>After late update: lay out what changed.</summary>
    void Layout() { }
    /// <summary>Between begin and end of the frame's drawing.</summary>
    void Draw() { }
    /// <summary>After the frame was presented.</summary>
    void EndOfFrame() { }
}
