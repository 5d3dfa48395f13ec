/*
 * Holds a number between two limits and shows it with an optional fill and handle. Pressing and
 * dragging go through UpdateDrag, which turns the pointer's place on the track into a share from 0
 * to 1, and NormalizedValue maps that onto the limits. All value changes end in Set, which clamps,
 * rounds if asked, redraws and then notifies.
 */
using System.Numerics;
using Engine.Backends;

namespace Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along its track.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _min, _max = 1;

    public UIEvent<float> OnValueChanged { get; } = new();
    /// <summary>Stretched from the start of the track to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; }
    public bool WholeNumbers { get; set; }

    /// <summary>
    /// Moving a limit clamps the stored value again without raising OnValueChanged. Set the limits
    /// before the value: with the default maximum of 1, a value of 50 is stored as 1.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, false); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); } }

    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        // Equal limits give 0 instead of a division by zero. Limits in reverse order work too:
        // from 10 to 0, a value of 7.5 gives -2.5 / -10 = 0.25.
        get => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reverse => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float input, bool notify)
    {
        // The limits are sorted first because Math.Clamp throws when the minimum exceeds the
        // maximum.
        var v = Math.Clamp(input, MathF.Min(_min, _max), MathF.Max(_min, _max));
        // Halves go to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        // Raised last, so listeners see the new value and the updated visuals.
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (FillRect != null)
        {
            var image = FillRect.GetComponent<Image>();
            // A filled image is cut by its fill amount, so its anchors are left alone; other fills
            // are stretched through their anchors.
            if (image != null && image.Type == ImageType.Filled) image.FillAmount = n;
            else
            {
                var min = Vector2.Zero;
                var max = Vector2.One;
                // At 0.3 the fill spans 0 to 0.3, or 0.7 to 1 when reversed.
                if (axis == 0) { min.X = Reverse ? 1 - n : 0; max.X = Reverse ? 1 : n; }
                else { min.Y = Reverse ? 1 - n : 0; max.Y = Reverse ? 1 : n; }
                FillRect.AnchorMin = min;
                FillRect.AnchorMax = max;
            }
        }
        if (HandleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var p = Reverse ? 1 - n : n;
            // Equal anchors on the main axis pin the handle to a point, while on the cross axis it
            // spans the track.
            if (axis == 0) min.X = max.X = p; else min.Y = max.Y = p;
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private void UpdateDrag(PointerEventData e)
    {
        // The handle's parent is preferred as the track because the handle is anchored in it,
        // which keeps pointer and handle aligned.
        var track = HandleRect?.Parent ?? FillRect?.Parent ?? RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, e.Position, out var local)) return;
        var r = track.Rect;
        var axis = Axis;
        var size = axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        // A pointer 150 units along a track of 200 gives 0.75, or 0.25 after reversal. Beyond the
        // ends the value stays at the limit.
        var t = Math.Clamp(((axis == 0 ? local.X - r.X : local.Y - r.Y)) / size, 0f, 1f);
        NormalizedValue = Reverse ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base runs first, so the slider is selected and marked as pressed before listeners
        // hear of the new value.
        base.OnPointerDown(eventData);
        if (eventData.Button == MouseButton.Left && IsActiveAndEnabled && IsInteractable()) UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left && IsActiveAndEnabled && IsInteractable()) UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

}
