/*
 * Follows one pointer at a time and sends its direction from the ring's centre through
 * InputChanged. The event handlers convert screen positions to local space and pass them to
 * PointerDown, Drag and PointerUp, which all test _pointerID, so a second pointer is ignored until
 * the first is released. Pointer down only places the ring and knob; directions come from Drag.
 * Release and disabling both end in Reset, which sends zero and restores the positions recorded in
 * Start.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using tolvApp.survival.events;

namespace tolvApp.survival.display;

/// <summary>
/// Turns the pointer held on its area into a steering direction: the ring jumps to where the pointer went down,
/// the knob follows the pointer up to <see cref="stickRadius"/>, and a movable ring is pulled along beyond it.
/// Works in the area's local space; the ring and knob are children anchored at the area's pivot.
/// </summary>
public sealed class ThumbstickArea : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>
    /// A value far from ordinary ids, so 0 and small negative numbers remain usable as pointer ids.
    /// </summary>
    public const int NoPointer = int.MinValue;

    public RectTransform? background;
    public RectTransform? stick;
    public float stickRadius = 60;

    public event Action<Vector2>? InputChanged;

    private bool _isThumbstickMovable = true;
    /// <summary>
    /// Null until Start has run; Reset then leaves the ring where it is.
    /// </summary>
    private Vector3? _initialBgPosition;
    private Vector3? _initialStickPosition;
    private int _pointerID = NoPointer;

    public bool IsHeld => _pointerID != NoPointer;
    public int PointerId => _pointerID;
    public bool IsThumbstickMovable => _isThumbstickMovable;

    public void Init()
    {
        Node.SetActive(true);
        background?.Node.SetActive(true);
        stick?.Node.SetActive(true);
    }

    public void Cleanup()
    {
        Node.SetActive(false);
        background?.Node.SetActive(false);
        stick?.Node.SetActive(false);
    }

    protected override void Start()
    {
        if (background != null) _initialBgPosition = new Vector3(background.AnchoredPosition, 0);
        if (stick != null) _initialStickPosition = new Vector3(stick.AnchoredPosition, 0);
    }

    protected override void OnEnable()
    {
        _isThumbstickMovable = SurvivalSettings.IsThumbstickMovable;
        EventRegistry.RegisterListener(SurvivalEvents.ThumbstickSettingChanged, new Listener<bool>(OnThumbstickSettingChanged));
        Send(Vector2.Zero);
    }

    protected override void OnDisable()
    {
        // Ends a hold that disabling cuts short, so listeners receive zero and the next pointer
        // down is accepted.
        Reset();
        // Skipped once the session is gone. The new delegate can stand for the registered one
        // because delegates with the same target and method compare equal.
        if (run.SurvivalSession.CurrentOrNull != null)
            EventRegistry.UnregisterListener(SurvivalEvents.ThumbstickSettingChanged, new Listener<bool>(OnThumbstickSettingChanged));
    }

    private void OnThumbstickSettingChanged(bool movable) => _isThumbstickMovable = movable;

    public void OnPointerDown(PointerEventData eventData) => PointerDown(eventData.PointerId, ToLocal(eventData.Position));

    public void OnDrag(PointerEventData eventData) => Drag(eventData.PointerId, ToLocal(eventData.Position));

    public void OnPointerUp(PointerEventData eventData) => PointerUp(eventData.PointerId);

    private Vector2 ToLocal(Vector2 screen)
    {
        var rt = Node.GetComponent<RectTransform>();
        return rt != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, out var local) ? local : screen;
    }

    /// <summary>A pointer went down at a point of the area's local space.</summary>
    public void PointerDown(int pointerId, Vector2 local)
    {
        if (_pointerID != NoPointer) return;
        _pointerID = pointerId;
        if (background != null) background.AnchoredPosition = local;
        if (stick != null) stick.AnchoredPosition = local;
    }

    public void Drag(int pointerId, Vector2 local)
    {
        // The second test matters when a caller passes NoPointer itself while nothing is held.
        if (pointerId != _pointerID || _pointerID == NoPointer) return;
        var centre = background?.AnchoredPosition ?? Vector2.Zero;
        var d = Vector2.Distance(local, centre);
        if (d == 0)
        {
            Send(Vector2.Zero);
            return;
        }
        // The direction has length 1 or is zero, so listeners learn where the pointer is but not
        // how far. Very small distances count as zero rather than being scaled up.
        var dir = d <= 0.00001f ? Vector2.Zero : (local - centre) / d;
        if (_isThumbstickMovable && d > stickRadius)
        {
            // With radius 60, centre (0, 0) and pointer (100, 0), the ring moves to (40, 0) and
            // the knob sits at (100, 0). A fixed ring stays put and the knob stops at (60, 0).
            // Both send (1, 0).
            centre += dir * (d - stickRadius);
            if (background != null) background.AnchoredPosition = centre;
        }
        var knob = Vector2.Distance(local, centre) > stickRadius ? centre + dir * stickRadius : local;
        if (stick != null) stick.AnchoredPosition = knob;
        Send(dir);
    }

    public void PointerUp(int pointerId)
    {
        if (pointerId != _pointerID || _pointerID == NoPointer) return;
        Reset();
    }

    private void Reset()
    {
        // Sent before the pointer is cleared, so during a release listeners still see IsHeld as
        // true.
        Send(Vector2.Zero);
        if (_initialBgPosition is { } bg && background != null) background.AnchoredPosition = new Vector2(bg.X, bg.Y);
        if (_initialStickPosition is { } st && stick != null) stick.AnchoredPosition = new Vector2(st.X, st.Y);
        _pointerID = NoPointer;
    }

    private void Send(Vector2 v) => InputChanged?.Invoke(v);
}
