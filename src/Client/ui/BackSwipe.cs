using System.Collections;
using Engine.Core;
using Engine.UI;

namespace tolvApp.ui;

/// <summary>
/// An edge strip that presses the topmost back button when a one-finger swipe from the screen edge is
/// released far enough in; a hint panel slides in with the finger and its arrow pulses once far enough.
/// The event system hands it the drag events; the strip needs a hit target (a <see cref="RaycastTarget"/>).
/// </summary>
public sealed class BackSwipe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float ScaleMultiplier = 0.5f;
    public const float UiDistancePadding = 20f;
    public const float MinScaleFactor = 1.0f;
    public const float MaxScaleFactor = 1.1f;

    /// <summary>The hint panel (set by the builder).</summary>
    public IBackSwipeHint? hint;
    /// <summary>True: swipe from the left edge; false: from the right edge.</summary>
    public bool isLeft = true;

    private bool _isSwipeCorrect;
    private float _uiDistance;
    private float _scaleMultiplier = ScaleMultiplier;
    private float _dragDistance;
    private Engine.Routines.Routine? _arrowRoutine;

    protected override void Awake() => _uiDistance = (hint?.Width ?? 0f) + UiDistancePadding;

    public void OnBeginDrag(int touchCount)
    {
        _isSwipeCorrect = touchCount < 2;
        StopRoutine(_arrowRoutine);
        _arrowRoutine = IsActiveAndEnabled ? StartRoutine(Arrow()) : null;
    }

    /// <param name="x">The pointer's x position in pixels.</param>
    public void OnDrag(float x, int touchCount)
    {
        if (touchCount > 1)
        {
            // Stays cancelled until the next drag begins, even when the fingers lift one by one.
            _isSwipeCorrect = false;
            if (hint != null) hint.Visible = false;
            return;
        }
        _dragDistance = DistanceFromEdge(x);
        if (hint == null) return;
        var f = Fraction();
        hint.X = isLeft ? f * _uiDistance : hint.CanvasPixelWidth - f * _uiDistance;
        hint.Alpha = Math.Clamp(1.5f * f, 0f, 1f);
        hint.Visible = _isSwipeCorrect;
    }

    public void OnEndDrag(float x)
    {
        StopRoutine(_arrowRoutine);
        _arrowRoutine = null;
        if (hint != null) hint.Visible = false;
        if (_isSwipeCorrect && DistanceFromEdge(x) > _uiDistance) BackButtonRegistry.UseBackButton();
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData) => OnBeginDrag(UiPorts.Current.TouchCount());

    void IDragHandler.OnDrag(PointerEventData eventData) => OnDrag(eventData.Position.X, UiPorts.Current.TouchCount());

    void IEndDragHandler.OnEndDrag(PointerEventData eventData) => OnEndDrag(eventData.Position.X);

    private float DistanceFromEdge(float x) => isLeft ? x : (hint?.CanvasPixelWidth ?? 0f) - x;

    private float Fraction() => _uiDistance > 0 ? Math.Min(_dragDistance / _uiDistance, 1f) : 1f;

    private IEnumerator Arrow()
    {
        while (true)
        {
            yield return null;
            if (!_isSwipeCorrect || hint == null) continue;
            if (Fraction() >= 1f)
            {
                var s = hint.ArrowScale + _scaleMultiplier * Time.DeltaTime;
                if (s > MaxScaleFactor) _scaleMultiplier = -ScaleMultiplier;
                else if (s < MinScaleFactor) _scaleMultiplier = ScaleMultiplier;
                hint.ArrowScale = s < MinScaleFactor ? MinScaleFactor : Math.Min(s, MaxScaleFactor);
            }
            else
            {
                _scaleMultiplier = ScaleMultiplier;
                hint.ArrowScale = MinScaleFactor;
            }
        }
    }
}
