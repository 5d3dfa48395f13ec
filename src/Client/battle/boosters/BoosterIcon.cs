using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace tolvApp.battle.boosters;

/// <summary>One booster's icon on a battle name plate: full alpha when the party used the booster, dimmed otherwise.</summary>
public sealed class BoosterIcon : Component
{
    // Settings of the template.
    public CanvasGroup canvasGroup = null!;
    public string boosterName = "";
    /// <summary>The icon's alpha when enabled (x) and when disabled (y).</summary>
    public Vector2 alphaEnabledDisabled = new(1f, 0.4f);

    public string BoosterName => boosterName;
    public bool IsEnabled { get; private set; }

    /// <summary>Sets the alpha of the state; an alpha of 0 hides the icon altogether.</summary>
    public void SetEnabled(bool enabled)
    {
        IsEnabled = enabled;
        var alpha = enabled ? alphaEnabledDisabled.X : alphaEnabledDisabled.Y;
        canvasGroup.Alpha = alpha;
        Node.SetActive(alpha > 0);
    }
}
