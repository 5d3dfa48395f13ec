using Engine.Core;
using Engine.UI;

namespace tolvApp.shop.pages;

/// <summary>Fades the window's canvas group in over a quarter second each time it is shown.</summary>
public sealed class ShopFade : Component
{
    public const string FadeInState = "ShopFadeIn";
    public const float Duration = 0.25f;

    public CanvasGroup? group;
    private float _elapsed;

    public bool IsFading => _elapsed < Duration;

    protected override void OnEnable()
    {
        _elapsed = 0;
        if (group != null) group.Alpha = 0;
    }

    protected override void Update()
    {
        if (group == null || _elapsed >= Duration) return;
        _elapsed += Time.UnscaledDeltaTime;
        group.Alpha = Math.Min(1f, _elapsed / Duration);
    }
}
