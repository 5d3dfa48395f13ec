using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace tolvApp.ui;

/// <summary>A child whose own size drives its parent's width and/or height (the parent keeps its anchors).</summary>
public sealed class ControlElementSize : Component
{
    public RectTransform? parent;
    public bool controlWidth;
    public bool controlHeight;

    private RectTransform? _rtx;

    protected override void Awake()
    {
        _rtx = GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
        _rtx.SizeChanged += OnSizeChanged;
    }

    protected override void Start() => Apply();

    protected override void OnDestroy()
    {
        if (_rtx != null) _rtx.SizeChanged -= OnSizeChanged;
    }

    private void OnSizeChanged(RectTransform rt, Vector2 size)
    {
        if (IsActiveAndEnabled) Apply();
    }

    /// <summary>Sets the parent's size from this rectangle's now.</summary>
    public void Apply()
    {
        if (parent == null || _rtx == null) return;
        var size = _rtx.Size;
        if (controlWidth) parent.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        if (controlHeight) parent.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
    }
}
