using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Conversions between screen points (pixels from the window's bottom-left, y up) and rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>Turns the backend's mouse position (y down from the top) into a screen point (y up).</summary>
    public static Vector2 FromBackend(Vector2 backendPoint)
    {
        var h = Runtime.CurrentOrNull?.Backend.Window.Height ?? 0;
        return new Vector2(backendPoint.X, h - backendPoint.Y);
    }

    /// <summary>The reverse of <see cref="FromBackend"/>.</summary>
    public static Vector2 ToBackend(Vector2 screenPoint) => FromBackend(screenPoint);

    /// <summary>A screen point in the canvas's world UI space (identity for screen canvases).</summary>
    public static bool ScreenToCanvasWorld(Canvas? canvas, Vector2 screenPoint, out Vector2 world)
    {
        world = screenPoint;
        if (canvas == null) return true;
        var top = canvas;
        for (var p = canvas.ParentCanvas; p != null; p = p.ParentCanvas) top = p;
        if (top.RenderMode != CanvasRenderMode.RenderTexture) return true;
        var m = top.ScreenToTarget?.Invoke(screenPoint);
        if (m == null) return false;
        world = m.Value;
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenToCanvasWorld(rect.Canvas, screenPoint, out var world)) return false;
        localPoint = rect.WorldToLocal(world);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        if (!ScreenToCanvasWorld(rect.Canvas, screenPoint, out var world)) return false;
        return rect.WorldRect.Contains(world);
    }

    /// <summary>A world position on screen through the projection given, else the camera given; identity for UI positions (neither).</summary>
    public static Vector2? WorldToScreenPoint(Vector3 world, Func<Vector3, Vector3?>? project = null, Rendering.Camera? camera = null)
    {
        Vector3? s;
        if (project != null) s = project(world);
        else if (camera != null) s = camera.WorldToScreenPoint(world);
        else return new Vector2(world.X, world.Y);
        return s == null ? null : new Vector2(s.Value.X, s.Value.Y);
    }
}
