/*
 * Listens to a toggle from Awake until OnDestroy and gives the listed graphics one of two colours
 * on each change.
 */
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.core;

namespace tolvApp.ui;

/// <summary>Recolours graphics with a toggle's state.</summary>
public sealed class ToggleColorTint : Component
{
    public Toggle? toggle;
    public Graphic[] graphics = [];
    public Color onColor = Color.White;
    public Color offColor = Color.White;

    protected override void Awake()
    {
        if (toggle == null)
        {
            Debug.LogError("ToggleColorTint without a toggle at " + this.GetPath());
            return;
        }
        toggle.OnValueChanged.AddListener(Apply);
        // Colours the graphics for the starting state, without waiting for a first change.
        Apply(toggle.IsOn);
    }

    protected override void OnDestroy()
    {
        // The toggle may be unset or destroyed before this component; a live one must drop its
        // reference to Apply.
        if (toggle != null && toggle.IsAlive) toggle.OnValueChanged.RemoveListener(Apply);
    }

    private void Apply(bool isOn)
    {
        // Null or destroyed entries are skipped, so the rest still get their colour.
        foreach (var g in graphics)
            if (g != null && g.IsAlive) g.Color = isOn ? onColor : offColor;
    }
}
