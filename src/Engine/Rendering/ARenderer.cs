using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Draws something in the 3D pass of every camera whose culling mask holds its node's layer and whose view
/// its bounds touch. Materials are shared unless <see cref="Materials"/> is read, which gives the renderer
/// its own copies. Light-map fields are carried for grouping; -1 means no light map.
/// </summary>
public abstract class ARenderer : Component
{
    private Material[] _shared = [];
    private bool _ownInstances;

    public Material[] SharedMaterials
    {
        get => _shared;
        set { _shared = value ?? []; _ownInstances = false; }
    }

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set => SharedMaterials = value == null ? [] : [value];
    }

    /// <summary>This renderer's own material instances, made from the shared ones on first use.</summary>
    public Material[] Materials
    {
        get
        {
            if (!_ownInstances)
            {
                var own = new Material[_shared.Length];
                for (var i = 0; i < own.Length; i++) own[i] = Material.Instantiate(_shared[i]);
                _shared = own;
                _ownInstances = true;
            }
            return _shared;
        }
    }

    public Material? Material => Materials.Length > 0 ? Materials[0] : null;

    public int LightmapIndex { get; set; } = -1;
    public int RealtimeLightmapIndex { get; set; } = -1;
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>The drawn area in world space.</summary>
    public abstract Bounds WorldBounds { get; }

    internal abstract void Render(IGraphics3D g, ref int drawCalls);

    /// <summary>The mesh <see cref="Render"/> draws, for uploading ahead of its first draw.</summary>
    internal abstract Mesh? DrawnMesh { get; }

    protected internal override void OnEnable() => Runtime.Current.Rendering.Register(this);
    protected internal override void OnDisable() => Runtime.CurrentOrNull?.Rendering.Unregister(this);
}

/// <summary>The mesh a <see cref="MeshRenderer"/> on the same node draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
}

/// <summary>Draws its node's <see cref="MeshFilter"/> mesh: sub-mesh i with material i.</summary>
public sealed class MeshRenderer : ARenderer
{
    private MeshFilter? _filter;

    /// <summary>Set when static batching drew this renderer's mesh into a batch.</summary>
    public bool IsStaticBatched { get; internal set; }

    public MeshFilter? Filter => _filter is { IsAlive: true } ? _filter : _filter = GetComponent<MeshFilter>();

    public override Bounds WorldBounds
    {
        get
        {
            var m = Filter?.SharedMesh;
            return m == null ? new Bounds(Node.Position, Vector3.Zero) : m.Bounds.Transform(Node.WorldMatrix);
        }
    }

    internal override Mesh? DrawnMesh => IsStaticBatched ? null : Filter?.SharedMesh;

    internal override void Render(IGraphics3D g, ref int drawCalls)
    {
        var mesh = Filter?.SharedMesh;
        if (mesh == null || mesh.IsDestroyed || IsStaticBatched) return;
        var mats = SharedMaterials;
        var n = Math.Min(mats.Length, mesh.SubMeshCount);
        if (n == 0) return;
        var world = Node.WorldMatrix;
        for (var i = 0; i < n; i++)
        {
            if (mats[i] == null) continue;
            g.DrawMesh(mesh, i, mats[i], world);
            drawCalls++;
        }
    }
}
