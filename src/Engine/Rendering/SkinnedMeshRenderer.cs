/*
 * Bends a source mesh to its bones on the CPU and draws the result. Bounds, baked mesh and drawing
 * go through Skin, which stamps the frame it ran in, so the first request in a frame does the work
 * and later ones reuse it. Skin builds one matrix per bone, blends each vertex through Accumulate
 * and writes the results to the arrays given to the skinned mesh. That mesh belongs to the
 * renderer, which destroys it on rebuild and in OnDestroy.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh bent by bones: each vertex follows up to four bone nodes by its weights, from the pose its
/// bind pose (the bone's world-to-local matrix at binding time) names. Skinning runs on the CPU into a
/// mesh of its own that is drawn in world space.
/// </summary>
public sealed class SkinnedMeshRenderer : ARenderer
{
    private Mesh? _shared;
    private Mesh? _skinned;
    private Matrix4x4[] _boneMatrices = [];
    private Vector3[] _pos = [];
    private Vector3[] _nrm = [];
    private long _skinnedFrame = -1;

    public Mesh? SharedMesh
    {
        get => _shared;
        // Resetting the stamp makes the next request skin again, even within the same frame.
        set { _shared = value; _skinnedFrame = -1; }
    }

    /// <summary>
    /// Bone indices in the weights and the source's bind poses both refer to positions in this
    /// array, so its order matters; entries may be null.
    /// </summary>
    public Node?[] Bones { get; set; } = [];
    public Node? RootBone { get; set; }

    public override Bounds WorldBounds
    {
        get
        {
            if (_shared == null) return new Bounds(Node.Position, Vector3.Zero);
            Skin();
            return _skinned!.Bounds;
        }
    }

    /// <summary>The skinned mesh of this frame, in world space.</summary>
    public Mesh? BakedMesh
    {
        get
        {
            Skin();
            return _skinned;
        }
    }

    internal override Mesh? DrawnMesh => _shared == null || _shared.IsDestroyed ? null : BakedMesh;

    internal override void Render(IGraphics3D g, ref int drawCalls)
    {
        if (_shared == null || _shared.IsDestroyed) return;
        Skin();
        var mats = SharedMaterials;
        var n = Math.Min(mats.Length, _skinned!.SubMeshCount);
        for (var i = 0; i < n; i++)
        {
            // The vertices are already in world space, so the node's own matrix would move them
            // twice.
            g.DrawMesh(_skinned, i, mats[i], Matrix4x4.Identity);
            drawCalls++;
        }
    }

    private void Skin()
    {
        var src = _shared;
        if (src == null) return;
        var frame = Time.FrameCount;
        // Bones moved after the first request of a frame show only in the next one.
        if (_skinned != null && _skinnedFrame == frame) return;
        _skinnedFrame = frame;
        var count = src.VertexCount;
        // The arrays need one slot per source vertex, so another vertex count means new arrays and
        // a new mesh.
        if (_skinned == null || _pos.Length != count)
        {
            _pos = new Vector3[count];
            _nrm = new Vector3[count];
            _skinned?.Destroy();
            _skinned = new Mesh(src.Name + " (skinned)") { IndexFormat = src.IndexFormat, Vertices = _pos };
            _skinned.Normals = _nrm;
            _skinned.Uv = src.Uv;
            _skinned.Uv2 = src.Uv2;
            _skinned.Colors = src.Colors;
            _skinned.IsDynamic = true;
            for (var i = 0; i < src.SubMeshCount; i++) _skinned.SetTriangles(src.GetTriangles(i), i);
        }
        var bones = Bones;
        if (_boneMatrices.Length != bones.Length) _boneMatrices = new Matrix4x4[bones.Length];
        var bind = src.BindPoses;
        var fallback = Node.WorldMatrix;
        for (var b = 0; b < bones.Length; b++)
        {
            var bone = bones[b];
            var pose = b < bind.Length ? bind[b] : Matrix4x4.Identity;
            // The bind pose takes a vertex into the bone's space, then the bone's matrix takes it
            // to the world. A missing or dead bone moves its vertices with the renderer's node
            // instead.
            _boneMatrices[b] = bone is { IsAlive: true } ? pose * bone.WorldMatrix : fallback;
        }
        var weights = src.BoneWeights;
        var vs = src.Vertices;
        var ns = src.Normals;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (var i = 0; i < count; i++)
        {
            var p = vs[i];
            var nn = i < ns.Length ? ns[i] : Vector3.UnitY;
            Vector3 sp, sn;
            if (i < weights.Length && bones.Length > 0)
            {
                var w = weights[i];
                sp = Vector3.Zero; sn = Vector3.Zero;
                // The sums are not divided by the total weight, so weights must add up to 1; 0.5
                // and 0.25 alone would pull a vertex a quarter of the way to the world origin.
                Accumulate(w.BoneIndex0, w.Weight0, p, nn, ref sp, ref sn);
                Accumulate(w.BoneIndex1, w.Weight1, p, nn, ref sp, ref sn);
                Accumulate(w.BoneIndex2, w.Weight2, p, nn, ref sp, ref sn);
                Accumulate(w.BoneIndex3, w.Weight3, p, nn, ref sp, ref sn);
            }
            else
            {
                sp = Vector3.Transform(p, fallback);
                sn = Vector3.TransformNormal(nn, fallback);
            }
            _pos[i] = sp;
            // Opposing bones can cancel a normal to zero, which Normalize would turn into NaN.
            _nrm[i] = sn.LengthSquared() > 0 ? Vector3.Normalize(sn) : Vector3.UnitY;
            min = Vector3.Min(min, sp);
            max = Vector3.Max(max, sp);
        }
        // Without vertices, min and max still hold their inverted start values, so the bounds are
        // left at default.
        _skinned!.Bounds = count > 0 ? Bounds.FromMinMax(min, max) : default;
        _skinned.Changed();
    }

    private void Accumulate(int bone, float weight, Vector3 p, Vector3 n, ref Vector3 sp, ref Vector3 sn)
    {
        // The unsigned cast catches negative indices too: -1 becomes 4294967295, beyond the
        // array's length.
        if (weight <= 0 || (uint)bone >= (uint)_boneMatrices.Length) return;
        ref readonly var m = ref _boneMatrices[bone];
        sp += Vector3.Transform(p, m) * weight;
        sn += Vector3.TransformNormal(n, m) * weight;
    }

    protected internal override void OnDestroy() => _skinned?.Destroy();
}
