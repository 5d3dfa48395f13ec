/*
 * Draws the star as ten triangles around a centre vertex, sized by the shorter side of the
 * rectangle so that it is not distorted.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace tolvApp.survival.hud;

/// <summary>A five-pointed star filling its rectangle, painted as a fan of triangles.</summary>
public sealed class StarGraphic : Graphic
{
    public float innerRatio = 0.45f;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform.Rect;
        var outer = MathF.Min(r.Width, r.Height) / 2;
        var c = r.Center;
        vh.AddVert(c, Color.White, Vector2.Zero);
        for (var i = 0; i < 10; i++)
        {
            // Starts at 90 degrees and steps by 36: even points are tips, odd ones notches.
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            var len = i % 2 == 0 ? outer : outer * innerRatio;
            vh.AddVert(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * len, Color.White, Vector2.Zero);
        }
        // The modulo closes the ring: the last triangle is 0, 10, 1.
        for (var i = 0; i < 10; i++) vh.AddTriangle(0, 1 + i, 1 + (i + 1) % 10);
    }
}
