using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// A rendering camera on its node: it looks along the node's +z with +y up and +x to the right of the
/// picture. Perspective (vertical field of view) or orthographic; draws the layers of its culling mask into
/// its viewport rectangle (fractions of the window, y up). The projection is computed from the lens unless
/// one was set, until <see cref="ResetProjectionMatrix"/>.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    private Matrix4x4? _customProjection;
    private float? _aspect;

    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public Rect Rect { get; set; } = new(0, 0, 1, 1);
    public int CullingMask { get; set; } = LayerMask.Everything;
    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(49, 77, 121);

    /// <summary>
    /// Where the camera draws instead of the window; none draws into the window. A camera with its own target
    /// is a preview: the window's full-screen passes never run on it.
    /// </summary>
    public Backends.RenderTextureHandle TargetTexture { get; set; }

    /// <summary>The camera drawing the scene: the first enabled one tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main => Runtime.CurrentOrNull?.Rendering.MainCamera;

    /// <summary>Width over height of the viewport, unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>The viewport in window pixels, y up from the bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var w = Runtime.CurrentOrNull?.Backend.Window;
            float sw = w?.Width ?? 1, sh = w?.Height ?? 1;
            if (TargetTexture.IsValid) (sw, sh) = (TargetTexture.Width, TargetTexture.Height);
            var r = Rect;
            var x0 = Math.Clamp(r.X, 0, 1) * sw;
            var y0 = Math.Clamp(r.Y, 0, 1) * sh;
            var x1 = Math.Clamp(r.XMax, 0, 1) * sw;
            var y1 = Math.Clamp(r.YMax, 0, 1) * sh;
            return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
    }

    public bool HasCustomProjection => _customProjection.HasValue;

    public Matrix4x4 ProjectionMatrix
    {
        get => _customProjection ?? DefaultProjectionMatrix;
        set => _customProjection = value;
    }

    public void ResetProjectionMatrix() => _customProjection = null;

    /// <summary>The lens's projection (OpenGL depth range, row vectors).</summary>
    public Matrix4x4 DefaultProjectionMatrix => Orthographic
        ? Lens.Orthographic(OrthographicSize, Aspect, NearClipPlane, FarClipPlane)
        : Lens.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>World to camera space: x right, y up, looking down -z.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);
            Matrix4x4.Invert(world, out var inv);
            return inv * FlipZ;
        }
    }

    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    public Matrix4x4 ViewProjection => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>A world point on screen: x and y in window pixels (y up), z its distance in front of the camera; null behind it.</summary>
    public Vector3? WorldToScreenPoint(Vector3 world)
    {
        var view = WorldToCameraMatrix;
        var v = Vector3.Transform(world, view);
        var clip = Vector4.Transform(new Vector4(v, 1), ProjectionMatrix);
        if (clip.W <= 1e-6f && !Orthographic) return null;
        var w = Orthographic ? 1f : clip.W;
        var r = PixelRect;
        return new Vector3(r.X + (clip.X / w + 1) * 0.5f * r.Width, r.Y + (clip.Y / w + 1) * 0.5f * r.Height, -v.Z);
    }

    /// <summary>The ray from the camera through a screen point (window pixels, y up).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        var nx = r.Width > 0 ? (screen.X - r.X) / r.Width * 2 - 1 : 0;
        var ny = r.Height > 0 ? (screen.Y - r.Y) / r.Height * 2 - 1 : 0;
        Matrix4x4.Invert(ViewProjection, out var inv);
        var near = Vector4.Transform(new Vector4(nx, ny, -1, 1), inv);
        var far = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, b - a);
    }

    /// <summary>Whether a world box is at least partly inside the view.</summary>
    public bool IsVisible(in Bounds bounds) => Frustum.FromMatrix(ViewProjection).Intersects(bounds);

    public CameraPass BuildPass()
    {
        var rot = Node.Rotation;
        Color? clear = ClearFlags == CameraClearFlags.SolidColor ? BackgroundColor : null;
        return new CameraPass(WorldToCameraMatrix, ProjectionMatrix, PixelRect, clear, ClearFlags != CameraClearFlags.Nothing,
            Node.Position, Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitY, rot));
    }

    protected internal override void OnEnable() => Runtime.Current.Rendering.Register(this);
    protected internal override void OnDisable() => Runtime.CurrentOrNull?.Rendering.Unregister(this);
}

/// <summary>Projection matrices in OpenGL's depth range for row vectors.</summary>
public static class Lens
{
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1,
            M43 = 2 * far * near / (near - far),
        };
        return m;
    }

    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far) => new()
    {
        M11 = 1f / (size * aspect),
        M22 = 1f / size,
        M33 = -2f / (far - near),
        M43 = -(far + near) / (far - near),
        M44 = 1,
    };
}

/// <summary>The six planes of a view-projection, each (normal, distance) with the inside positive.</summary>
public readonly struct Frustum
{
    private readonly Vector4 _l, _r, _b, _t, _n, _f;

    private Frustum(Vector4 l, Vector4 r, Vector4 b, Vector4 t, Vector4 n, Vector4 f) { _l = l; _r = r; _b = b; _t = t; _n = n; _f = f; }

    public static Frustum FromMatrix(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3);
    }

    public bool Intersects(in Bounds b) =>
        Inside(_l, b) && Inside(_r, b) && Inside(_b, b) && Inside(_t, b) && Inside(_n, b) && Inside(_f, b);

    private static bool Inside(Vector4 p, in Bounds b)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        var e = b.Extents;
        var reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
        return Vector3.Dot(n, b.Center) + p.W + reach >= 0;
    }
}
