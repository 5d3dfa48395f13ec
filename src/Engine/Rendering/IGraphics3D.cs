using System.Numerics;
using Engine.Backends;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// One camera's pass: view and projection matrices (row vectors, as System.Numerics), the viewport in window
/// pixels (y up from the bottom-left), what to clear, the camera's axes for camera-facing quads and the
/// colour the edge fog fades to (the camera's background).
/// </summary>
public readonly record struct CameraPass(Matrix4x4 View, Matrix4x4 Projection, Rect Viewport, Color? ClearColor, bool ClearDepth,
    Vector3 Position, Vector3 Right, Vector3 Up)
{
    public Color FogColor { get; init; } = ClearColor ?? new Color(40, 44, 60);
}

/// <summary>A camera-facing square of a world-space particle.</summary>
public struct Billboard
{
    public Vector3 Position;
    public float Size;
    public Color Color;
}

/// <summary>The 3D side of a backend: camera passes with depth test, meshes drawn with a material and a matrix.</summary>
public interface IGraphics3D
{
    void BeginCamera(in CameraPass pass);
    /// <summary>Draws one sub-mesh; the backend uploads the mesh on first use and again after it changed.</summary>
    void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world);
    /// <summary>Uploads a mesh now (or again after it changed) instead of at its first draw.</summary>
    void Prepare(Mesh mesh);
    /// <summary>Draws depth-tested squares facing the camera, textured with the sprite's texture when given.</summary>
    void DrawBillboards(ReadOnlySpan<Billboard> billboards, TextureHandle texture, Rect sourceUv);
    void EndCamera();
    /// <summary>
    /// Until <see cref="EndWorldCanvas"/>, the 2D calls draw in the camera's pass on a plane: their pixel
    /// coordinates (x right, y down) go through <paramref name="canvasToWorld"/> (rlgl's matrix stack), with no
    /// depth test, so the plane shows over everything drawn before it.
    /// </summary>
    void BeginWorldCanvas(in Matrix4x4 canvasToWorld);
    void EndWorldCanvas();
}
