using Engine.Core;

namespace Engine.UI;

/// <summary>A rectangular mask that uses its node's graphic: clips the subtree to the rectangle, optionally hiding the graphic itself.</summary>
public sealed class Mask : Component, IClipper
{
    private RectTransform? _rect;
    private bool _showMaskGraphic = true;

    public RectTransform RectTransform => _rect ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
    public Rect ClipRect => RectTransform.WorldRect;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            _showMaskGraphic = value;
            var g = GetComponent<Graphic>();
            if (g != null) g.HiddenByMask = !value;
        }
    }

    protected internal override void Awake()
    {
        _ = RectTransform;
        ShowMaskGraphic = _showMaskGraphic;
    }
}
