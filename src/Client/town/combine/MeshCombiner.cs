/*
 * Replaces many static renderers with a few merged ones and can put the sources back.
 * CombineMeshes has BuildCombineInfo group the sub-meshes by material and light map, lets
 * SkipMinMeshes drop groups that are too small, then fills batches that DoCombine turns into child
 * nodes. The combined node and the list of switched-off renderers are the record of a run, and
 * CleanUpPrevMeshes needs both to undo it. Disabled renderers are not collected, so the sources
 * must be on again before a new run: Combine cleans up first, CombineMeshes does not.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using tolvApp.core;
using Mesh = Engine.Rendering.Mesh;

namespace tolvApp.town;

/// <summary>The renderers a <see cref="MeshCombiner"/> combines instead of all under it.</summary>
public sealed class MeshGatherer : Component
{
    public MeshRenderer[] renderers = [];
    public Node[] roots = [];
}

/// <summary>
/// Merges the static mesh renderers under it (or its gatherer's list) per material and light map into
/// combined meshes of at most <see cref="MaxVerticesPerMesh"/> vertices under "[Combined Meshes]", and
/// switches the sources off; undoing switches them on again.
/// </summary>
public sealed class MeshCombiner : Component
{
    public const int MaxVerticesPerMesh = 65535;
    public const string CombinedName = "[Combined Meshes]";

    public byte minMeshes = 2;
    public bool combineOnStart = true;
    public MeshGatherer? gatherer;
    private Node? _combinedGo;
    private MeshRenderer[] _disabledMeshRenderers = [];

    /// <summary>
    /// A destroyed node counts as none, so OnEnable combines again once the combined child is gone.
    /// </summary>
    public Node? CombinedGo => _combinedGo is { IsAlive: true } ? _combinedGo : null;
    public IReadOnlyList<MeshRenderer> DisabledMeshRenderers => _disabledMeshRenderers;

    /// <summary>The group key: a material (by identity) and a light-map index.</summary>
    public sealed class MaterialAndLightmap(Material material, int lightMapIndex)
    {
        public readonly Material material = material;
        public readonly int lightMapIndex = lightMapIndex;

        /// <summary>
        /// Two materials with equal settings but separate objects stay in separate groups. The hash
        /// uses the same identity, so equal keys hash alike.
        /// </summary>
        public override bool Equals(object? obj) => obj is MaterialAndLightmap o && ReferenceEquals(o.material, material) && o.lightMapIndex == lightMapIndex;
        public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(material) + 7 * lightMapIndex;
        public override string ToString() => material.Name + "@" + lightMapIndex;
    }

    public sealed class CombineInfo(CombineInstance ci, MeshRenderer mr)
    {
        public CombineInstance ci = ci;
        public readonly MeshRenderer mr = mr;
    }

    /// <summary>The groups in the order they were first met.</summary>
    public sealed class Mapping
    {
        private readonly Dictionary<MaterialAndLightmap, List<CombineInfo>> _map = new();
        /// <summary>
        /// Kept beside the dictionary because a Dictionary promises no order; CombineMeshes and
        /// SkipMinMeshes walk this list.
        /// </summary>
        public readonly List<MaterialAndLightmap> Keys = new();

        public List<CombineInfo> this[MaterialAndLightmap key] => _map[key];

        public List<CombineInfo> GetOrAdd(MaterialAndLightmap key)
        {
            if (_map.TryGetValue(key, out var list)) return list;
            _map[key] = list = new List<CombineInfo>();
            Keys.Add(key);
            return list;
        }
    }

    protected override void OnEnable()
    {
        if (combineOnStart && CombinedGo == null) CombineMeshes();
    }

    protected override void OnDisable()
    {
        // Deactivating the object keeps the combination; switching the component off undoes it.
        if (!Enabled) CleanUpPrevMeshes();
    }

    // With the combiner the renderers under it go too: nothing to warn about.
    protected override void OnDestroy() => CleanUpPrevMeshes(warnMissing: false);

    public void Combine()
    {
        CleanUpPrevMeshes();
        CombineMeshes();
    }

    public void CombineMeshes()
    {
        var renderers = gatherer != null ? gatherer.renderers : Node.GetComponentsInChildren<MeshRenderer>().ToArray();
        var mapping = BuildCombineInfo(renderers);
        var skipped = SkipMinMeshes(minMeshes, mapping);
        // Created even when no group is left to combine, so CombinedGo is set and OnEnable does
        // not try again.
        _combinedGo = CreateChild(CombinedName, Node);
        var combined = new List<MeshRenderer>();
        var batch = new List<CombineInstance>();
        var batchRenderers = new List<MeshRenderer>();
        foreach (var key in mapping.Keys)
        {
            var list = mapping[key];
            if (list.Count == 0) continue;
            var count = 0;
            foreach (var e in list)
            {
                // A surviving group can still hold entries of a renderer that was skipped because
                // of another of its materials. Drawing them here as well would show that part
                // twice, as the source stays on.
                if (skipped.Contains(e.mr)) continue;
                var v = e.ci.Mesh!.SubMeshVertexCount(e.ci.SubMeshIndex);
                // True once the sum would pass the limit: 60000 + 5535 = 65535 still fits, while
                // 60000 + 5536 closes the batch and the new one starts with a count of 5536.
                if (count + v >= MaxVerticesPerMesh + 1)
                {
                    // A first piece too large on its own closes no batch: there is nothing to build yet.
                    Build(key);
                    count = v;
                }
                else count += v;
                batch.Add(e.ci);
                batchRenderers.Add(e.mr);
            }
            Build(key);
        }
        // A renderer adds one entry per combined sub-mesh, hence Distinct. Only renderers from
        // batches that succeeded are listed, and this list is what a clean-up switches on again.
        _disabledMeshRenderers = combined.Distinct().ToArray();
        foreach (var r in _disabledMeshRenderers) r.Enabled = false;

        void Build(MaterialAndLightmap key)
        {
            if (batch.Count == 0) return;
            if (DoCombine(key, batch)) combined.AddRange(batchRenderers);
            batch.Clear();
            batchRenderers.Clear();
        }
    }

    /// <summary>
    /// Puts each sub-mesh into the group of its material and light map. Without a combiner the
    /// transforms stay in world space.
    /// </summary>
    public static Mapping BuildCombineInfo(IReadOnlyList<MeshRenderer?> renderers, Node? combiner = null)
    {
        var mapping = new Mapping();
        Matrix4x4 toLocal = Matrix4x4.Identity;
        if (combiner != null) Matrix4x4.Invert(combiner.WorldMatrix, out toLocal);
        foreach (var r in renderers)
        {
            // Passed over without a warning. The Enabled test also means that sources recorded by
            // a run are enabled by nature, so a clean-up restores their former state by setting
            // Enabled to true.
            if (r == null || !r.IsAlive || !r.Node.ActiveInHierarchy || !r.Enabled) continue;
            var path = r.GetPath();
            var mesh = r.Filter?.SharedMesh;
            if (mesh == null) { Debug.LogWarning("MeshRenderer " + path + " has no MeshFilter, skipping"); continue; }
            if (r.LightmapIndex == -1 && r.RealtimeLightmapIndex != -1) { Debug.LogWarning("MeshRenderer " + path + " is using dynamic lighting only, skipping"); continue; }
            if (r.Node.Layer != LayerMask.DefaultLayer) { Debug.LogWarning("MeshRenderer " + path + " isn't in Default layer, skipping"); continue; }
            var mats = r.SharedMaterials;
            for (var j = 0; j < mats.Length; j++)
            {
                // Material j belongs to sub-mesh j. With 3 materials on 2 sub-meshes, the third is
                // reported and left out while the first two are still grouped.
                if (j >= mesh.SubMeshCount)
                {
                    Debug.LogWarning("MeshRenderer " + path + " has more materials than subMeshes");
                    continue;
                }
                // Row-vector order: vertices go from the renderer to the world, then into the
                // combiner's space. The combined children have identity transforms under the
                // combiner, so the pieces keep their place.
                var ci = new CombineInstance { Mesh = mesh, SubMeshIndex = j, Transform = r.Node.WorldMatrix * toLocal, LightmapScaleOffset = r.LightmapScaleOffset };
                mapping.GetOrAdd(new MaterialAndLightmap(mats[j], r.LightmapIndex)).Add(new CombineInfo(ci, r));
            }
        }
        return mapping;
    }

    /// <summary>
    /// The call in CombineMeshes passes an array and so binds to this overload, which supplies the
    /// node; the static one would leave the pieces in world space.
    /// </summary>
    private Mapping BuildCombineInfo(MeshRenderer[] renderers) => BuildCombineInfo(renderers, Node);

    /// <summary>Leaves out, to a fixpoint, every renderer of a group below the minimum, so a renderer is combined whole or not at all.</summary>
    public static HashSet<MeshRenderer> SkipMinMeshes(int minimum, Mapping mapping)
    {
        var skipped = new HashSet<MeshRenderer>();
        bool changed;
        // Skipping a renderer lowers the live count of its other groups, so passes repeat until
        // none changes. With a minimum of 2, r1 using M and N, and r2 using M: the first pass
        // keeps M (2 live) and empties N (1), skipping r1; the second finds 1 live in M and
        // empties it too. Each changing pass empties at least one list, so the loop ends.
        do
        {
            changed = false;
            foreach (var key in mapping.Keys)
            {
                var list = mapping[key];
                if (list.Count == 0) continue;
                var live = 0;
                foreach (var e in list) if (!skipped.Contains(e.mr)) live++;
                if (list.Count >= minimum && live >= minimum) continue;
                foreach (var e in list) skipped.Add(e.mr);
                list.Clear();
                changed = true;
            }
        } while (changed);
        return skipped;
    }

    /// <summary>
    /// Needs the combined node to exist, as the new child hangs under it. On false the child is
    /// removed again and the caller leaves that batch's renderers out of the list to switch off.
    /// </summary>
    public bool DoCombine(MaterialAndLightmap key, List<CombineInstance> instances)
    {
        var child = CreateChild(key + " - " + instances.Count, _combinedGo!);
        var mesh = new Mesh("[MeshCombiner] " + child.Name + " (" + Node.Name + ")");
        try
        {
            mesh.CombineMeshes(instances.ToArray(), mergeSubMeshes: true, useMatrices: true, hasLightmapData: true);
        }
        catch (Exception e)
        {
            Debug.LogError("Combining failed for " + key + " because of " + e.Message);
            Node.DestroyImmediate(child);
            return false;
        }
        child.AddComponent<MeshFilter>().SharedMesh = mesh;
        var mr = child.AddComponent<MeshRenderer>();
        mr.LightmapIndex = key.lightMapIndex;
        mr.SharedMaterial = key.material;
        return true;
    }

    public static Node CreateChild(string name, Node parent) => new(name, parent)
    {
        Layer = parent.Layer,
        LocalPosition = Vector3.Zero,
        LocalRotation = Quaternion.Identity,
        LocalScale = Vector3.One,
    };

    public void CleanUpPrevMeshes() => CleanUpPrevMeshes(warnMissing: true);

    private void CleanUpPrevMeshes(bool warnMissing)
    {
        var go = CombinedGo;
        if (go != null)
        {
            // The meshes were created by DoCombine, so they are destroyed here explicitly, while
            // their filters can still be found through the node.
            foreach (var f in go.GetComponentsInChildren<MeshFilter>(includeInactive: true)) f.SharedMesh?.Destroy();
            // Switched off before the destroy call, so that a combine straight after it rejects
            // these renderers as inactive even if the node is still there.
            go.SetActive(false);
            Node.Destroy(go);
            _combinedGo = null;
        }
        foreach (var r in _disabledMeshRenderers)
        {
            if (r == null || !r.IsAlive)
            {
                if (warnMissing) Debug.LogWarning("skip mesh renderer because it's null");
                continue;
            }
            r.Enabled = true;
        }
        // Emptied so that a second clean-up does not switch on renderers that other code has
        // disabled since.
        _disabledMeshRenderers = [];
    }
}
