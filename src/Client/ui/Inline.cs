using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;

namespace tolvApp.ui;

/// <summary>
/// An inner outline for a UI graphic: the graphic's vertices take <see cref="effectColor"/> and an unchanged
/// copy moved inwards is drawn over them, so a band of the colour shows inside each edge, as wide as its inset.
/// </summary>
public sealed class Inline : Component, IMeshModifier
{
    /// <summary>Insets: x the right edge, y the top, z the left, w the bottom.</summary>
    public Vector4 effectDistanceValues;
    public Color effectColor = new(0, 0, 0, 255);
    public bool highPrecisionInline;

    private readonly List<UIVertex> _stream = new();

    public bool UseSimplifiedBounds => !highPrecisionInline;
    public bool UseSignedNormal => !highPrecisionInline;

    protected override void OnEnable() => MarkDirty();
    protected override void OnDisable() => MarkDirty();

    /// <summary>Rebuilds the graphic's mesh after the fields were changed.</summary>
    public void MarkDirty() => GetComponent<Graphic>()?.SetVerticesDirty();

    public void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        var graphic = GetComponent<Graphic>();
        vh.GetUIVertexStream(_stream);
        var n = _stream.Count;
        if (n == 0) return;

        Vector2 min, max;
        if (highPrecisionInline)
        {
            min = new Vector2(float.MaxValue);
            max = new Vector2(float.MinValue);
            foreach (var v in _stream)
            {
                min = Vector2.Min(min, v.Position);
                max = Vector2.Max(max, v.Position);
            }
        }
        else
        {
            var r = graphic?.RectTransform.Rect ?? default;
            min = new Vector2(r.X, r.Y);
            max = new Vector2(r.XMax, r.YMax);
        }
        var scale = graphic?.RectTransform.WorldScale ?? Vector2.One;
        var sx = scale.X == 0 ? 1 : scale.X;
        var sy = scale.Y == 0 ? 1 : scale.Y;
        var e = effectDistanceValues;

        _stream.Capacity = Math.Max(_stream.Capacity, 2 * n);
        for (var i = 0; i < n; i++)
        {
            var v = _stream[i];
            var copy = v;
            var u = Normalised(v.Position.X, min.X, max.X);
            var w = Normalised(v.Position.Y, min.Y, max.Y);
            float fx, fy;
            if (highPrecisionInline)
            {
                fx = 2 * (u - 0.5f);
                fy = 2 * (w - 0.5f);
            }
            else
            {
                fx = MathF.Sign(u - 0.5f);
                fy = MathF.Sign(w - 0.5f);
            }
            var x = v.Position.X - fx * (fx > 0 ? e.X : e.Z) / sx;
            var y = v.Position.Y - fy * (fy > 0 ? e.Y : e.W) / sy;
            copy.Position = new Vector2(x, y);
            v.Color = effectColor;
            _stream[i] = v;
            _stream.Add(copy);
        }
        vh.AddUIVertexTriangleStream(_stream);
    }

    private static float Normalised(float value, float min, float max)
    {
        var extent = max - min;
        return extent == 0 ? 0 : Math.Clamp((value - min) / extent, 0f, 1f);
    }
}
