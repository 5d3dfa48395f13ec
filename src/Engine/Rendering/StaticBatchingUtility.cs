/*
 * Merges sub-meshes that share material, light map index and layer, so that they draw as fewer
 * meshes. Combine first sorts the sub-meshes of the active renderers into groups, then fills a
 * batch from each group and calls Flush when the next sub-mesh would not fit and again at the
 * group's end. Flush turns the pending batch into a node under the root, marks its source
 * renderers as batched and empties the lists it shares with the loop.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Static batching: the mesh renderers under the given objects are merged, per material, light map and
/// layer, into batches of at most <see cref="Mesh.MaxVertices"/> vertices placed under the root; the
/// sources stop drawing and must not move afterwards.
/// </summary>
public static class StaticBatchingUtility
{
    /// <summary>Returns the batch nodes made.</summary>
    public static List<Node> Combine(IReadOnlyList<Node> objects, Node root)
    {
        ArgumentNullException.ThrowIfNull(objects);
        ArgumentNullException.ThrowIfNull(root);
        var groups = new Dictionary<(Material, int, int), List<(MeshRenderer R, int Sub)>>();
        // Remembers the groups in the order first met, as a dictionary promises no order; batch
        // numbering follows it.
        var order = new List<(Material, int, int)>();
        var renderers = new List<MeshRenderer>();
        foreach (var go in objects)
        {
            if (go is not { IsAlive: true }) continue;
            renderers.Clear();
            go.GetComponentsInChildren(false, renderers);
            foreach (var r in renderers)
            {
                var mesh = r.Filter?.SharedMesh;
                if (mesh == null || r.IsStaticBatched || !r.IsActiveAndEnabled) continue;
                var mats = r.SharedMaterials;
                // Material j belongs to sub-mesh j, so surplus materials or sub-meshes are left
                // out.
                for (var j = 0; j < mats.Length && j < mesh.SubMeshCount; j++)
                {
                    var key = (mats[j], r.LightmapIndex, r.Node.Layer);
                    if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new(); order.Add(key); }
                    list.Add((r, j));
                }
            }
        }
        // Sources are placed relative to the root, whose matrix the batch nodes get back as its
        // children: with the root at x = 10, a source at x = 12 is baked at x = 2.
        Matrix4x4.Invert(root.WorldMatrix, out var toRoot);
        var made = new List<Node>();
        var batch = new List<CombineInstance>();
        var members = new List<MeshRenderer>();
        foreach (var key in order)
        {
            var count = 0;
            foreach (var (r, sub) in groups[key])
            {
                var mesh = r.Filter!.SharedMesh!;
                var v = mesh.SubMeshVertexCount(sub);
                if (v > Mesh.MaxVertices) continue; // cannot be batched; keeps drawing on its own
                // Were the limit 100, sizes 60, 30 and 20 would give one batch of 90 and a second
                // starting with 20.
                if (count + v > Mesh.MaxVertices) { Flush(); count = 0; }
                batch.Add(new CombineInstance { Mesh = mesh, SubMeshIndex = sub, Transform = r.Node.WorldMatrix * toRoot, LightmapScaleOffset = r.LightmapScaleOffset });
                members.Add(r);
                count += v;
            }
            Flush();

            void Flush()
            {
                if (batch.Count == 0) return;
                var node = new Node($"Combined Mesh (root: {root.Name}) {made.Count}", root) { Layer = key.Item3 };
                var m = new Mesh(node.Name);
                m.CombineMeshes(batch.ToArray(), true, true, key.Item2 >= 0);
                node.AddComponent<MeshFilter>().SharedMesh = m;
                var mr = node.AddComponent<MeshRenderer>();
                mr.SharedMaterial = key.Item1;
                mr.LightmapIndex = key.Item2;
                // Grouping has finished by now, so marking a renderer here does not drop its
                // sub-meshes from later groups; it makes a later Combine skip it.
                foreach (var s in members) s.IsStaticBatched = true;
                made.Add(node);
                batch.Clear();
                members.Clear();
            }
        }
        return made;
    }
}
