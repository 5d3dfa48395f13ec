using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Backends.Headless;

public enum Draw3DKind { BeginCamera, Mesh, Billboards, EndCamera, BeginWorldCanvas, EndWorldCanvas }

/// <summary>One recorded 3D call: a camera pass, a sub-mesh with its material and matrix, or a batch of quads.</summary>
public readonly record struct Draw3DCommand(Draw3DKind Kind, Mesh? Mesh, int SubMesh, Material? Material, Matrix4x4 World, CameraPass Pass, int Count);

public sealed partial class HeadlessGraphics : IGraphics3D
{
    private readonly List<Draw3DCommand> _commands3D = new(1024);
    private long _recorded3DFrame = -1;
    private bool _inCamera;
    private CameraPass _pass;

    /// <summary>The 3D calls of the current frame (or of the last frame, between frames).</summary>
    public IReadOnlyList<Draw3DCommand> Commands3D => _commands3D;

    /// <summary>Sub-meshes drawn in the recorded frame.</summary>
    public int MeshDraws
    {
        get
        {
            var n = 0;
            foreach (var c in _commands3D) if (c.Kind == Draw3DKind.Mesh) n++;
            return n;
        }
    }

    /// <summary>Whether recording 3D calls (off in benchmarks, where only the frame's cost counts).</summary>
    public bool Record3D { get; set; } = true;

    private void Record3DCommand(in Draw3DCommand c)
    {
        if (!Record3D) return;
        var frame = _window.FramesPresented;
        if (frame != _recorded3DFrame)
        {
            _commands3D.Clear();
            _recorded3DFrame = frame;
        }
        _commands3D.Add(c);
    }

    public void BeginCamera(in CameraPass pass)
    {
        if (_inCamera) throw new InvalidOperationException("camera passes do not nest");
        _inCamera = true;
        _pass = pass;
        Record3DCommand(new Draw3DCommand(Draw3DKind.BeginCamera, null, 0, null, Matrix4x4.Identity, pass, 0));
    }

    // Kept on the mesh as a window backend keeps its GPU copy, so it goes with the mesh.
    private sealed class Uploaded
    {
        public int Version;
    }

    /// <summary>Uploads a window backend would have made: a mesh's first use, and each use after a change of a mesh that is not dynamic.</summary>
    public int MeshUploads { get; private set; }

    private void Use(Mesh mesh)
    {
        if (mesh.BackendData is Uploaded u && (u.Version == mesh.Version || mesh.IsDynamic)) return;
        mesh.BackendData = new Uploaded { Version = mesh.Version };
        MeshUploads++;
    }

    public void Prepare(Mesh mesh)
    {
        if (!mesh.IsDestroyed) Use(mesh);
    }

    public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world)
    {
        if (!_inCamera) throw new InvalidOperationException("meshes draw inside a camera pass");
        if (mesh.IsDestroyed) throw new InvalidOperationException($"mesh '{mesh.Name}' was destroyed");
        Use(mesh);
        Record3DCommand(new Draw3DCommand(Draw3DKind.Mesh, mesh, subMesh, material, world, _pass, mesh.GetTriangles(subMesh).Length));
    }

    public void DrawBillboards(ReadOnlySpan<Billboard> billboards, TextureHandle texture, Rect sourceUv)
    {
        if (!_inCamera) throw new InvalidOperationException("quads draw inside a camera pass");
        Record3DCommand(new Draw3DCommand(Draw3DKind.Billboards, null, texture.Id, null, Matrix4x4.Identity, _pass, billboards.Length));
    }

    /// <summary>Sampling set per texture id: (point filter, repeat).</summary>
    public Dictionary<int, (bool Point, bool Repeat)> TextureSampling { get; } = new();

    public void SetTextureSampling(TextureHandle texture, bool pointFilter, bool repeat) => TextureSampling[texture.Id] = (pointFilter, repeat);

    public void BeginWorldCanvas(in Matrix4x4 canvasToWorld)
    {
        if (!_inCamera) throw new InvalidOperationException("world canvases draw inside a camera pass");
        Record3DCommand(new Draw3DCommand(Draw3DKind.BeginWorldCanvas, null, 0, null, canvasToWorld, _pass, 0));
    }

    public void EndWorldCanvas() => Record3DCommand(new Draw3DCommand(Draw3DKind.EndWorldCanvas, null, 0, null, Matrix4x4.Identity, _pass, 0));

    public void EndCamera()
    {
        if (!_inCamera) throw new InvalidOperationException("EndCamera without BeginCamera");
        _inCamera = false;
        Record3DCommand(new Draw3DCommand(Draw3DKind.EndCamera, null, 0, null, Matrix4x4.Identity, _pass, 0));
    }
}
