using Engine.Core;
using Engine.UI;
using tolvApp.core;

namespace tolvApp.ui;

/// <summary>A two-state button: blue with its on graphic and objects when on, red with the off ones when off.</summary>
public sealed class CustomToggle : Component
{
    /// <summary>Raised with the new state on every change, also a programmatic one.</summary>
    public event Action<bool>? Toggled;

    public Button? button;
    public Graphic? offTargetGraphic;
    public Graphic? onTargetGraphic;
    /// <summary>The state; its first value and the first look are the builder's.</summary>
    public bool isOn;
    public List<Node> onObjects = new();
    public List<Node> offObjects = new();

    public Button? Button => button;

    protected override void Awake()
    {
        if (button == null)
        {
            Debug.LogError("CustomToggle without a button at " + this.GetPath());
            return;
        }
        button.OnClick.AddListener(Toggle);
    }

    public void Toggle() => SetOn(!isOn);

    public void SetOn(bool on)
    {
        if (on == isOn) return;
        isOn = on;
        if (button != null)
        {
            button.TargetGraphic = on ? onTargetGraphic : offTargetGraphic;
            button.SetEnabledColors(on ? Colors.MidBlue : Colors.MidRed, true);
        }
        foreach (var n in onObjects) n?.SetActive(on);
        foreach (var n in offObjects) n?.SetActive(!on);
        Toggled?.Invoke(isOn);
    }
}
