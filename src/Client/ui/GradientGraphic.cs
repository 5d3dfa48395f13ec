using System.Collections;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Routines;
using Engine.UI;

namespace tolvApp.ui;

/// <summary>
/// A UI graphic drawn by the gradient shader with its own material copy: a rounded rectangle filled with two
/// colours (<see cref="Color"/> and <see cref="Color2"/>) and no border. A button's tint fades between gradient
/// pairs of the palette.
/// </summary>
public sealed class GradientGraphic : Graphic
{
    internal const string Width = "_Width", Height = "_Height", Color1 = "_Color1", Color2Property = "_Color2";
    internal const string GradientStrength = "_GradientStrength", CornerRoundness = "_CornerRoundness";
    internal const string BorderWidth = "_BorderWidth", BorderColor = "_BorderColor";

    public Color color2 = Color.White;
    public float gradientStrength = 30;
    public float corner = 15;
    private Color _color1 = Color.White;
    private Material? _baseMaterial;
    [NotCopied] private Material? _instancedMaterial;
    [NotCopied] private Routine? _fadeRoutine;

    /// <summary>The first gradient colour; ignored while the window is minimised.</summary>
    public override Color Color
    {
        get => _color1;
        set
        {
            if (!ApplicationHasFocus) return;
            _color1 = value;
            SetOnMaterials(Color1, value);
        }
    }

    /// <summary>The second gradient colour; ignored while the window is minimised.</summary>
    public Color Color2
    {
        get => color2;
        set
        {
            if (!ApplicationHasFocus) return;
            color2 = value;
            SetOnMaterials(Color2Property, value);
        }
    }

    /// <summary>The instanced material; setting assigns the base material, an existing copy is kept.</summary>
    public override Material? Material
    {
        get => _instancedMaterial ??= CreateInstance();
        set => _baseMaterial = value;
    }

    // The desktop's background is a minimised window: another window in front still leaves the app in focus.
    private static bool ApplicationHasFocus => Runtime.CurrentOrNull?.Backend.Window.IsMinimized != true;

    public void SetGradientColors(Color c1, Color c2)
    {
        Color = c1;
        Color2 = c2;
    }

    public void SetGradientColors((Color, Color) colors) => SetGradientColors(colors.Item1, colors.Item2);

    private Material CreateInstance()
    {
        var m = new Material(_baseMaterial ?? GradientShader.DefaultMaterial);
        m.SetFloat(BorderWidth, 0);
        m.SetColor(BorderColor, Color.Clear);
        m.SetColor(Color1, _color1);
        m.SetColor(Color2Property, color2);
        m.SetFloat(GradientStrength, gradientStrength);
        m.SetFloat(CornerRoundness, corner);
        var size = RectTransform.Rect.Size;
        m.SetFloat(Width, size.X);
        m.SetFloat(Height, size.Y);
        return m;
    }

    private void SetOnMaterials(string property, Color value)
    {
        if (!IsAlive) return;
        Material!.SetColor(property, value);
        var rendering = MaterialForRendering;
        if (rendering != null && rendering != _instancedMaterial) rendering.SetColor(property, value);
    }

    protected override void Awake()
    {
        base.Awake();
        RectTransform.SizeChanged += OnSizeChanged;
    }

    private void OnSizeChanged(RectTransform rect, Vector2 size)
    {
        if (_instancedMaterial == null) return;
        _instancedMaterial.SetFloat(Width, size.X);
        _instancedMaterial.SetFloat(Height, size.Y);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform.Rect;
        vh.AddVert(new Vector2(r.X, r.Y), Color.White, new Vector2(0, 0));
        vh.AddVert(new Vector2(r.X, r.YMax), Color.White, new Vector2(0, 1));
        vh.AddVert(new Vector2(r.XMax, r.YMax), Color.White, new Vector2(1, 1));
        vh.AddVert(new Vector2(r.XMax, r.Y), Color.White, new Vector2(1, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>Fades both gradient colours to the palette's pair of <paramref name="target"/> (a flat pair for other colours).</summary>
    public override void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        if (!IsAlive || (!useAlpha && !useRgb)) return;
        var current = (_color1, color2);
        var goal = Colors.GetGradientColors(target);
        if (_fadeRoutine != null)
        {
            StopRoutine(_fadeRoutine);
            _fadeRoutine = null;
        }
        if (current == goal) return;
        if (IsActiveAndEnabled && duration > 0) _fadeRoutine = StartRoutine(Fade(current, goal, duration, ignoreTimeScale));
        else SetGradientColors(goal);
    }

    private IEnumerator Fade((Color, Color) from, (Color, Color) to, float duration, bool realTime)
    {
        var start = Now(realTime);
        while (true)
        {
            var now = Now(realTime);
            if (now >= start + duration)
            {
                SetGradientColors(to);
                _fadeRoutine = null;
                yield break;
            }
            var f = Math.Clamp((float)((now - start) / duration), 0f, 1f);
            SetGradientColors(Color.Lerp(from.Item1, to.Item1, f), Color.Lerp(from.Item2, to.Item2, f));
            yield return null;
        }
    }

    private static double Now(bool realTime) => realTime ? Time.UnscaledTime : Time.TimeSinceStart;

    protected override void OnDisable() => _fadeRoutine = null;

    protected override void OnDestroy()
    {
        if (RectTransform.IsAlive) RectTransform.SizeChanged -= OnSizeChanged;
        _instancedMaterial = null;
    }
}
