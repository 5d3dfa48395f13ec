/*
 * Keeps a value from 0 to 1 and shows it by anchoring a handle within its parent. Values from code
 * and from dragging both pass through Set, which clamps, rounds to steps, places the handle and
 * raises OnValueChanged only for a real change that should be announced. A drag runs from
 * OnBeginDrag, which records where the handle was grabbed, to OnDrag, which turns the pointer
 * position into a value.
 */
using System.Numerics;
using Engine.Backends;

namespace Engine.UI;

/// <summary>A handle of <see cref="Size"/> (share of the track) at <see cref="Value"/> (0..1) along its track.</summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float _value, _size = 0.2f;
    private int _steps;
    /// <summary>
    /// Distance along the axis from the handle's centre to the grabbed point, in local units.
    /// </summary>
    private float _grabOffset;

    public UIEvent<float> OnValueChanged { get; } = new();
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.BottomToTop;

    public float Value { get => _value; set => Set(value, true); }
    public float Size { get => _size; set { _size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }
    /// <summary>0 for a continuous value, else the number of positions.</summary>
    public int NumberOfSteps { get => _steps; set { _steps = Math.Max(0, value); Set(_value, false); } }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reverse => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float input, bool notify)
    {
        var v = Math.Clamp(input, 0f, 1f);
        // Five steps give multiples of 0.25, so 0.3 becomes round(1.2) / 4 = 0.25. One step is
        // left out because it would divide by zero.
        if (_steps > 1) v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Shows a handle or direction that was assigned before enabling.
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (HandleRect == null) return;
        var v = Reverse ? 1 - _value : _value;
        // The handle travels only the part of the track it does not cover: size 0.2 at value 0.5
        // spans 0.4 to 0.6.
        var start = (1 - _size) * v;
        // The cross axis spans the whole track.
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Axis == 0) { min.X = start; max.X = start + _size; }
        else { min.Y = start; max.Y = start + _size; }
        HandleRect.AnchorMin = min;
        HandleRect.AnchorMax = max;
    }

    private RectTransform Track => HandleRect?.Parent ?? RectTransform;

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Stays 0 when the press was outside the handle, and the handle's centre then goes to the
        // pointer.
        _grabOffset = 0;
        if (HandleRect == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(HandleRect, eventData.PressPosition, out var local)) return;
        var r = HandleRect.Rect;
        // Keep the point where the handle was grabbed under the pointer.
        if (r.Contains(local)) _grabOffset = Axis == 0 ? local.X - r.Center.X : local.Y - r.Center.Y;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        var track = Track;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, out var local)) return;
        var r = track.Rect;
        var axis = Axis;
        var full = axis == 0 ? r.Width : r.Height;
        var free = full * (1 - _size);
        // A handle that fills the track has nowhere to go, and the division below needs a positive
        // length.
        if (free <= 0) return;
        // Gives the handle's leading edge along the track. With a track of 200, size 0.2 and no
        // grab offset, a pointer at 100 gives 100 - 20 = 80, and 80 of 160 free units is 0.5.
        var pos = (axis == 0 ? local.X - r.X : local.Y - r.Y) - _grabOffset - full * _size / 2;
        var t = Math.Clamp(pos / free, 0f, 1f);
        Value = Reverse ? 1 - t : t;
    }
}
