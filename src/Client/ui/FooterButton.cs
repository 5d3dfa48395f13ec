using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;

namespace tolvApp.ui;

/// <summary>A navigation button of a footer bar: yellow when selected, with an overlay over a locked entry.</summary>
public sealed class FooterButton : Component
{
    public Button? button;
    public Node? lockedOverlay;
    public List<Graphic> graphicsToColor = new();

    public Button? Button => button;

    /// <summary>The one click listener: the button sound, then <paramref name="callback"/>.</summary>
    public void SetButtonCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (button == null)
        {
            Debug.LogError("FooterButton without a button at " + this.GetPath());
            return;
        }
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            Sound.BUTTON.Play();
            callback();
        });
    }

    public void SetColor(bool isSelected)
    {
        foreach (var g in graphicsToColor)
            if (g != null) g.Color = isSelected ? Colors.Yellow : Colors.White;
    }

    public void SetOverlayActive(bool isActive) => lockedOverlay?.SetActive(isActive);
}
