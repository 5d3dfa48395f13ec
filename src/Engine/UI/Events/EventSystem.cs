using System.Numerics;
using Engine.Backends;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Turns the mouse into UI pointer events each frame: one pointer per button (ids of <see cref="Input.PointerIds"/>: -1 left, -2 right,
/// -3 middle), hover enter/exit, down, up, click, drag (past <see cref="DragThreshold"/> pixels, which suppresses
/// the click on a different handler) and scroll, each delivered to the nearest handler up the hierarchy of
/// the top-most hit. When no UI is hit, <see cref="WorldRaycast"/> may name a world object under the pointer.
/// The stand-in second finger of the pointer input (Ctrl-drag or right-drag) is a pointer of its own
/// (<see cref="PointerEventData.SyntheticId"/>) with press, drag and release at its mirrored position.
/// </summary>
public sealed class EventSystem : IRuntimeSystem
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private readonly PointerEventData[] _pointers;
    private readonly BaseEventData _baseData;
    private readonly PointerEventData _synthetic;
    private Vector2 _lastPosition = new(float.NaN);
    private Node? _selected;
    private bool _selecting;

    public EventSystem()
    {
        _pointers = new PointerEventData[Buttons.Length];
        for (var i = 0; i < Buttons.Length; i++)
            _pointers[i] = new PointerEventData(this) { PointerId = Input.PointerIds.MouseLeft - i, Button = Buttons[i] };
        _baseData = new BaseEventData(this);
        _synthetic = new PointerEventData(this) { PointerId = PointerEventData.SyntheticId, Button = MouseButton.Left };
    }

    /// <summary>The event system of the current runtime, if the UI was started.</summary>
    public static EventSystem? Current => Runtime.CurrentOrNull?.GetSystem<EventSystem>();

    public bool Enabled { get; set; } = true;

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public int DragThreshold { get; set; } = 10;

    /// <summary>Seconds within which a second press counts as a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    /// <summary>Pixels of scroll per wheel notch: scroll events carry the wheel movement times this.</summary>
    public float WheelStep { get; set; } = 40f;

    /// <summary>Finds a world object under a screen point (y up) when no UI element is hit.</summary>
    public Func<Vector2, Node?>? WorldRaycast { get; set; }

    public Node? CurrentSelectedGameObject => _selected is { IsAlive: true } ? _selected : null;

    /// <summary>True while a selection change is being announced (select/deselect handlers run).</summary>
    public bool AlreadySelecting => _selecting;

    public PointerEventData GetPointer(MouseButton button) => _pointers[(int)button];

    /// <summary>Whether the last frame's pointer was over a UI element.</summary>
    public bool IsPointerOverGameObject() => _pointers[0].PointerCurrentRaycast != null && !_pointers[0].IsWorldHit;

    public void SetSelectedGameObject(Node? node)
    {
        if (_selecting) { EngineLog.Warning("selection changed while a selection change was announced"); return; }
        if (node == CurrentSelectedGameObject) return;
        _selecting = true;
        try
        {
            var old = CurrentSelectedGameObject;
            _baseData.Reset();
            if (old != null) ExecuteEvents.Execute(old, _baseData, ExecuteEvents.Deselect);
            _selected = node;
            _baseData.Reset();
            if (node != null) ExecuteEvents.Execute(node, _baseData, ExecuteEvents.Select);
        }
        finally { _selecting = false; }
    }

    /// <summary>The node hit at a screen point: the top-most UI raycast target, else a world object.</summary>
    public Node? RaycastAt(Vector2 screenPoint, out bool world)
    {
        world = false;
        var g = UISystem.Current?.Raycast(screenPoint);
        if (g != null) return g.Node;
        var w = WorldRaycast?.Invoke(screenPoint);
        world = w != null;
        return w;
    }

    public void DispatchEvents()
    {
        if (!Enabled) return;
        var rt = Runtime.Current;
        var input = rt.Backend.Input;
        var window = rt.Backend.Window;
        var mouse = input.MousePosition;
        var pos = new Vector2(mouse.X, window.Height - mouse.Y);
        var delta = float.IsNaN(_lastPosition.X) ? Vector2.Zero : pos - _lastPosition;
        _lastPosition = pos;
        var hit = RaycastAt(pos, out var worldHit);

        for (var i = 0; i < _pointers.Length; i++)
        {
            var data = _pointers[i];
            data.Reset();
            data.Position = pos;
            data.Delta = delta;
            data.ScrollDelta = Vector2.Zero;
            data.PointerCurrentRaycast = hit;
            data.IsWorldHit = worldHit;
            var b = Buttons[i];
            var pressed = input.IsMousePressed(b);
            var released = input.IsMouseReleased(b);
            if (i == 0) ProcessHover(data, hit);
            if (pressed) ProcessPress(data, hit);
            if (!released) ProcessDrag(data, input.IsMouseDown(b));
            if (released) ProcessRelease(data, hit);
        }

        DispatchSynthetic(rt, window.Height);

        var wheel = input.Wheel;
        if (wheel != Vector2.Zero && hit != null)
        {
            var data = _pointers[0];
            data.ScrollDelta = wheel * WheelStep;
            ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.Scroll);
        }

        var sel = CurrentSelectedGameObject;
        if (sel != null)
        {
            _baseData.Reset();
            ExecuteEvents.Execute(sel, _baseData, ExecuteEvents.UpdateSelected);
        }
    }

    private void DispatchSynthetic(Runtime rt, int height)
    {
        if (!rt.Pointers.TryGet(Input.PointerInput.SyntheticPointerId, out var p)) return;
        var data = _synthetic;
        data.Reset();
        var pos = new Vector2(p.Position.X, height - p.Position.Y);
        data.Delta = p.Phase == Input.PointerPhase.Began ? Vector2.Zero : new Vector2(p.Delta.X, -p.Delta.Y);
        data.Position = pos;
        data.ScrollDelta = Vector2.Zero;
        var hit = RaycastAt(pos, out var worldHit);
        data.PointerCurrentRaycast = hit;
        data.IsWorldHit = worldHit;
        switch (p.Phase)
        {
            case Input.PointerPhase.Began:
                ProcessPress(data, hit);
                break;
            case Input.PointerPhase.Ended:
                ProcessRelease(data, hit);
                break;
            default:
                ProcessDrag(data, true);
                break;
        }
    }

    private void ProcessPress(PointerEventData data, Node? hit)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;

        // Pressing outside the selected object deselects it.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        if (selectable != CurrentSelectedGameObject) SetSelectedGameObject(null);

        var pressed = ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.PointerDown);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        pressed ??= click;
        var now = (float)Time.UnscaledTime;
        if (pressed != null && pressed == data.PointerPress && now - data.ClickTime < DoubleClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.PointerClick = click;
        data.RawPointerPress = hit;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private void ProcessRelease(PointerEventData data, Node? hit)
    {
        if (data.PointerPress == null && data.PointerDrag == null && data.RawPointerPress == null) return;
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (click != null && data.PointerClick == click && data.EligibleForClick)
            ExecuteEvents.Execute(click, data, ExecuteEvents.PointerClick);
        if (data.PointerDrag != null && data.Dragging)
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerClick = null;
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void ProcessDrag(PointerEventData data, bool down)
    {
        if (!down || data.PointerDrag == null) return;
        if (!data.Dragging)
        {
            var moved = (data.PressPosition - data.Position).LengthSquared();
            var t = data.UseDragThreshold ? DragThreshold : 0;
            if (moved < (float)t * t || (moved == 0 && t == 0)) return;
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        // A drag on another handler takes the press away: no click follows.
        if (data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        if (data.PointerDrag == null) return; // cancelled by the begin-drag handler
        if (data.IsPointerMoving()) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
    }

    private void ProcessHover(PointerEventData data, Node? target)
    {
        if (target == null || data.PointerEnter == null)
        {
            for (var i = 0; i < data.Hovered.Count; i++) ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExit);
            data.Hovered.Clear();
            if (target == null) { data.PointerEnter = null; return; }
        }
        if (data.PointerEnter == target && target.IsAlive) return;
        var common = CommonRoot(data.PointerEnter, target);
        if (data.PointerEnter != null)
        {
            for (var t = data.PointerEnter; t != null && t != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t, data, ExecuteEvents.PointerExit);
                data.Hovered.Remove(t);
            }
        }
        data.PointerEnter = target;
        for (var t = target; t != null && t != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t, data, ExecuteEvents.PointerEnter);
            data.Hovered.Add(t);
        }
    }

    private static Node? CommonRoot(Node? a, Node? b)
    {
        if (a == null || b == null) return null;
        for (var x = a; x != null; x = x.Parent)
            for (var y = b; y != null; y = y.Parent)
                if (x == y) return x;
        return null;
    }
}
