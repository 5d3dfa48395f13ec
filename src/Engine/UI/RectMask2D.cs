using Engine.Core;

namespace Engine.UI;

/// <summary>Clips drawing and hit tests of the subtree to this rectangle; masks nest by intersection.</summary>
public sealed class RectMask2D : Component, IClipper
{
    private RectTransform? _rect;

    public RectTransform RectTransform => _rect ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
    public Rect ClipRect => RectTransform.WorldRect;

    protected internal override void Awake() => _ = RectTransform;
}
