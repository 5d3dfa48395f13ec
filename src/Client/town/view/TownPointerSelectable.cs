using Engine.Core;
using Engine.UI;

namespace tolvApp.town;

/// <summary>
/// The pointer logic shared by buildings and partners: highlight while hovered, pressed or selected, a click
/// that was not a drag, and a lock that takes all of that away.
/// </summary>
public sealed class TownPointerSelectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public event Action? Clicked;
    private event Action<bool>? _highlightStateChanged;

    private bool _selected, _hovered, _locked, _pointerDownOrigin;
    private bool? _highlightState;

    /// <summary>A new handler hears the stored state at once.</summary>
    public event Action<bool> HighlightStateChanged
    {
        add
        {
            _highlightStateChanged += value;
            if (_highlightState is { } s) value?.Invoke(s);
        }
        remove => _highlightStateChanged -= value;
    }

    public bool HighlightState => _highlightState ?? Compute();
    public bool IsSelected => _selected;
    public bool IsLocked => _locked;
    public bool IsHovered => _hovered;

    protected override void Awake() => RefreshHighlight();

    private bool Compute() => _selected || _hovered || _pointerDownOrigin;

    public bool RefreshHighlight()
    {
        var state = Compute();
        if (_highlightState != state)
        {
            _highlightState = state;
            _highlightStateChanged?.Invoke(state);
        }
        return state;
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        // A press that began elsewhere does not light this object up as it passes over it.
        if (_hovered || _locked || (eventData.PointerPress != null && !_pointerDownOrigin)) return;
        _hovered = true;
        RefreshHighlight();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (!_hovered) return;
        _hovered = false;
        RefreshHighlight();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_pointerDownOrigin || _locked) return;
        _pointerDownOrigin = true;
        RefreshHighlight();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_pointerDownOrigin) return;
        _pointerDownOrigin = false;
        RefreshHighlight();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Dragging || _locked) return;
        Clicked?.Invoke();
    }

    public void SetSelected(bool selected)
    {
        if (selected == _selected || (selected && _locked)) return;
        _selected = selected;
        RefreshHighlight();
    }

    public void SetLocked(bool locked)
    {
        if (locked == _locked) return;
        _locked = locked;
        if (locked)
        {
            _selected = false;
            _hovered = false;
        }
        RefreshHighlight();
    }

    protected override void OnDisable()
    {
        if (!_hovered && !_pointerDownOrigin) return;
        _hovered = false;
        _pointerDownOrigin = false;
        RefreshHighlight();
    }
}
