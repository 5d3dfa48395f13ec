/*
 * Makes one private copy of a material on the first request and hands out that same copy on later
 * ones, so the gradient settings stay with this component. The setters store their values in
 * fields and then push the whole set to the copy. Before the copy exists a push does nothing, and
 * the first request applies whatever was stored by then. A size change resends only the width and
 * height.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;

namespace tolvApp.ui;

/// <summary>
/// Gives the image beside it rounded corners, a two-colour gradient and a border: the image draws with this
/// component's own copy of its material, carrying the gradient shader's properties.
/// </summary>
public sealed class BorderAndGradient : Component, IMaterialModifier
{
    public Image? image;
    public Color color1 = Color.White;
    public Color color2 = Color.White;
    public float gradientStrength = 30;
    public float corner = 15;
    public float border;
    public Color borderColor = Color.Black;
    [NotCopied] private Material? _ownMaterial;
    private RectTransform? _rect;

    protected override void Awake()
    {
        _rect = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
        _rect.SizeChanged += OnSizeChanged;
    }

    public Material? GetModifiedMaterial(Material? baseMaterial)
    {
        // Only the first call reads baseMaterial; a different base passed later has no effect on
        // the copy.
        if (_ownMaterial == null)
        {
            _ownMaterial = new Material(baseMaterial ?? GradientShader.DefaultMaterial);
            PushProperties();
        }
        return _ownMaterial;
    }

    public void SetGradientColors(Color c1, Color c2)
    {
        color1 = c1;
        color2 = c2;
        PushProperties();
    }

    public void SetBackgroundColor(Color color) => SetGradientColors(color, color);

    public void SetBorderColor(Color color)
    {
        borderColor = color;
        PushProperties();
    }

    private void PushProperties()
    {
        // Writing the public fields directly does not reach an existing material until one of the
        // setters runs this.
        if (_ownMaterial == null) return;
        _ownMaterial.SetColor(GradientGraphic.Color1, color1);
        _ownMaterial.SetColor(GradientGraphic.Color2Property, color2);
        _ownMaterial.SetFloat(GradientGraphic.GradientStrength, gradientStrength);
        _ownMaterial.SetFloat(GradientGraphic.CornerRoundness, corner);
        _ownMaterial.SetFloat(GradientGraphic.BorderWidth, border);
        _ownMaterial.SetColor(GradientGraphic.BorderColor, borderColor);
        PushDimensions();
    }

    private void PushDimensions()
    {
        if (_ownMaterial == null) return;
        // The assigned image's rectangle wins over this node's own; with neither, the size is sent
        // as 0 by 0.
        var size = (image != null ? image.RectTransform : _rect)?.Rect.Size ?? Vector2.Zero;
        _ownMaterial.SetFloat(GradientGraphic.Width, size.X);
        _ownMaterial.SetFloat(GradientGraphic.Height, size.Y);
    }

    private void OnSizeChanged(RectTransform rect, Vector2 size) => PushDimensions();

    protected override void OnDestroy()
    {
        if (_rect is { IsAlive: true }) _rect.SizeChanged -= OnSizeChanged;
        _ownMaterial = null;
    }
}
