using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Vark.Shared.UI;

/// <summary>Shows an indicator at the top or bottom of a standard scroll view while more content lies beyond that edge.</summary>
public sealed class AccentScrollerEffect : Component
{
    public ScrollRect scrollRect = null!;
    public float tolerance = 2;
    public Node? topEffectContainer;
    public Node? botEffectContainer;
    private readonly Vector3[] _contentCorners = new Vector3[4];
    private readonly Vector3[] _viewportCorners = new Vector3[4];

    protected override void LateUpdate()
    {
        if (scrollRect.Content == null) return;
        scrollRect.Content.GetWorldCorners(_contentCorners);
        scrollRect.Viewport.GetWorldCorners(_viewportCorners);
        botEffectContainer?.SetActive(_viewportCorners[0].Y - _contentCorners[0].Y > tolerance);
        topEffectContainer?.SetActive(_contentCorners[1].Y - _viewportCorners[1].Y > tolerance);
    }
}
