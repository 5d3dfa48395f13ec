using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// How a canvas scales: constant, blended between matching the reference width and height, or expanded so the
/// whole reference area fits (the canvas then only grows past it in one direction, never cuts into it).
/// </summary>
public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize, Expand }

/// <summary>Sets its canvas's scale factor each frame: constant, or matching a reference resolution.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 matches the width, 1 the height, between blends logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }
    /// <summary>The factor of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    public float ComputeScale(float width, float height)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return MathF.Max(0.0001f, ConstantScaleFactor);
        if (ScaleMode == CanvasScaleMode.Expand)
            return MathF.Max(0.0001f, MathF.Min(MathF.Max(1, width) / ReferenceResolution.X, MathF.Max(1, height) / ReferenceResolution.Y));
        var lw = MathF.Log2(MathF.Max(1, width) / ReferenceResolution.X);
        var lh = MathF.Log2(MathF.Max(1, height) / ReferenceResolution.Y);
        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }

    internal void Apply(Canvas canvas, float width, float height) => canvas.ScaleFactor = ComputeScale(width, height);
}
