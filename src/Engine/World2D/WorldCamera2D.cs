using System.Numerics;
using Engine.Core;

namespace Engine.World2D;

public enum TransparencySortMode
{
    Default,
    Perspective,
    Orthographic,
    CustomAxis,
}

/// <summary>
/// A top-down camera over a y-up world. It looks along +z at the ground plane z = 0, centred on its node's x-y
/// position; its distance is how far its node stands in front of that plane (world z below 0), and the visible
/// world height is that distance times <see cref="HeightPerDistance"/>, so a camera further back shows more.
/// Drawing goes through the backend's 2D camera; the flip to the screen's y-down happens only there.
/// </summary>
public sealed class WorldCamera2D : Component
{
    /// <summary>Visible world height at distance 0 (a camera on or behind the ground plane).</summary>
    public float FallbackVisibleHeight { get; set; } = 18;
    /// <summary>The lens: visible world height per unit of distance.</summary>
    public float HeightPerDistance { get; set; } = 1.2f;
    public TransparencySortMode SortMode { get; set; } = TransparencySortMode.Default;
    public Vector3 SortAxis { get; set; } = new(0, 1, 0);

    /// <summary>The part of the screen the camera draws into, in viewport units (0 … 1, y up).</summary>
    public Engine.Rect ViewportRect { get; set; } = new(0, 0, 1, 1);

    public float Distance => MathF.Max(0, -Node.Position.Z);

    public float VisibleHeight => Distance > 0 ? Distance * HeightPerDistance : FallbackVisibleHeight;

    public Vector2 Target
    {
        get
        {
            var p = Node.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Screen size in pixels (the backend window's).</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var w = Runtime.CurrentOrNull?.Backend.Window;
            return w == null ? new Vector2(1280, 720) : new Vector2(Math.Max(1, w.Width), Math.Max(1, w.Height));
        }
    }

    /// <summary>Pixels per world unit.</summary>
    public float Zoom => ScreenSize.Y * ViewportRect.Height / VisibleHeight;

    /// <summary>The point in viewport units (0 … 1 over the screen, y up); z is the camera's distance.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var screen = ScreenSize;
        var visibleW = VisibleHeight * (screen.X * ViewportRect.Width) / (screen.Y * ViewportRect.Height);
        var t = Target;
        var x = ViewportRect.X + ViewportRect.Width * (0.5f + (world.X - t.X) / visibleW);
        var y = ViewportRect.Y + ViewportRect.Height * (0.5f + (world.Y - t.Y) / VisibleHeight);
        return new Vector3(x, y, Distance);
    }

    /// <summary>The point in screen pixels, y down (the backend's).</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var s = ScreenSize;
        return new Vector2(v.X * s.X, (1 - v.Y) * s.Y);
    }

    /// <summary>A screen pixel (y down) back to the world.</summary>
    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var s = ScreenSize;
        var z = Zoom;
        var t = Target;
        var c = new Vector2(s.X * (ViewportRect.X + ViewportRect.Width / 2), s.Y * (1 - (ViewportRect.Y + ViewportRect.Height / 2)));
        return new Vector2(t.X + (screen.X - c.X) / z, t.Y - (screen.Y - c.Y) / z);
    }

    /// <summary>The world rectangle the camera sees.</summary>
    public Engine.Rect VisibleWorldRect
    {
        get
        {
            var s = ScreenSize;
            var h = VisibleHeight;
            var w = h * (s.X * ViewportRect.Width) / (s.Y * ViewportRect.Height);
            var t = Target;
            return new Engine.Rect(t.X - w / 2, t.Y - h / 2, w, h);
        }
    }

    protected internal override void OnEnable() => World2DSystem.Ensure().Camera ??= this;

    protected internal override void OnDisable()
    {
        var sys = World2DSystem.CurrentOrNull;
        if (sys != null && sys.Camera == this) sys.Camera = null;
    }
}
