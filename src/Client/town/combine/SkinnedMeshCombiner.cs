/*
 * Replaces the skinned renderers of a figure with one added to the combiner's own node, and hands
 * scene objects to static batching after a delay. CombineMeshes groups the usable renderers by
 * material list and takes just the largest group. It then gathers the bones of that group,
 * rewrites bind poses and vertex weights to the shared bone list, and switches the sources off.
 * Nothing in the class calls CombineMeshes, so the owner of the figure has to; OnDestroy frees the
 * mesh and renderer it made.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using tolvApp.core;
using Mesh = Engine.Rendering.Mesh;

namespace tolvApp.town;

/// <summary>Merges the skinned renderers of one figure that share a material set into one skinned mesh.</summary>
public sealed class SkinnedMeshCombiner : Component
{
    public static readonly MaterialsComparer Comparer = new();
    private SkinnedMeshRenderer? _addedRenderer;

    public SkinnedMeshRenderer? AddedRenderer => _addedRenderer;

    /// <summary>Two material arrays are equal when both exist and hold the same materials in order.</summary>
    public sealed class MaterialsComparer : IEqualityComparer<Material[]>
    {
        public bool Equals(Material[]? x, Material[]? y)
        {
            // A null array equals nothing, not even another null.
            if (x == null || y == null || x.Length != y.Length) return false;
            for (var i = 0; i < x.Length; i++) if (!ReferenceEquals(x[i], y[i])) return false;
            return true;
        }

        public int GetHashCode(Material[] obj)
        {
            var h = 13;
            // The sum ignores order, so [A, B] and [B, A] share a hash and Equals tells them
            // apart.
            foreach (var m in obj) h += System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m) * 7;
            return h;
        }
    }

    public void CombineMeshes()
    {
        var path = Node.GetPath();
        var groups = new List<List<SkinnedMeshRenderer>>();
        var byMaterials = new Dictionary<Material[], List<SkinnedMeshRenderer>>(Comparer);
        // Also while the figure is being switched on: what counts is being active below the combiner.
        foreach (var r in Node.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            // The renderer added by an earlier run is left out, and so are the sources that run
            // switched off.
            if (r == _addedRenderer || r.SharedMesh == null || !r.Enabled || !ActiveBelow(r.Node)) continue;
            // The loops below use each material's index as a sub-mesh index, so every material
            // needs a sub-mesh.
            if (r.SharedMesh.SubMeshCount < r.SharedMaterials.Length)
            {
                Debug.LogError("SkinnedMeshRenderer " + r.GetPath() + " has more materials than subMeshes, skipping it", this);
                continue;
            }
            if (!byMaterials.TryGetValue(r.SharedMaterials, out var list))
            {
                byMaterials[r.SharedMaterials] = list = new List<SkinnedMeshRenderer>();
                groups.Add(list);
            }
            list.Add(r);
        }
        List<SkinnedMeshRenderer>? group = null;
        // Strictly greater, so on a tie the group met first wins: sizes 3, 5, 5 give the second
        // group.
        foreach (var g in groups) if (group == null || g.Count > group.Count) group = g;
        var n = group?.Count ?? 0;
        if (group == null || n < 3)
        {
            Debug.LogWarning("SkinnedMeshRenderers within " + path + " have only " + n + " materials in common, skipping", this);
            return;
        }

        Matrix4x4.Invert(Node.WorldMatrix, out var toLocal);
        var root = group[0].RootBone;
        var rootMixed = false;
        var instances = new List<CombineInstance>();
        var newBindPoses = new Dictionary<Node, Matrix4x4>();
        var allBones = new List<Node>();
        var seen = new HashSet<Node>();
        foreach (var r in group)
        {
            var mesh = r.SharedMesh!;
            for (var j = 0; j < r.SharedMaterials.Length; j++)
                instances.Add(new CombineInstance { Mesh = mesh, SubMeshIndex = j, Transform = r.Node.WorldMatrix * toLocal });
            if (r.RootBone != root) rootMixed = true;
            Matrix4x4.Invert(r.Node.WorldMatrix, out var rendererToLocal);
            for (var i = 0; i < mesh.BindPoses.Length && i < r.Bones.Length; i++)
            {
                var bone = r.Bones[i];
                if (bone == null || newBindPoses.ContainsKey(bone)) continue;
                // Maps world space to the bone's bind space by way of this renderer. A bone shared
                // by several renderers keeps the pose of the first one that has it.
                newBindPoses[bone] = rendererToLocal * mesh.BindPoses[i];
            }
            // The order of first meeting becomes the bone numbering, which the weights, the bind
            // poses and the new renderer's Bones must all share.
            foreach (var b in r.Bones) if (b != null && seen.Add(b)) allBones.Add(b);
        }
        // Checked before any renderer is switched off, so giving up here leaves the figure as it
        // was.
        if (rootMixed || root == null)
        {
            Debug.LogWarning("SkinnedMeshRenderers within " + path + " have more than one root bone in use, this is currently not supported", this);
            return;
        }

        var index = new Dictionary<Node, int>();
        for (var i = 0; i < allBones.Count; i++) index[allBones[i]] = i;
        var weights = new List<BoneWeight>();
        // Must walk renderers and sub-meshes in the same order as the instances were added, since
        // weights are matched to vertices by position alone.
        foreach (var r in group)
        {
            var mesh = r.SharedMesh!;
            for (var j = 0; j < r.SharedMaterials.Length; j++)
            {
                // The combined mesh holds the vertices each sub-mesh spans, in order: the weights follow them.
                var (first, count) = mesh.SubMeshVertexRange(j);
                for (var v = first; v < first + count; v++)
                {
                    // A vertex without weights is bound to bone 0 of its own renderer, which Remap
                    // then turns into that bone's shared number.
                    var w = v < mesh.BoneWeights.Length ? mesh.BoneWeights[v] : BoneWeight.Single(0);
                    w.BoneIndex0 = Remap(r, w.BoneIndex0);
                    w.BoneIndex1 = Remap(r, w.BoneIndex1);
                    w.BoneIndex2 = Remap(r, w.BoneIndex2);
                    w.BoneIndex3 = Remap(r, w.BoneIndex3);
                    weights.Add(w);
                }
            }
            r.Enabled = false;
        }
        var toWorld = Node.WorldMatrix;
        var bindPoses = new Matrix4x4[allBones.Count];
        for (var i = 0; i < allBones.Count; i++)
            bindPoses[i] = toWorld * (newBindPoses.TryGetValue(allBones[i], out var bp) ? bp : Matrix4x4.Identity);

        var combined = new Mesh("[SkinnedMeshCombiner] " + Node.Name);
        combined.CombineMeshes(instances.ToArray(), mergeSubMeshes: true, useMatrices: true);
        combined.BoneWeights = weights.ToArray();
        combined.BindPoses = bindPoses;
        combined.RecalculateBounds();
        _addedRenderer = Node.AddComponent<SkinnedMeshRenderer>();
        _addedRenderer.Bones = allBones.ToArray();
        _addedRenderer.RootBone = root;
        // Any member's materials would do, as the whole group has the same list.
        _addedRenderer.SharedMaterials = group[0].SharedMaterials;
        _addedRenderer.SharedMesh = combined;

        // Turns a renderer's bone number into the shared one: with Bones [hip, arm] and a shared
        // list [spine, hip, arm], 1 becomes 2. The cast to uint makes a negative number huge, so
        // one test covers both ends; a number out of range or a null bone gives 0.
        int Remap(SkinnedMeshRenderer r, int bone) =>
            (uint)bone < (uint)r.Bones.Length && r.Bones[bone] is { } b && index.TryGetValue(b, out var k) ? k : 0;
    }

    /// <summary>
    /// Tests each node's own switch from n up to the combiner and stops there, so an inactive
    /// parent above the combiner does not matter.
    /// </summary>
    private bool ActiveBelow(Node n)
    {
        for (var x = n; x != null && x != Node; x = x.Parent)
            if (!x.ActiveSelf) return false;
        return Node.ActiveSelf;
    }

    protected override void OnDestroy()
    {
        if (_addedRenderer == null) return;
        // The mesh goes first, while the renderer can still be asked for it.
        _addedRenderer.SharedMesh?.Destroy();
        Destroy(_addedRenderer);
        _addedRenderer = null;
    }
}

/// <summary>Hands a list of scene objects to static batching a few seconds after the scene starts.</summary>
public sealed class StaticBatching : Component
{
    public const float Delay = 5f;
    public Node[] gos = [];
    public int numGos;

    protected override void Start() => StartRoutine(Batch());

    /// <summary>
    /// The array is read after the wait, so what it holds at that moment is batched, not what it
    /// held at the start.
    /// </summary>
    private System.Collections.IEnumerator Batch()
    {
        yield return new Engine.Routines.WaitForSeconds(Delay);
        Debug.Log("batching " + gos.Length + " game objects for " + Name + " now");
        StaticBatchingUtility.Combine(gos, Node);
    }
}
