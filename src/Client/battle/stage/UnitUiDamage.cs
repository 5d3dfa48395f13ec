using Engine.Animation;
using Engine.Core;
using Engine.UI;
using tolvApp.models;

namespace tolvApp.battle;

/// <summary>One damage number of a unit display: the shooter's icon and the units lost; fades out on request.</summary>
public sealed class UnitUiDamage : Component
{
    public const string DamageFadeOut = "DamageFadeOut";

    public SimpleAnimator animator = null!;
    public Image icon = null!;
    public Label text = null!;
    public CanvasGroup group = null!;

    public void SetData(Constants.Unit unit, int damage)
    {
        icon.Sprite = UnitIcons.For(unit.type);
        text.Text = damage.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void FadeOut() => animator.Play(DamageFadeOut);
}
