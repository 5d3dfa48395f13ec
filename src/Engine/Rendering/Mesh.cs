using System.Numerics;

namespace Engine.Rendering;

/// <summary>The four strongest bones of a vertex and their weights.</summary>
public struct BoneWeight
{
    public int BoneIndex0, BoneIndex1, BoneIndex2, BoneIndex3;
    public float Weight0, Weight1, Weight2, Weight3;

    public static BoneWeight Single(int bone) => new() { BoneIndex0 = bone, Weight0 = 1 };
}

/// <summary>One piece of a combine: a sub-mesh of a mesh, its matrix and its light-map scale and offset.</summary>
public struct CombineInstance
{
    public Mesh? Mesh;
    public int SubMeshIndex;
    public Matrix4x4 Transform;
    public Vector4 LightmapScaleOffset;
}

/// <summary>How wide a mesh's indices are: 16-bit meshes hold at most <see cref="Mesh.MaxVertices"/> vertices.</summary>
public enum IndexFormat { UInt16, UInt32 }

/// <summary>
/// A triangle mesh built in code: positions, normals, two UV sets, colours, bone weights and bind poses, and
/// sub-meshes of 16-bit indices (so one mesh holds at most <see cref="MaxVertices"/> vertices) unless it is
/// made with 32-bit indices.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;
    private static int _nextId;

    private Vector3[] _vertices = [];
    private readonly List<int[]> _subMeshes = new();
    private IndexFormat _indexFormat;

    public Mesh(string name = "") => Name = name;

    public string Name { get; set; }
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    /// <summary>Bumped on every change, so a backend knows to upload again.</summary>
    public int Version { get; private set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>Rewritten often (skinning): the backend updates its vertex buffers in place.</summary>
    public bool IsDynamic { get; set; }
    /// <summary>Backend data of the uploaded copy.</summary>
    internal object? BackendData { get; set; }

    /// <summary>Set before the vertices: a 32-bit mesh may hold more than <see cref="MaxVertices"/>.</summary>
    public IndexFormat IndexFormat
    {
        get => _indexFormat;
        set
        {
            if (value == IndexFormat.UInt16 && _vertices.Length > MaxVertices) throw new InvalidOperationException($"{_vertices.Length} vertices need 32-bit indices");
            _indexFormat = value;
        }
    }

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length > MaxVertices && _indexFormat == IndexFormat.UInt16)
                throw new ArgumentException($"a mesh holds at most {MaxVertices} vertices with 16-bit indices, not {value.Length}", nameof(value));
            _vertices = value;
            Changed();
        }
    }

    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uv { get; set; } = [];
    public Vector2[] Uv2 { get; set; } = [];
    public Color[] Colors { get; set; } = [];
    public BoneWeight[] BoneWeights { get; set; } = [];
    public Matrix4x4[] BindPoses { get; set; } = [];
    public Bounds Bounds { get; set; }

    public int VertexCount => _vertices.Length;
    public int SubMeshCount => _subMeshes.Count;

    public void Changed() => Version++;

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>Sets the indices of a sub-mesh (adding sub-meshes up to it); every index must name a vertex.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices, int subMesh)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("a triangle list has a multiple of three indices", nameof(indices));
        var copy = new int[indices.Length];
        for (var i = 0; i < indices.Length; i++)
        {
            var x = indices[i];
            if ((uint)x >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), x, $"index beyond the {_vertices.Length} vertices");
            copy[i] = x;
        }
        while (_subMeshes.Count <= subMesh) _subMeshes.Add([]);
        _subMeshes[subMesh] = copy;
        Changed();
    }

    public void SetSubMeshCount(int count)
    {
        while (_subMeshes.Count > count) _subMeshes.RemoveAt(_subMeshes.Count - 1);
        while (_subMeshes.Count < count) _subMeshes.Add([]);
        Changed();
    }

    /// <summary>First vertex and number of vertices a sub-mesh's indices span.</summary>
    public (int First, int Count) SubMeshVertexRange(int subMesh)
    {
        var idx = _subMeshes[subMesh];
        if (idx.Length == 0) return (0, 0);
        int lo = int.MaxValue, hi = -1;
        foreach (var i in idx)
        {
            if (i < lo) lo = i;
            if (i > hi) hi = i;
        }
        return (lo, hi - lo + 1);
    }

    public int SubMeshVertexCount(int subMesh) => SubMeshVertexRange(subMesh).Count;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = _vertices[0];
        var max = min;
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var sm in _subMeshes)
            for (var i = 0; i + 2 < sm.Length; i += 3)
            {
                var a = _vertices[sm[i]];
                var f = Vector3.Cross(_vertices[sm[i + 1]] - a, _vertices[sm[i + 2]] - a);
                n[sm[i]] += f; n[sm[i + 1]] += f; n[sm[i + 2]] += f;
            }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        Changed();
    }

    /// <summary>
    /// Fills this mesh from the instances: each instance's sub-mesh (the vertices its indices span) is copied,
    /// moved by its matrix when <paramref name="useMatrices"/>, and with light-map data its second UVs are scaled
    /// and offset. With <paramref name="mergeSubMeshes"/> everything becomes one sub-mesh, else one per instance.
    /// Throws when the result would exceed <see cref="MaxVertices"/>.
    /// </summary>
    public void CombineMeshes(ReadOnlySpan<CombineInstance> instances, bool mergeSubMeshes = true, bool useMatrices = true, bool hasLightmapData = false)
    {
        var total = 0;
        foreach (var ci in instances)
        {
            if (ci.Mesh == null) throw new ArgumentException("a combine instance has no mesh");
            if ((uint)ci.SubMeshIndex >= (uint)ci.Mesh.SubMeshCount)
                throw new ArgumentOutOfRangeException(nameof(instances), ci.SubMeshIndex, $"mesh '{ci.Mesh.Name}' has {ci.Mesh.SubMeshCount} sub-meshes");
            total += ci.Mesh.SubMeshVertexCount(ci.SubMeshIndex);
        }
        if (total > MaxVertices && _indexFormat == IndexFormat.UInt16)
            throw new InvalidOperationException($"combined mesh would have {total} vertices, more than {MaxVertices} for 16-bit indices");

        var pos = new Vector3[total];
        var nrm = new Vector3[total];
        var uv = new Vector2[total];
        var uv2 = new Vector2[total];
        var col = new Color[total];
        var anyColor = false;
        var anyUv2 = false;
        var indices = new List<int[]>();
        var merged = new List<int>();
        var at = 0;
        foreach (var ci in instances)
        {
            var m = ci.Mesh!;
            var (first, count) = m.SubMeshVertexRange(ci.SubMeshIndex);
            var normalMatrix = ci.Transform;
            normalMatrix.Translation = Vector3.Zero;
            for (var i = 0; i < count; i++)
            {
                var src = first + i;
                var p = m._vertices[src];
                pos[at + i] = useMatrices ? Vector3.Transform(p, ci.Transform) : p;
                if (src < m.Normals.Length)
                {
                    var nn = useMatrices ? Vector3.TransformNormal(m.Normals[src], normalMatrix) : m.Normals[src];
                    nrm[at + i] = nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : nn;
                }
                if (src < m.Uv.Length) uv[at + i] = m.Uv[src];
                if (src < m.Uv2.Length)
                {
                    anyUv2 = true;
                    var u = m.Uv2[src];
                    var so = ci.LightmapScaleOffset;
                    uv2[at + i] = hasLightmapData && so != Vector4.Zero ? new Vector2(u.X * so.X + so.Z, u.Y * so.Y + so.W) : u;
                }
                if (src < m.Colors.Length) { col[at + i] = m.Colors[src]; anyColor = true; }
                else col[at + i] = Color.White;
            }
            var tri = m._subMeshes[ci.SubMeshIndex];
            var shifted = new int[tri.Length];
            for (var i = 0; i < tri.Length; i++) shifted[i] = tri[i] - first + at;
            if (mergeSubMeshes) merged.AddRange(shifted);
            else indices.Add(shifted);
            at += count;
        }
        _vertices = pos;
        Normals = nrm;
        Uv = uv;
        Uv2 = anyUv2 ? uv2 : [];
        Colors = anyColor ? col : [];
        BoneWeights = [];
        _subMeshes.Clear();
        if (mergeSubMeshes) SetTriangles(merged.ToArray(), 0);
        else for (var i = 0; i < indices.Count; i++) SetTriangles(indices[i], i);
        RecalculateBounds();
        Changed();
    }

    /// <summary>Frees the backend's copy; the mesh must not be drawn again.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (BackendData is IDisposable d) d.Dispose();
        BackendData = null;
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {SubMeshCount} sub-meshes)";
}
