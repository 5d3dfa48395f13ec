using Engine.Backends;
using Engine.Core;
using Engine.UI;

namespace tolvApp.ui;

public static class PointerEventDataExtensions
{
    /// <summary>Whether the pointer of the event is still held down.</summary>
    public static bool IsDown(this PointerEventData e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var runtime = Runtime.CurrentOrNull;
        if (runtime == null) return false;
        if (e.PointerId < 0)
        {
            // Mouse pointers: -1 left, -2 right, -3 middle.
            var button = -e.PointerId - 1;
            return button <= (int)MouseButton.Middle && runtime.Backend.Input.IsMouseDown((MouseButton)button);
        }
        var pointers = runtime.Pointers;
        return e.PointerId < pointers.Count && pointers[e.PointerId].IsDown;
    }
}
