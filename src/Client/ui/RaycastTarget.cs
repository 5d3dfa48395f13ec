/*
 * Gives a node, such as the back swipe's strip, a hit area without an Image.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace tolvApp.ui;

/// <summary>An invisible graphic: receives pointer hits, draws nothing.</summary>
public sealed class RaycastTarget : Graphic
{
    protected override void Awake()
    {
        base.Awake();
        RaycastTarget = true;
        Color = new Color(0, 0, 0, 0);
        RaycastPadding = Vector4.Zero;
    }

    /// <summary>
    /// Left empty, so a Color set after Awake still shows nothing.
    /// </summary>
    protected override void OnDraw(in DrawContext ctx, Rect worldRect, Color color) { }
}
