/*
 * Moves a content rectangle along one axis under a viewport; each move is a SetContentPosition
 * followed by HandleScrolled, which updates the state and then raises Scrolled. Drag and wheel
 * handlers write the position at once through ApplyDrag, while LateUpdate either measures drag
 * speed or advances springback, snapping or inertia through JumpTo. Both sides share _velocity,
 * _isDragging and two nullable bounds, which RefreshContentBoundsPositions derives from the inner
 * extents, the margins and the viewport size. Callers supply the extents through the SetMin and
 * SetMax methods, and a null extent leaves that direction open. The first JumpTo or DoScrollTo
 * hooks up the viewport's size notifier.
 */
using System.Collections;
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.UI;
using Vark.Core.Extensions;

namespace Vark.Shared.UI;

/// <summary>
/// One-axis kinetic scroll view: follows drags, stretches like a rubber band past its bounds, coasts with
/// inertia, springs back and may settle on a snap entry. The content position is the content's anchored
/// position along the axis (UI space is y-up). The mouse wheel goes through the drag path, so bounds, rubber
/// band and snapping hold for it too.
/// </summary>
public class VarkScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public const int ScrollLerpModifier = 10;
    public const float DeltaTimeSmoothing = 0.2f;
    public const float EncapsulatedEpsilon = 0.25f;

    /// <summary>
    /// Stretch limit as a fraction of the viewport size: 0.4 of a 400 unit viewport keeps the
    /// overdrag below 160. Zero pins a drag to the bound.
    /// </summary>
    public float boundsRubberbandWidth = 0.4f;
    public float boundsSpringbackDamping = 0.1f;
    /// <summary>
    /// Share of the velocity left after one second of coasting, applied as a power of the frame
    /// time: 1000 units per second drop to 135 after a second, whatever the frame rate.
    /// </summary>
    public float decelerationRate = 0.135f;
    public LayoutAxis scrollAxis = LayoutAxis.Vertical;
    public RectTransform? viewPort;
    public RectTransform? content;
    public float marginStart;
    public float marginEnd;
    public bool useSnapping;
    public bool extendBoundsToSnapTarget;
    /// <summary>
    /// Fraction applied to both the viewport and the entry: 0 lines up their low edges, 0.5 their
    /// centres, 1 their high edges.
    /// </summary>
    public float normalizedSnapPosition;
    public float snapSoftness = 0.15f;
    public float snapTargetLookaheadSecs;
    /// <summary>Content units per scroll unit of a wheel turn.</summary>
    public float wheelSensitivity = 1f;

    private float? _minInnerContentPosition;
    private float? _maxInnerContentPosition;
    private float? _minContentPosition;
    private float? _maxContentPosition;
    /// <summary>
    /// Written only by OnViewportSizeChanged, so it is 0 until the notifier first reports; bounds,
    /// rubber band and snap positions all depend on it.
    /// </summary>
    private float _viewPortSize;
    private bool _isDragging;
    private float _contentStartPos;
    private Vector2 _pointerStartLocalCursor;
    private bool _isInitialized;
    private ContentScrollState _scrollState = ContentScrollState.Uninitialized;
    private float _velocity;
    private float _prevPosition;
    private float _currentOverdrag;
    private IEnumerable<RectTransform>? _snapEntries;
    private RectTransform? _currentSnapTargetEntry;
    /// <summary>
    /// Running average of the unscaled frame time that moves a fifth of the way to each new value.
    /// It starts at 0, so a first frame of 0.02 s gives 0.004.
    /// </summary>
    private float _smoothDeltaTime;
    private Action<ContentScrollState>? _scrollStateChanged;
    private Action<RectTransform?>? _snapTargetChanged;

    public event Action<float>? Scrolled;
    public event Action<float>? OverdragChanged;

    /// <summary>Subscribing calls the handler at once with the current state, also while it is <see cref="ContentScrollState.Uninitialized"/>.</summary>
    public event Action<ContentScrollState> ScrollStateChanged
    {
        add
        {
            _scrollStateChanged += value;
            value?.Invoke(_scrollState);
        }
        remove => _scrollStateChanged -= value;
    }

    /// <summary>Subscribing calls the handler at once when a snap target exists.</summary>
    public event Action<RectTransform?> SnapTargetChanged
    {
        add
        {
            _snapTargetChanged += value;
            if (_currentSnapTargetEntry != null) value?.Invoke(_currentSnapTargetEntry);
        }
        remove => _snapTargetChanged -= value;
    }

    public float BoundsRubberbandWidth { get => boundsRubberbandWidth; set => boundsRubberbandWidth = value; }
    public LayoutAxis ScrollAxis => scrollAxis;
    public RectTransform? ViewPort => viewPort;
    public RectTransform? Content => content;
    public float Velocity { get => _velocity; set => _velocity = value; }
    public ContentScrollState ScrollState => _scrollState;
    public float? MinContentPosition => _minContentPosition;
    public float? MaxContentPosition => _maxContentPosition;
    public RectTransform? CurrentSnapTarget => _currentSnapTargetEntry;
    public bool IsDragging => _isDragging;
    public float ViewPortSize => _viewPortSize;

    /// <summary>The content's anchored position along the axis (0 without content).</summary>
    public float ContentPosition => content == null ? 0 : content.GetPosition(scrollAxis);

    private void SetContentPosition(float value) => content?.SetPosition(value, scrollAxis);

    // ---- operations -----------------------------------------------------------------------------------

    public void JumpTo(float contentPos)
    {
        // Raises Scrolled even when the position does not change, and does not clamp: a position
        // past a bound is pulled back by later LateUpdate calls.
        MaybeInit();
        SetContentPosition(contentPos);
        HandleScrolled();
    }

    public void JumpBy(float jumpDistance) => JumpTo(ContentPosition + jumpDistance);

    public void SettleImmediately()
    {
        _velocity = 0;
        // JumpTo raises Scrolled, whose handlers may alter bounds or entries, and a new snap
        // target may itself shift the bounds, so a second pass reads everything again. The fixed
        // count keeps this from looping forever.
        for (var pass = 0; pass < 2; pass++)
        {
            var p = GetClosestContentPositionInBounds(ContentPosition, out _);
            if (useSnapping)
            {
                RefreshSnapTarget();
                p = FindSnapScrollTargetPos(_currentSnapTargetEntry);
            }
            if (!Approximately(ContentPosition, p)) JumpTo(p);
        }
    }

    public void ResetBounds()
    {
        // HandleScrollState never computes Uninitialized, so clearing the state first guarantees
        // that listeners are notified again, even if the bounds were already null and the refresh
        // found no change.
        _scrollState = ContentScrollState.Uninitialized;
        _minInnerContentPosition = null;
        _maxInnerContentPosition = null;
        RefreshContentBoundsPositions();
        HandleScrollState();
    }

    public void SetMinInnerContentPosition(float? pos)
    {
        // The ends cross over: the lowest inner position limits the highest content position,
        // because content moves up to reveal what lies at its low end. Null removes that limit.
        _minInnerContentPosition = pos;
        RefreshContentBoundsPositions();
    }

    public void SetMaxInnerContentPosition(float? pos)
    {
        _maxInnerContentPosition = pos;
        RefreshContentBoundsPositions();
    }

    /// <summary>
    /// Keeps the sequence itself and enumerates it again at each snap refresh, so a lazy query runs
    /// repeatedly. The target changes at the next refresh, not here.
    /// </summary>
    public void SetSnapTargetEntries(IEnumerable<RectTransform>? entriesRtx) => _snapEntries = entriesRtx;

    public void CancelVelocity() => _velocity = 0;

    /// <summary>A frame-stepped routine that moves at constant speed (scaled time) to the target, stopping at a bound it would pass.</summary>
    public IEnumerator DoScrollTo(float targetPosition, float speed)
    {
        MaybeInit();
        _velocity = 0;
        // Only one of the two loops does the travelling, depending on the side the target is on.
        // The bound is read again each step, so a change during the scroll counts. Speed must be
        // positive. From 0 to 100 at 500 units per second with 0.016 s frames, twelve steps of 8
        // reach 96 and the thirteenth lands exactly on 100.
        while (ContentPosition < targetPosition)
        {
            if (_maxContentPosition is { } upper && targetPosition > upper) targetPosition = upper;
            var step = speed * Time.DeltaTime;
            if (ContentPosition + step > targetPosition)
            {
                JumpTo(targetPosition);
                yield break;
            }
            JumpTo(ContentPosition + step);
            _velocity = 0;
            yield return null;
        }
        while (ContentPosition > targetPosition)
        {
            if (_minContentPosition is { } lower && targetPosition < lower) targetPosition = lower;
            var step = speed * Time.DeltaTime;
            if (ContentPosition - step < targetPosition)
            {
                JumpTo(targetPosition);
                yield break;
            }
            JumpTo(ContentPosition - step);
            _velocity = 0;
            yield return null;
        }
    }

    /// <summary>A frame-stepped routine that eases to the target over a duration (unscaled time); the target is not clamped.</summary>
    public IEnumerator DoScrollTo(float targetPosition, float scrollDuration, AnimationCurve progressCurve)
    {
        // As this is an iterator, the check runs at the first step of the routine, not when the
        // method is called.
        ArgumentNullException.ThrowIfNull(progressCurve);
        MaybeInit();
        _velocity = 0;
        var start = ContentPosition;
        var startTime = Time.UnscaledTime;
        yield return null;
        while (true)
        {
            var t = scrollDuration <= 0 ? 1f : Math.Clamp((float)((Time.UnscaledTime - startTime) / scrollDuration), 0f, 1f);
            // Interpolates from the fixed start, so frame errors do not add up: from 100 to 300, a
            // curve value of 0.25 gives 150. The curve must yield 1 at time 1 to end on the
            // target.
            JumpTo(start + progressCurve.Evaluate(t) * (targetPosition - start));
            _velocity = 0;
            if (t >= 1) yield break;
            yield return null;
        }
    }

    // ---- pointer --------------------------------------------------------------------------------------

    public void OnBeginDrag(PointerEventData eventData) => BeginDragAt(eventData.Position);

    public void OnDrag(PointerEventData eventData)
    {
        if (_isDragging) DragTo(eventData.Position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_isDragging) return;
        // The last pointer move happens after the latest frame step, so it is blended into the
        // velocity here, before the release lets LateUpdate coast with it.
        var before = ContentPosition;
        DragTo(eventData.Position);
        UpdateVelocity(before, ContentPosition);
        _isDragging = false;
    }

    /// <summary>A wheel turn is a drag by the turn times <see cref="wheelSensitivity"/>, released at once.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        if (_isDragging || content == null || viewPort == null || !IsActiveAndEnabled) return;
        var d = eventData.ScrollDelta;
        // Wheel up shows what lies above (vertical) or before (horizontal).
        var amount = scrollAxis == LayoutAxis.Vertical ? -d.Y : (d.X != 0 ? -d.X : d.Y);
        if (amount == 0) return;
        _contentStartPos = ContentPosition;
        _velocity = 0;
        // Set during the move so that Scrolled handlers see IsDragging as true; the finally block
        // clears it even if a handler throws.
        _isDragging = true;
        try { ApplyDrag(_contentStartPos + amount * wheelSensitivity); }
        finally { _isDragging = false; }
    }

    private void BeginDragAt(Vector2 screenPoint)
    {
        if (content == null || viewPort == null || !IsActiveAndEnabled) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewPort, screenPoint, out _pointerStartLocalCursor);
        _contentStartPos = ContentPosition;
        _isDragging = true;
        _velocity = 0;
    }

    private void DragTo(Vector2 screenPoint)
    {
        if (content == null || viewPort == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewPort, screenPoint, out var local)) return;
        // Measured from the start of the drag rather than the previous event, so the rubber band
        // works on the full pointer distance and is not applied to its own result.
        ApplyDrag(_contentStartPos + (local - _pointerStartLocalCursor).GetAxisValue(scrollAxis));
    }

    private void ApplyDrag(float raw)
    {
        if (IsOutOfBounds(raw))
        {
            var bound = _maxContentPosition is { } upper && raw > upper ? upper : _minContentPosition!.Value;
            var d = MathF.Abs(bound - raw);
            var r = boundsRubberbandWidth * _viewPortSize;
            // The remaining overdrag is d * r / (d + r), which approaches r but never reaches it.
            // With bound 0, r = 160 and raw = 160, the content stops at 80; with r = 0 it stays on
            // the bound.
            raw = d + r <= 0 ? bound : raw + (bound - raw) * d / (d + r);
            SetCurrentOverdrag(raw - bound);
        }
        SetContentPosition(raw);
        HandleScrolled();
    }

    protected override void OnDisable()
    {
        _isDragging = false;
        _velocity = 0;
    }

    // ---- frame ----------------------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        _smoothDeltaTime += (Time.UnscaledDeltaTime - _smoothDeltaTime) * DeltaTimeSmoothing;
        var x = ContentPosition;
        var target = GetClosestContentPositionInBounds(x, out var outOfBounds);
        if (useSnapping) RefreshSnapTarget();
        SetCurrentOverdrag(x - target);
        // The order of cases sets priority: a drag blocks all automatic movement, snapping
        // replaces plain springback, and inertia runs only inside the bounds without snapping.
        if (_isDragging)
        {
            UpdateVelocity(_prevPosition, x);
        }
        else if (outOfBounds && !useSnapping)
        {
            x = Damping.SmoothDamp(x, target, ref _velocity, boundsSpringbackDamping, float.PositiveInfinity, _smoothDeltaTime);
            JumpTo(x);
            if (MathF.Abs(_velocity) < 1) _velocity = 0;
        }
        else if (useSnapping)
        {
            var s = FindSnapScrollTargetPos(_currentSnapTargetEntry);
            if (IsOutOfBounds(s))
            {
                EngineLog.Warning("Snap target is out of bounds, snapping to closest in bounds");
                s = GetClosestContentPositionInBounds(s, out _);
            }
            x = Damping.SmoothDamp(x, s, ref _velocity, snapSoftness, float.PositiveInfinity, _smoothDeltaTime);
            JumpTo(x);
        }
        else if (_velocity != 0)
        {
            var v = _velocity * MathF.Pow(decelerationRate, _smoothDeltaTime);
            if (MathF.Abs(v) < 1) v = 0;
            _velocity = v;
            JumpTo(ContentPosition + _smoothDeltaTime * v);
            // Read back because Scrolled handlers may have moved the content during JumpTo.
            x = ContentPosition;
        }
        _prevPosition = x;
    }

    private void UpdateVelocity(float prevPos, float currentPos)
    {
        // Before the first frame step there is no frame time to divide by.
        if (_smoothDeltaTime <= 0) return;
        // Blends towards the measured speed by ten times the frame time, at most fully. At 0.02 s
        // a move of 10 units measures 500 per second, and a velocity of 0 rises to 100.
        var w = Math.Clamp(_smoothDeltaTime * ScrollLerpModifier, 0f, 1f);
        _velocity += ((currentPos - prevPos) / _smoothDeltaTime - _velocity) * w;
    }

    // ---- bounds and state -----------------------------------------------------------------------------

    private void MaybeInit()
    {
        if (_isInitialized) return;
        // Set before the null check, so viewPort must be assigned before the first jump or scroll
        // routine.
        _isInitialized = true;
        if (viewPort == null) return;
        var notifier = viewPort.Node.GetComponent<RectTransformSizeChangeNotifier>() ?? viewPort.Node.AddComponent<RectTransformSizeChangeNotifier>();
        notifier.SizeChanged += OnViewportSizeChanged;
    }

    private void OnViewportSizeChanged(Vector2 size)
    {
        _viewPortSize = size.GetAxisValue(scrollAxis);
        RefreshContentBoundsPositions();
        SettleImmediately();
        // Settling raises nothing when the position already fits, so listeners are told of the new
        // size here.
        HandleScrolled();
    }

    private void RefreshContentBoundsPositions()
    {
        var oldMin = _minContentPosition;
        var oldMax = _maxContentPosition;
        // With a viewport of 400, inner extents 0 to 1000 and no margins, the content may lie
        // between -600 and 0.
        _minContentPosition = _maxInnerContentPosition is { } maxInner ? _viewPortSize - maxInner - marginEnd : null;
        _maxContentPosition = _minInnerContentPosition is { } minInner ? marginStart - minInner : null;
        if (useSnapping && extendBoundsToSnapTarget && _currentSnapTargetEntry != null)
        {
            var s = normalizedSnapPosition;
            var e = _currentSnapTargetEntry.GetSize(scrollAxis);
            var v = _viewPortSize;
            // Widens the range so that end entries can reach the snap line. With s = 0.5, a
            // viewport of 400 and an entry of 100, -600 to 0 becomes -750 to 150.
            if (_minContentPosition is { } lower) _minContentPosition = lower - (1 - s) * (v - e);
            if (_maxContentPosition is { } upper) _maxContentPosition = upper + s * (v - e);
        }
        // Content shorter than the viewport makes the bounds cross. They collapse to one point
        // chosen by the viewport's pivot: for 100 and 0, a pivot of 0.5 gives 50 for both.
        if (_minContentPosition is { } lo && _maxContentPosition is { } hi && lo > hi)
        {
            var p = viewPort == null ? 0 : viewPort.Pivot.GetAxisValue(scrollAxis);
            _minContentPosition = _maxContentPosition = hi + p * (lo - hi);
        }
        if (oldMin != _minContentPosition || oldMax != _maxContentPosition) HandleScrollState();
    }

    private void HandleScrollState()
    {
        var x = ContentPosition;
        ContentScrollState state;
        // Tested first, since with nearly equal bounds the position could count as both End and
        // Start. A missing bound rules out its own end state.
        if (_minContentPosition is { } lower && _maxContentPosition is { } upper && MathF.Abs(lower - upper) < EncapsulatedEpsilon)
            state = ContentScrollState.EncapsulatedByViewport;
        else if (_minContentPosition is { } lo && x <= lo) state = ContentScrollState.End;
        else if (_maxContentPosition is { } hi && x >= hi) state = ContentScrollState.Start;
        else state = ContentScrollState.Mid;
        if (state == _scrollState) return;
        _scrollState = state;
        _scrollStateChanged?.Invoke(state);
    }

    private void HandleScrolled()
    {
        HandleScrollState();
        Scrolled?.Invoke(ContentPosition);
    }

    private bool IsOutOfBounds(float pos) =>
        (_maxContentPosition is { } upper && pos > upper) || (_minContentPosition is { } lower && pos < lower);

    private float GetClosestContentPositionInBounds(float pos, out bool outOfBounds)
    {
        outOfBounds = IsOutOfBounds(pos);
        if (!outOfBounds) return pos;
        // Being out of bounds but not above the upper bound implies that the lower one exists.
        return _maxContentPosition is { } upper && pos > upper ? upper : _minContentPosition!.Value;
    }

    private void SetCurrentOverdrag(float value)
    {
        if (Approximately(value, _currentOverdrag)) return;
        _currentOverdrag = value;
        OverdragChanged?.Invoke(value);
    }

    // ---- snapping -------------------------------------------------------------------------------------

    private RectTransform? FindBestSnapFit(float lookaheadSecs)
    {
        if (_snapEntries == null || !_snapEntries.Any()) return null;
        var s = normalizedSnapPosition;
        // The snap line in content coordinates, at the position expected after the lookahead. With
        // a viewport of 400, s = 0.5, content at -300 and no velocity it is 500, which an entry at
        // 450 of size 100 matches exactly.
        var target = _viewPortSize * s - (ContentPosition + _velocity * lookaheadSecs);
        return EnumerableExtensions.MinBy(_snapEntries, e => MathF.Abs(e.GetPosition(scrollAxis) + s * e.GetSize(scrollAxis) - target));
    }

    private void RefreshSnapTarget()
    {
        var best = FindBestSnapFit(snapTargetLookaheadSecs);
        if (best == _currentSnapTargetEntry) return;
        // Stored before the bounds refresh, which reads its size, and announced last so that
        // handlers see the new target together with its bounds.
        _currentSnapTargetEntry = best;
        if (extendBoundsToSnapTarget) RefreshContentBoundsPositions();
        _snapTargetChanged?.Invoke(best);
    }

    private float FindSnapScrollTargetPos(RectTransform? target)
    {
        if (target == null) return ContentPosition;
        var s = normalizedSnapPosition;
        // Solves the FindBestSnapFit equation for the content position: an entry at 450 of size
        // 100, centred in a viewport of 400, gives -450 - 50 + 200 = -300.
        return -target.GetPosition(scrollAxis) - target.GetSize(scrollAxis) * s + s * _viewPortSize;
    }

    /// <summary>|a - b| below the larger of a millionth of the larger magnitude and eight times the smallest positive float.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
