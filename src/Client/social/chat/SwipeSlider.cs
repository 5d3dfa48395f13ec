/*
 * Turns pointer drags into a horizontal offset of slideContent, held between an open end (min) and
 * a closed end (max). The engine's handlers pass each event to the parent first, then call
 * BeginDrag, Drag and EndDrag, which keep the gesture's state. Drag moves the content only past a
 * distance threshold and cancels when the pointer strays too far vertically; StopDragging snaps to
 * one end. EnsureStarted has to measure the ends before anything moves, so BeginDrag and Close
 * call it too.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace tolvApp.social.chat;

/// <summary>
/// The horizontal swipe of a row's content: dragged left it reveals the row's action, and on release it snaps
/// open or closed. Every drag event also goes to the list above, so a vertical drag keeps scrolling it.
/// </summary>
public sealed class SwipeSlider : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? slideContent;
    public float contentHorizontalDistanceMin = -175;
    public float contentHorizontalDistanceMax = 0;
    public float minDragThresholdDistance = 20;
    public float maxVerticalDragThresholdDistance = 50;
    public float openAmountPercentage = 0.5f;

    private float _contentDefaultPosX;
    private bool _isDragging, _canceledDrag, _started;
    private Vector2 _beginDragPos, _beginDragContentPos;
    private float _slideContentPosXMin, _slideContentPosXMax;

    public bool IsDragging => _isDragging;
    public bool IsCanceled => _canceledDrag;
    public float ContentX => slideContent?.AnchoredPosition.X ?? 0;
    public bool IsOpen => slideContent != null && MathF.Abs(ContentX - _slideContentPosXMin) < 0.001f;

    protected override void Awake() => EnsureStarted();

    private void EnsureStarted()
    {
        // Without content nothing is marked as started, so a later call can still measure.
        // Measuring again after a move would shift both ends by the current offset.
        if (_started || slideContent == null) return;
        _started = true;
        _contentDefaultPosX = slideContent.AnchoredPosition.X;
        _slideContentPosXMin = _contentDefaultPosX + contentHorizontalDistanceMin;
        _slideContentPosXMax = _contentDefaultPosX + contentHorizontalDistanceMax;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        Forward(eventData, ExecuteEvents.BeginDrag);
        BeginDrag(eventData.Position, fingers: 1);
    }

    public void OnDrag(PointerEventData eventData)
    {
        Forward(eventData, ExecuteEvents.Drag);
        Drag(eventData.Position, fingers: 1);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        Forward(eventData, ExecuteEvents.EndDrag);
        EndDrag();
    }

    public void BeginDrag(Vector2 point, int fingers)
    {
        EnsureStarted();
        if (fingers > 1)
        {
            StopDragging();
            return;
        }
        _beginDragPos = point;
        // Movement counts from where the content stood, so a drag on an open row starts at the
        // open end.
        _beginDragContentPos = slideContent?.AnchoredPosition ?? Vector2.Zero;
    }

    public void Drag(Vector2 point, int fingers)
    {
        if (_canceledDrag) return;
        if (fingers <= 1 && MathF.Abs(point.Y - _beginDragPos.Y) <= maxVerticalDragThresholdDistance)
        {
            var dx = point.X - _beginDragPos.X;
            if (!_isDragging)
            {
                // The distance counts in both axes. Once it is passed, the content moves by the
                // full dx, including the part spent on the threshold.
                if (Vector2.Distance(point, _beginDragPos) <= minDragThresholdDistance) return;
                _isDragging = true;
            }
            MoveTo(_beginDragContentPos.X + dx);
            return;
        }
        StopDragging();
        // Stays set until EndDrag, so a pointer that comes back to the row's height does not
        // resume the swipe.
        _canceledDrag = true;
    }

    public void EndDrag()
    {
        _canceledDrag = false;
        StopDragging();
    }

    /// <summary>Moves the content to the closed end.</summary>
    public void Close()
    {
        EnsureStarted();
        _isDragging = false;
        MoveTo(_slideContentPosXMax);
    }

    /// <summary>Where a release at <paramref name="x"/> snaps: true for open.</summary>
    public static bool SnapsOpen(float x, float min, float max, float openAmountPercentage)
    {
        // 0 is the open end and 1 the closed one. With -175 to 0 and a limit of 0.5, a release at
        // -100 gives 75/175, about 0.43, and opens; one at -50 gives about 0.71 and closes. Equal
        // ends would divide by zero, so they count as 0.
        var t = min == max ? 0 : Math.Clamp((x - min) / (max - min), 0, 1);
        return !(t > openAmountPercentage);
    }

    private void StopDragging()
    {
        // A tap, or a drag below the threshold, leaves the content where it is.
        if (!_isDragging) return;
        _isDragging = false;
        var open = SnapsOpen(ContentX, _slideContentPosXMin, _slideContentPosXMax, openAmountPercentage);
        MoveTo(open ? _slideContentPosXMin : _slideContentPosXMax);
    }

    private void MoveTo(float x)
    {
        if (slideContent == null) return;
        var p = slideContent.AnchoredPosition;
        slideContent.AnchoredPosition = new Vector2(Math.Clamp(x, _slideContentPosXMin, _slideContentPosXMax), p.Y);
    }

    private void Forward<T>(PointerEventData eventData, Action<T, PointerEventData> call) where T : class
    {
        // The search starts at the parent because this component handles the same events itself.
        var parent = Node.Parent;
        var handler = parent == null ? null : ExecuteEvents.GetEventHandler<T>(parent);
        if (handler != null) ExecuteEvents.Execute(handler, eventData, call);
    }
}
