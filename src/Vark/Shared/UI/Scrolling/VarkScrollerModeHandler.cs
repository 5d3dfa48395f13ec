using Engine.Core;

namespace Vark.Shared.UI;

/// <summary>Switches the rubber band of a <see cref="VarkScrollRect"/> off while its content fits in the viewport, so short content cannot be dragged.</summary>
public sealed class VarkScrollerModeHandler : Component
{
    public VarkScrollRect scrollRect = null!;
    private float _defaultBoundsRubberbandWidth;

    protected override void Awake() => _defaultBoundsRubberbandWidth = scrollRect.BoundsRubberbandWidth;

    protected override void OnEnable() => scrollRect.ScrollStateChanged += OnScrollStateChanged;

    protected override void OnDisable() => scrollRect.ScrollStateChanged -= OnScrollStateChanged;

    public void OnScrollStateChanged(ContentScrollState state) =>
        scrollRect.BoundsRubberbandWidth = state == ContentScrollState.EncapsulatedByViewport ? 0 : _defaultBoundsRubberbandWidth;
}
