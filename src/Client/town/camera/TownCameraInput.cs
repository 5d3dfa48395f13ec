using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using tolvApp.ui;

namespace tolvApp.town;

/// <summary>
/// Feeds the town camera from the input map. The event system decides where a gesture may start: a press on
/// a HUD element above the town never reaches this node, so it never moves the camera, and neither does the
/// wheel over one. A mouse gesture begun here is then read by action: <c>drag</c> moves the view, or, when the
/// pinch modifier was held as it began, <c>zoom</c> pinches around where it began; the wheel's <c>zoom</c>
/// zooms around the pointer. Touch fingers go to the two-finger gesture component.
/// </summary>
public sealed class TownCameraInput : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private enum Gesture { None, Drag, Pinch }

    public TownCameraController? Camera;
    public Pincho? Touch;
    /// <summary>The map read; the run's own when null.</summary>
    public InputMap? Map;

    private Gesture _gesture;
    private Vector2 _at;
    private long _startFrame;

    private InputMap CurrentMap => Map ?? InputMap.Current;

    public void OnBeginDrag(PointerEventData pointer)
    {
        if (!PointerIds.IsMouse(pointer.PointerId))
        {
            Touch?.OnBeginDrag(pointer);
            return;
        }
        if (Camera == null || _gesture != Gesture.None) return;
        _at = pointer.Position;
        // The press's own movement is already in its position: the map's movement counts from the next frame.
        _startFrame = Time.FrameCount;
        if (CurrentMap.IsHeld(InputMap.Zoom))
        {
            _gesture = Gesture.Pinch;
            Camera.BeginPinchAt(_at);
        }
        else if (Camera.BeginDragAt(_at)) _gesture = Gesture.Drag;
        else
        {
            Camera.EndDrag();
            pointer.PointerDrag = null;
        }
    }

    // A mouse's movement is read from the map each frame.
    public void OnDrag(PointerEventData pointer)
    {
        if (!PointerIds.IsMouse(pointer.PointerId)) Touch?.OnDrag(pointer);
    }

    public void OnEndDrag(PointerEventData pointer)
    {
        if (!PointerIds.IsMouse(pointer.PointerId)) Touch?.OnEndDrag(pointer);
        else End();
    }

    public void OnScroll(PointerEventData pointer)
    {
        // During a pinch the wheel is read with the pinch.
        if (Camera == null || _gesture == Gesture.Pinch) return;
        var notches = CurrentMap.Axis(InputMap.Zoom);
        var es = EventSystem.Current;
        if (notches != 0 && es != null) Camera.Scroll(notches * es.WheelStep, pointer.Position);
    }

    protected override void Update()
    {
        if (_gesture == Gesture.None || Camera == null || Time.FrameCount == _startFrame) return;
        var map = CurrentMap;
        if (_gesture == Gesture.Drag)
        {
            // The camera ends a drag itself when the ground leaves the view.
            if (!Camera.IsDragging)
            {
                _gesture = Gesture.None;
                return;
            }
            var d = map.Vector(InputMap.Drag);
            if (d == Vector2.Zero) return;
            _at += d;
            Camera.DragTo(_at);
        }
        else
        {
            var z = map.Axis(InputMap.Zoom);
            if (z != 0) Camera.PinchBy(z);
        }
    }

    protected override void OnDisable() => End();

    private void End()
    {
        var gesture = _gesture;
        _gesture = Gesture.None;
        if (Camera == null) return;
        if (gesture == Gesture.Drag) Camera.EndDrag();
        else if (gesture == Gesture.Pinch) Camera.EndPinch();
    }
}
