using System.Numerics;
using Engine;
using Engine.UI;

namespace tolvApp.survival.map;

/// <summary>
/// The arrow's picture: a triangle pointing along its node's z rotation. UI rectangles do not rotate, so the
/// mesh turns itself.
/// </summary>
public sealed class IndicatorArrowGraphic : Graphic
{
    private float _drawnAngle = float.NaN;

    private float Angle => 2f * MathF.Atan2(Node.LocalRotation.Z, Node.LocalRotation.W);

    protected override void LateUpdate()
    {
        if (Angle != _drawnAngle) SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var a = _drawnAngle = Angle;
        var r = RectTransform.Rect;
        var half = MathF.Min(r.Width, r.Height) / 2;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var side = new Vector2(-dir.Y, dir.X);
        var c = r.Center;
        // The tip sits on the border, the base inside the screen.
        var tip = c + dir * half;
        var b1 = c - dir * half * 0.5f + side * half * 0.55f;
        var b2 = c - dir * half * 0.5f - side * half * 0.55f;
        vh.AddVert(tip, Color.White, Vector2.Zero);
        vh.AddVert(b1, Color.White, Vector2.Zero);
        vh.AddVert(b2, Color.White, Vector2.Zero);
        vh.AddTriangle(0, 1, 2);
    }
}
