/*
 * Keeps an on/off state in step with its group. Clicks, IsOn and SetIsOnWithoutNotify all end in
 * Set, which stores the value, has the group switch the others off, then fades the check mark and
 * raises the event. Enabling lists the toggle in its group, disabling takes it out.
 */
using Engine.Backends;

namespace Engine.UI;

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.UnregisterToggle(this);
            _group = value;
            // Registering comes first because NotifyToggleOn throws for a toggle that is not
            // listed. A disabled toggle is listed later, by OnEnable.
            if (value != null && IsActiveAndEnabled) value.RegisterToggle(this);
            if (value != null && _isOn && IsActiveAndEnabled) value.NotifyToggleOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        // Stored before the group is told: when turning B on switches A off, A's Set finds B on
        // and lets A stay off.
        _isOn = value;
        if (_group != null && IsActiveAndEnabled && _group.IsActiveAndEnabled)
        {
            // Switching off the last one is undone here unless AllowSwitchOff is set; the event
            // then carries true.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(false);
        if (sendCallback) OnValueChanged.Invoke(_isOn);
    }

    private void PlayEffect(bool instant)
    {
        if (Graphic == null || !Graphic.IsAlive) return;
        Graphic.CrossFadeAlpha(_isOn ? 1 : 0, instant ? 0 : 0.1f, true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.RegisterToggle(this);
        PlayEffect(true);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.UnregisterToggle(this);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}
