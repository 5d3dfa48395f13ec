/*
 * Builds a canvas with one scroll view on it, so that tests can move the content and read where it
 * ends up. The constructor makes the viewport, puts the content under it and attaches the scroll
 * component that links both along the chosen axis. Drag feeds that component pointer events
 * directly, without running a frame, and Position reads back the result. Disposing the object
 * disposes the kit it owns.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Vark.Core.Extensions;
using Vark.Shared.UI;

namespace Vark.Tests.Scrolling;

/// <summary>A kinetic scroll view over a viewport at the canvas origin, its content anchored at the viewport's origin.</summary>
internal sealed class ScrollKit : IDisposable
{
    public ScrollKit(LayoutAxis axis = LayoutAxis.Vertical, float viewport = 500, float pivot = 0, float cross = 300)
    {
        Kit = new VarkKit(1000, 800);
        var size = axis == LayoutAxis.Vertical ? new Vector2(cross, viewport) : new Vector2(viewport, cross);
        ViewPort = Kit.Rect("Scroll", 0, 0, size.X, size.Y);
        ViewPort.Pivot = axis == LayoutAxis.Vertical ? new Vector2(0, pivot) : new Vector2(pivot, 0);
        // Offsetting by pivot times size keeps the rectangle at the canvas origin: pivot 0.5 and
        // length 500 give 250.
        ViewPort.AnchoredPosition = ViewPort.Pivot * size;
        ViewPort.Node.AddComponent<Image>(i => i.Color = Engine.Color.Clear); // hit by the wheel
        Content = Kit.Rect("Content", 0, 0, size.X, size.Y, ViewPort.Node);
        Scroll = ViewPort.Node.AddComponent<VarkScrollRect>(s =>
        {
            s.scrollAxis = axis;
            s.viewPort = ViewPort;
            s.content = Content;
        });
    }

    public VarkKit Kit { get; }
    public RectTransform ViewPort { get; }
    public RectTransform Content { get; }
    public VarkScrollRect Scroll { get; }
    public float Position => Scroll.ContentPosition;

    public PointerEventData Pointer(Vector2 at)
    {
        var e = new PointerEventData(EventSystem.Current!) { Position = at };
        return e;
    }

    /// <summary>A drag along the axis by <paramref name="distance"/> from the viewport's middle.</summary>
    public void Drag(float distance, bool release = true)
    {
        var start = ViewPort.WorldRect.Center;
        var d = Scroll.ScrollAxis == LayoutAxis.Vertical ? new Vector2(0, distance) : new Vector2(distance, 0);
        Scroll.OnBeginDrag(Pointer(start));
        Scroll.OnDrag(Pointer(start + d));
        // The release repeats the last drag point, so it adds no distance; leaving it out keeps a
        // stretched position readable.
        if (release) Scroll.OnEndDrag(Pointer(start + d));
    }

    public void Dispose() => Kit.Dispose();
}
