/*
 * Moves a content rectangle behind a viewport in answer to drags, the wheel, inertia and two
 * optional scrollbars. Before the position is changed, UpdateBounds measures both rectangles in
 * the viewport's local space, and CalculateOffset works out from those cached bounds how far the
 * content must go back to cover the view. Dragging and scrolling move the content at once, while
 * LateUpdate runs the spring and the glide, derives velocity during a drag, and reports changes to
 * the scrollbars and OnValueChanged. These steps share the cached bounds, so a move has to be
 * followed by a fresh measurement before the next calculation.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Backends;
using Engine.Core;

namespace Engine.UI;

public enum ScrollMovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// The standard scroll view: drags, wheel scrolling and inertia move <see cref="Content"/> inside
/// <see cref="Viewport"/>; past the ends it stretches (elastic) or stops (clamped). Normalised positions run
/// from 0 (left, bottom) to 1 (right, top).
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _rect;
    private RectTransform? _viewport;
    /// <summary>
    /// The two start points are captured once per drag. _prevPosition is the content position at
    /// the last reported change, and LateUpdate also measures the drag velocity from it.
    /// </summary>
    private Vector2 _pointerStart, _contentStart, _velocity, _prevPosition;
    /// <summary>
    /// The bounds are in viewport local units. The previous copies let LateUpdate notice a resized
    /// view or content even when the position stands still.
    /// </summary>
    private Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    /// <summary>
    /// _scrolling lasts from a wheel event to the end of the next LateUpdate and only slows the
    /// elastic spring.
    /// </summary>
    private bool _dragging, _scrolling;
    private Scrollbar? _hBar, _vBar;

    public RectTransform? Content { get; set; }
    public RectTransform Viewport { get => _viewport ?? RectTransform; set => _viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;
    /// <summary>
    /// Smoothing time handed to SmoothDamp, so a larger value makes the content return more slowly.
    /// </summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>
    /// Share of the velocity left after one second: at 0.135 a speed of 1000 falls to 135.
    /// </summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public UIEvent<Vector2> OnValueChanged { get; } = new();
    public bool IsDragging => _dragging;

    public RectTransform RectTransform => _rect ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    public Scrollbar? HorizontalScrollbar
    {
        get => _hBar;
        // The old bar is detached before the new one is attached, so a replaced bar stops moving
        // the content and assigning the same bar twice does not leave two listeners.
        set { _hBar?.OnValueChanged.RemoveListener(SetHorizontalNormalizedPosition); _hBar = value; _hBar?.OnValueChanged.AddListener(SetHorizontalNormalizedPosition); }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _vBar;
        set { _vBar?.OnValueChanged.RemoveListener(SetVerticalNormalizedPosition); _vBar = value; _vBar?.OnValueChanged.AddListener(SetVerticalNormalizedPosition); }
    }

    protected internal override void OnDisable()
    {
        // Clearing the flag makes OnDrag ignore the rest of an interrupted gesture; a new
        // OnBeginDrag is needed after enabling.
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    /// <summary>
    /// Stops the glide only: content past an end is still pulled back, because LateUpdate also runs
    /// for a non-zero offset.
    /// </summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    // ---- bounds ---------------------------------------------------------------------------------------

    private void UpdateBounds()
    {
        var vp = Viewport;
        _viewBounds = vp.Rect;
        if (Content == null) { _contentBounds = default; return; }
        var w = Content.WorldRect;
        var a = vp.WorldToLocal(w.Min);
        var b = vp.WorldToLocal(w.Max);
        // The converted corners can swap order under a mirrored transform, so minimum and maximum
        // are taken again per axis.
        var raw = Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        // Content smaller than the view is treated as the view's size around its pivot.
        var size = raw.Size;
        var center = raw.Center;
        var excess = _viewBounds.Size - size;
        var pivot = Content.Pivot;
        // With a view 0..100, content 0..40 and pivot 0, the excess is 60, the centre moves from
        // 20 to 50 and the bounds become 0..100. The pivot edge stays put and nothing is left to
        // scroll.
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.Width; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.Height; }
        _contentBounds = new Rect(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>
    /// Returns the correction that brings the content, once moved by delta, back over the view.
    /// With a view 0..100, content at 10..210 gives -10 and content at -150..50 gives +50. Zero
    /// means that no gap needs closing; a disabled axis and unrestricted movement also give zero.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovementType.Unrestricted) return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            var minOffset = _viewBounds.X - min.X;
            var maxOffset = _viewBounds.XMax - max.X;
            // The 0.001 tolerance keeps float noise from counting as a gap and starting the
            // spring.
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            var minOffset = _viewBounds.Y - min.Y;
            var maxOffset = _viewBounds.YMax - max.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Turns an overshoot into a damped one that approaches the view size but does not reach it. An
    /// overshoot of 100 in a view of 200 gives (1 - 1 / 1.275) * 200, about 43. An empty view gives
    /// 0, which avoids the division.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null) return;
        var cur = Content.AnchoredPosition;
        // A disabled axis keeps its present coordinate, so callers may pass a full two-axis
        // position.
        if (!Horizontal) position.X = cur.X;
        if (!Vertical) position.Y = cur.Y;
        if (position == cur) return;
        Content.AnchoredPosition = position;
        // Later steps in the same call or frame compute offsets from the cached bounds, which are
        // stale once the content has moved.
        UpdateBounds();
    }

    // ---- pointer --------------------------------------------------------------------------------------

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        // Pressing stops a running glide even if no drag follows.
        _velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsActiveAndEnabled || Content == null) return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(Viewport, eventData.Position, out _pointerStart);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != MouseButton.Left || !IsActiveAndEnabled || Content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(Viewport, eventData.Position, out var local)) return;
        UpdateBounds();
        // Built from the drag's start rather than from the last event, so the damping below is
        // applied to the whole overshoot once and does not build up from event to event.
        var position = _contentStart + (local - _pointerStart);
        // The bounds describe the content where it is now, so the offset needs the move relative
        // to the current position, not the position itself.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            // Adding the offset has put the content exactly at the edge. The offset points back
            // into range, so subtracting its damped form stretches the content outwards again.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        // The velocity is kept, and LateUpdate carries on from it as the glide.
        _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // Wheel up shows what is above: the content moves down.
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal)
        {
            // On a one-axis view the stronger wheel axis drives the movement: a vertical view
            // given (3, -1) scrolls by 3.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (eventData.IsScrolling()) _scrolling = true;
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only clamped content is corrected here; elastic content may overshoot and is brought
        // back by LateUpdate.
        if (MovementType == ScrollMovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    // ---- frame ----------------------------------------------------------------------------------------

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // During a drag the pointer alone sets the position. A zero time step is skipped, as no
        // time has passed to move in.
        if (dt > 0 && !_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var pos = axis == 0 ? position.X : position.Y;
                var v = axis == 0 ? _velocity.X : _velocity.Y;
                // The axes are handled separately, so one can spring back while the other still
                // glides.
                if (MovementType == ScrollMovementType.Elastic && off != 0)
                {
                    var smooth = Elasticity * (_scrolling ? 3f : 1f);
                    pos = Damping.SmoothDamp(pos, pos + off, ref v, smooth, float.PositiveInfinity, dt);
                    // Cutting off speeds below 1 unit per second ends the long tail, so the
                    // movement comes to rest.
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to the elapsed time makes the decay per second the same at
                    // different frame rates.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    pos += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = pos; _velocity.X = v; }
                else { position.Y = pos; _velocity.Y = v; }
            }
            if (MovementType == ScrollMovementType.Clamped)
            {
                // The offset from the start of the frame is out of date once the glide has been
                // added, so it is worked out again for the new position.
                offset = CalculateOffset(position - Content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blending smooths out uneven pointer events: a step of 0.02 s takes 20% of the new
            // velocity, and from 0.1 s on it replaces the old one fully.
            _velocity = Vector2.Lerp(_velocity, newVelocity, Math.Clamp(dt * 10, 0f, 1f));
        }
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars();
            OnValueChanged.Invoke(NormalizedPosition);
            _prevPosition = Content.AnchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
        }
        _scrolling = false;
    }

    private void UpdateScrollbars()
    {
        if (_hBar != null)
        {
            // The handle shrinks while the content is stretched: a view of 100 over content of 400
            // gives 0.25, and with an overshoot of 20 it is 80 / 400 = 0.2.
            _hBar.Size = _contentBounds.Width > 0 ? Math.Clamp((_viewBounds.Width - MathF.Abs(CalculateOffset(Vector2.Zero).X)) / _contentBounds.Width, 0f, 1f) : 1;
            // Notifying here would lead back into SetNormalizedPosition with the bar's clamped
            // value, which would snap stretched content to its edge and zero its velocity.
            _hBar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (_vBar != null)
        {
            _vBar.Size = _contentBounds.Height > 0 ? Math.Clamp((_viewBounds.Height - MathF.Abs(CalculateOffset(Vector2.Zero).Y)) / _contentBounds.Height, 0f, 1f) : 1;
            _vBar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    // ---- normalised position --------------------------------------------------------------------------

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (_contentBounds.Width <= _viewBounds.Width || Content == null) return _viewBounds.X > _contentBounds.X ? 1 : 0;
            // With a view starting at 0 and 100 wide, content 400 wide starting at -75 gives 75 /
            // 300 = 0.25. The result is not clamped, so it leaves 0..1 while the content is past
            // an end.
            return (_viewBounds.X - _contentBounds.X) / (_contentBounds.Width - _viewBounds.Width);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (_contentBounds.Height <= _viewBounds.Height || Content == null) return _viewBounds.Y > _contentBounds.Y ? 1 : 0;
            return (_viewBounds.Y - _contentBounds.Y) / (_contentBounds.Height - _viewBounds.Height);
        }
        set => SetNormalizedPosition(value, 1);
    }

    private void SetHorizontalNormalizedPosition(float v) => SetNormalizedPosition(v, 0);
    private void SetVerticalNormalizedPosition(float v) => SetNormalizedPosition(v, 1);

    /// <summary>
    /// Inverts the getters: the content's minimum edge belongs at the view's minimum less value
    /// times the hidden length, so 0.25 of 300 hidden units puts it at -75. It writes the position
    /// directly, and so also works on an axis closed to dragging. OnValueChanged follows from
    /// LateUpdate, not from here.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content == null) return;
        UpdateBounds();
        var hidden = axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height;
        var viewMin = axis == 0 ? _viewBounds.X : _viewBounds.Y;
        var contentMin = axis == 0 ? _contentBounds.X : _contentBounds.Y;
        var target = viewMin - value * hidden;
        var p = Content.AnchoredPosition;
        // The content's parent is expected to share the viewport's units (it usually is the viewport).
        var delta = target - contentMin;
        // A negligible move returns early and leaves the velocity alone.
        if (MathF.Abs(delta) <= 0.01f) return;
        if (axis == 0) p.X += delta; else p.Y += delta;
        Content.AnchoredPosition = p;
        // Without this a running glide would carry the content away from the position just set.
        if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
        UpdateBounds();
    }
}
