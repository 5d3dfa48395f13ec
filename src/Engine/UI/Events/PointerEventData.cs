using System.Numerics;
using Engine.Backends;
using Engine.Core;

namespace Engine.UI;

/// <summary>Data of a non-pointer UI event.</summary>
public class BaseEventData(EventSystem eventSystem)
{
    public EventSystem EventSystem { get; } = eventSystem;
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    public Node? SelectedObject => EventSystem.CurrentSelectedGameObject;
}

/// <summary>
/// One pointer (a mouse button): positions are screen points (y up). A begin-drag handler may set
/// <see cref="PointerDrag"/> to null to cancel the drag.
/// </summary>
public sealed class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public const int LeftId = Input.PointerIds.MouseLeft, RightId = Input.PointerIds.MouseRight, MiddleId = Input.PointerIds.MouseMiddle;
    /// <summary>The stand-in second finger of a two-finger gesture.</summary>
    public const int SyntheticId = Input.PointerIds.SecondFinger;

    public int PointerId { get; set; }
    public MouseButton Button { get; internal set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }

    /// <summary>The node under the pointer (a UI graphic's node, or a world object's).</summary>
    public Node? PointerEnter { get; set; }
    /// <summary>The node that received the down event.</summary>
    public Node? PointerPress { get; set; }
    /// <summary>The node under the pointer when it was pressed.</summary>
    public Node? RawPointerPress { get; set; }
    /// <summary>The node receiving drag events; cleared to cancel.</summary>
    public Node? PointerDrag { get; set; }
    /// <summary>The click handler found at press time.</summary>
    public Node? PointerClick { get; set; }
    /// <summary>The current raycast hit (null when nothing was hit).</summary>
    public Node? PointerCurrentRaycast { get; internal set; }
    public Node? PointerPressRaycast { get; internal set; }
    /// <summary>True when the current hit is a world object found by <see cref="EventSystem.WorldRaycast"/>.</summary>
    public bool IsWorldHit { get; internal set; }

    /// <summary>The nodes that received enter and have not yet received exit, leaf first.</summary>
    public List<Node> Hovered { get; } = new();

    public bool IsPointerMoving() => Delta.LengthSquared() > 0;
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0;
}
