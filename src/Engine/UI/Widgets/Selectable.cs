/*
 * Tracks pointer and selection flags for a widget and turns them into one visible state. The event
 * handlers change a flag and call Refresh, which derives the state through CurrentSelectionState
 * and passes it to DoStateTransition when it differs from the one shown or must be applied
 * instantly. Enabling applies the state afresh and disabling clears the flags and the tint.
 * Permission from canvas groups is cached against a shared version number that Update compares, so
 * a group change reaches the widget without an event of its own.
 */
using Engine.Backends;
using Engine.Core;

namespace Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
public enum SelectableTransition { None, ColorTint }

/// <summary>The tint of each selection state, multiplied by <see cref="ColorMultiplier"/>, faded over <see cref="FadeDuration"/>.</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier, FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(245, 245, 245),
        PressedColor = new Color(200, 200, 200),
        SelectedColor = new Color(245, 245, 245),
        DisabledColor = new Color(200, 200, 200, 128),
        ColorMultiplier = 1,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the interactive widgets: tracks hover, press and selection, and tints its target graphic for the
/// state. It is interactable only when its own switch is on and every canvas group above allows it.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private bool _groupsAllow = true;
    private int _groupVersion = -1;
    /// <summary>
    /// -1 matches no state, so the next Refresh counts as a change.
    /// </summary>
    private SelectionState _shown = (SelectionState)(-1);
    private RectTransform? _rect;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A widget that can no longer be used gives up the selection, but only if it is the
            // one holding it.
            if (!value && EventSystem.Current?.CurrentSelectedGameObject == Node) EventSystem.Current.SetSelectedGameObject(null);
            Refresh(false);
        }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    /// <summary>The tints per state; a change shows at once, not only at the next state change.</summary>
    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            ShowStateNow();
        }
    }

    /// <summary>The graphic tinted by the state; a new one takes the current state's tint at once.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (ReferenceEquals(_targetGraphic, value)) return;
            _targetGraphic = value;
            ShowStateNow();
        }
    }

    private ColorBlock _colors = ColorBlock.Default;
    private Graphic? _targetGraphic;

    // Before it is enabled there is nothing to show: enabling applies the state anyway.
    private void ShowStateNow()
    {
        // The state itself has not changed, only its look, so the instant form is needed to get
        // past the comparison in Refresh.
        if (EnabledState && IsActiveAndEnabled) Refresh(true);
    }
    public RectTransform RectTransform => _rect ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    public bool IsInteractable()
    {
        // The groups are queried again only when the version has moved; otherwise the stored
        // answer is combined with the widget's own switch.
        if (_groupVersion != CanvasGroup.Version)
        {
            _groupVersion = CanvasGroup.Version;
            _groupsAllow = CanvasGroup.AllowsInteraction(Node);
        }
        return _interactable && _groupsAllow;
    }

    /// <summary>
    /// The order of the checks is the priority: disabled hides everything else, and a pressed
    /// widget that is also selected and hovered shows as pressed.
    /// </summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected internal override void Awake()
    {
        // Reading the property finds or adds the RectTransform, so it exists from here on.
        _ = RectTransform;
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        // Drops the cached group answer, since groups may have changed while the widget was
        // disabled and not updating.
        _groupVersion = -1;
        Refresh(true);
    }

    protected internal override void OnDisable()
    {
        // The matching exit, release or deselect may not arrive while disabled, and a leftover
        // flag would show a wrong state on enabling.
        IsPointerDown = IsPointerInside = HasSelection = false;
        _shown = (SelectionState)(-1);
        // White is the neutral tint, so the graphic does not keep the look of its last state.
        if (TargetGraphic is { IsAlive: true } g) g.CrossFadeColor(Color.White, 0, true, true);
    }

    protected internal override void Update()
    {
        // Canvas groups above may have changed.
        if (_groupVersion != CanvasGroup.Version) Refresh(false);
    }

    protected void Refresh(bool instant)
    {
        if (!IsAlive) return;
        var state = CurrentSelectionState;
        if (state == _shown && !instant) return;
        _shown = state;
        DoStateTransition(state, instant);
    }

    /// <summary>
    /// Derived widgets can override this to show states differently; here only a colour tint on a
    /// living graphic is handled.
    /// </summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (Transition != SelectableTransition.ColorTint || TargetGraphic == null || !TargetGraphic.IsAlive) return;
        var c = Colors;
        var color = state switch
        {
            SelectionState.Highlighted => c.HighlightedColor,
            SelectionState.Pressed => c.PressedColor,
            SelectionState.Selected => c.SelectedColor,
            SelectionState.Disabled => c.DisabledColor,
            _ => c.NormalColor,
        };
        // A multiplier of zero or less counts as 1, so leaving it unset does not turn the graphic
        // black and transparent.
        var m = c.ColorMultiplier <= 0 ? 1 : c.ColorMultiplier;
        // Alpha is scaled along with the colour, and channels are capped at 1: with a multiplier
        // of 2, a channel of 100 becomes about 0.78 and one of 200 is cut to 1.
        if (m != 1) color = Color.FromFloats(Math.Min(1, color.R / 255f * m), Math.Min(1, color.G / 255f * m), Math.Min(1, color.B / 255f * m), Math.Min(1, color.A / 255f * m));
        TargetGraphic.CrossFadeColor(color, instant ? 0 : c.FadeDuration, true, true);
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        // Does nothing while a selection change is under way, so that a handler of that change
        // cannot start another.
        if (es == null || es.AlreadySelecting) return;
        es.SetSelectedGameObject(Node);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { IsPointerInside = true; Refresh(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { IsPointerInside = false; Refresh(false); }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        if (IsInteractable()) Select();
        // Recorded even when the widget is not interactable. It still shows as disabled, but turns
        // to pressed if it is allowed again while the button is held.
        IsPointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        // A pointer that leaves with the button down does not clear the press; only this release
        // or disabling does.
        IsPointerDown = false;
        Refresh(false);
    }

    public virtual void OnSelect(BaseEventData eventData) { HasSelection = true; Refresh(false); }
    public virtual void OnDeselect(BaseEventData eventData) { HasSelection = false; Refresh(false); }
}
