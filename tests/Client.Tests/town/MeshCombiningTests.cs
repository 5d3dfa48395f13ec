/*
 * Checks how meshes that share a material are merged to save draw calls, for fixed pieces through
 * MeshCombiner and for boned figures through SkinnedMeshCombiner. The fixed tests build a small
 * tree with Combiner and Source, call Combine, then read the outcome from the names of the batch
 * nodes, the Enabled flags of the sources and the fixture's log. The skinned tests build their
 * figures with Part and look at AddedRenderer instead. xUnit makes a new instance for each test
 * case, so nodes, materials and log entries start afresh with the fixture.
 */
using System.Numerics;
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using tolvApp.core;
using tolvApp.town;
using Mesh = Engine.Rendering.Mesh;

namespace Client.Tests.town;

public sealed class MeshCombiningTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the fixture is in place before the materials
    /// below are created. Keep it first.
    /// </summary>
    private readonly ClientFixture _f = new();
    private readonly Material _stone = Material.Create(ShaderKind.Lit, "stone");
    private readonly Material _wood = Material.Create(ShaderKind.Lit, "wood");

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Only counts and index ranges matter here, so the vertices all stay at the origin. Each
    /// submesh gets one triangle that touches the first and last vertex of its share: with 100
    /// vertices and two submeshes these are 0, 1, 49 and 50, 51, 99.
    /// </summary>
    private static Mesh Sized(int vertices, int subMeshes = 1)
    {
        // Above Mesh.MaxVertices, 16-bit indices can't reach the last vertex, so the format has to
        // widen before SetTriangles is given that index.
        var m = new Mesh("m" + vertices) { IndexFormat = vertices > Mesh.MaxVertices ? IndexFormat.UInt32 : IndexFormat.UInt16, Vertices = new Vector3[vertices] };
        for (var s = 0; s < subMeshes; s++)
        {
            var first = s * (vertices / subMeshes);
            var last = (s + 1) * (vertices / subMeshes) - 1;
            m.SetTriangles([first, first + 1, last], s);
        }
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// A null mesh leaves the MeshFilter out altogether. The number of materials is not matched to
    /// the submeshes, which lets a test set up a mismatch on purpose.
    /// </summary>
    private static MeshRenderer Source(Node parent, string name, Mesh? mesh, params Material[] materials)
    {
        var n = new Node(name, parent);
        if (mesh != null) n.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = n.AddComponent<MeshRenderer>();
        r.SharedMaterials = materials;
        return r;
    }

    private MeshCombiner Combiner(out Node root)
    {
        root = new Node("Town");
        // The flag is cleared in the set-up callback so that the test's own Combine call decides
        // when merging happens, after the sources are in place.
        return root.AddComponent<MeshCombiner>(c => c.combineOnStart = false);
    }

    /// <summary>
    /// A batch name ends in the number of pieces merged into it, so comparing names checks the
    /// grouping and the counts together. CombinedGo is null until Combine has run and again after a
    /// clean-up.
    /// </summary>
    private static List<string> Batches(MeshCombiner c) => c.CombinedGo!.Children.Select(n => n.Name).ToList();

    public static TheoryData<string, int[], string[]> Sizes => new()
    {
        // Two pieces that together pass 65535 vertices make two meshes.
        { "40000 + 30000", [40000, 30000], ["stone@-1 - 1", "stone@-1 - 1"] },
        { "three that fit", [20000, 20000, 20000], ["stone@-1 - 3"] },
        { "fits, then starts anew", [30000, 30000, 10000], ["stone@-1 - 2", "stone@-1 - 1"] },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void PiecesAreBatchedUnderTheVertexLimit(string what, int[] vertices, string[] expected)
    {
        var c = Combiner(out var root);
        // Lets a batch of a single piece stand. With the default, a lone piece is left uncombined,
        // and the cases that expect "- 1" would lose those batches.
        c.minMeshes = 1;
        // For 30000, 30000 and 10000 the first two add up to 60000 and fit; the third would make
        // 70000, so it opens a second batch.
        foreach (var v in vertices) Source(root, "piece", Sized(v), _stone);
        c.Combine();
        Assert.Equal(expected, Batches(c));
        Assert.All(c.DisabledMeshRenderers, r => Assert.False(r.Enabled));
        _ = what;
    }

    [Fact]
    public void AnOversizedFirstPieceBuildsNoEmptyBatchAndStaysOn()
    {
        var c = Combiner(out var root);
        c.minMeshes = 1;
        // At 70000 vertices this piece is over the limit by itself, so no batch can take it, not
        // even an empty one.
        var big = Source(root, "big", Sized(70000), _stone);
        var small = Source(root, "small", Sized(100), _stone);
        c.Combine();
        Assert.DoesNotContain(Batches(c), n => n.EndsWith(" - 0", StringComparison.Ordinal));
        Assert.Equal(["stone@-1 - 1"], Batches(c)); // the small one after it
        Assert.True(_f.Logged("Combining failed for stone@-1 because of"));
        Assert.True(big.Enabled);
        Assert.False(small.Enabled);
    }

    [Fact]
    public void ARendererIsCombinedWholeOrNotAtAllToAFixpoint()
    {
        var c = Combiner(out var root);
        // a: stone + wood; b: stone; wood has only a's piece, so a is left out entirely, and then stone
        // has only b: nothing is combined.
        var a = Source(root, "a", Sized(100, 2), _stone, _wood);
        var b = Source(root, "b", Sized(100), _stone);
        c.Combine();
        // CombinedGo is expected to exist even when no batch was built; it just has no children.
        Assert.Empty(Batches(c));
        Assert.True(a.Enabled && b.Enabled);
        // With a third stone piece, stone survives without a.
        var d = Source(root, "d", Sized(100), _stone);
        // Combine runs a second time on the same component. Stone now has a, b and d; a still
        // drops out because its wood part stands alone, which leaves two pieces.
        c.Combine();
        Assert.Equal(["stone@-1 - 2"], Batches(c));
        Assert.True(a.Enabled);
        Assert.False(b.Enabled || d.Enabled);
    }

    /// <summary>
    /// Each case holds a label, a change that spoils one good renderer, and the text that must
    /// follow the renderer's path in the log.
    /// </summary>
    public static TheoryData<string, Action<MeshRenderer>, string> Skips => new()
    {
        { "other layer", r => r.Node.Layer = 3, " isn't in Default layer, skipping" },
        { "real-time light map only", r => r.RealtimeLightmapIndex = 0, " is using dynamic lighting only, skipping" },
        { "no mesh source", r => Component.Destroy(r.Node.GetComponent<MeshFilter>()), " has no MeshFilter, skipping" },
    };

    [Theory]
    [MemberData(nameof(Skips))]
    public void UnusableRenderersAreReportedAndLeftOn(string what, Action<MeshRenderer> spoil, string reason)
    {
        var c = Combiner(out var root);
        var bad = Source(root, "bad", Sized(100), _stone);
        Source(root, "ok1", Sized(100), _stone);
        Source(root, "ok2", Sized(100), _stone);
        spoil(bad);
        // A frame runs between Component.Destroy and Combine so that the MeshFilter is really gone
        // when the combiner looks for it.
        _f.Step();
        c.Combine();
        Assert.True(_f.Logged("MeshRenderer " + bad.GetPath() + reason), what);
        Assert.True(bad.Enabled);
        // The two good pieces must still be merged, so one unusable renderer does not stop its
        // group.
        Assert.Equal(["stone@-1 - 2"], Batches(c));
    }

    [Fact]
    public void MoreMaterialsThanSubMeshesAndAnEmptyMeshAreReportedWithoutACrash()
    {
        var c = Combiner(out var root);
        // The mesh has one submesh, so the second material, wood, has no triangles to go with it.
        Source(root, "two materials", Sized(100), _stone, _wood);
        Source(root, "empty", new Mesh("empty"), _stone);
        Source(root, "ok", Sized(100), _stone);
        c.Combine();
        Assert.True(_f.Logged("has more materials than subMeshes"));
        Assert.Equal(["stone@-1 - 2"], Batches(c));
    }

    [Fact]
    public void UndoingAfterASourceWasDestroyedReenablesTheOthersAndWarnsOnce()
    {
        var c = Combiner(out var root);
        var a = Source(root, "a", Sized(100), _stone);
        var b = Source(root, "b", Sized(100), _stone);
        c.Combine();
        // Removes a source while the combiner still lists it as disabled, so the clean-up has to
        // step over a dead entry and go on to b.
        Node.DestroyImmediate(a.Node);
        c.CleanUpPrevMeshes();
        Assert.True(b.Enabled);
        Assert.Single(_f.Log, e => e.Message.Contains("skip mesh renderer because it's null", StringComparison.Ordinal));
        Assert.Null(c.CombinedGo);
    }

    [Fact]
    public void CombiningCutsTheDrawCallsAndKeepsWhatIsDrawn()
    {
        // Draw calls are counted from what is rendered, so the scene needs a main camera that
        // looks at the row of boxes.
        new Node("cam") { Tag = Camera.MainCameraTag, LocalPosition = new Vector3(0, 5, -30) }.AddComponent<Camera>();
        var c = Combiner(out var root);
        for (var i = 0; i < 40; i++)
        {
            var r = Source(root, "box" + i, MeshGenerator.Box(Vector3.One), i % 2 == 0 ? _stone : _wood);
            r.Node.LocalPosition = new Vector3(i - 20, 0, 0);
        }
        _f.Step();
        Assert.Equal(40, _f.Runtime.Rendering.DrawCalls);
        c.Combine();
        _f.Step();
        Assert.Equal(2, _f.Runtime.Rendering.DrawCalls);
        var batch = c.CombinedGo!.Children[0].GetComponent<MeshFilter>()!.SharedMesh!;
        // Even numbers get stone, so the first batch holds 20 boxes of 24 vertices each, 480 in
        // all. It includes box 0 at x = -20, whose half width of 0.5 puts the left edge at -20.5.
        Assert.Equal(20 * 24, batch.VertexCount);
        Assert.Equal(-20.5f, batch.Bounds.Min.X, 3); // the pieces' matrices applied
    }

    [Fact]
    public void DisablingTheComponentUndoesButDeactivatingItsObjectKeeps()
    {
        var c = Combiner(out var root);
        var a = Source(root, "a", Sized(10), _stone);
        Source(root, "b", Sized(10), _stone);
        c.Combine();
        root.SetActive(false);
        root.SetActive(true);
        // Switching the whole object off and on must not undo the merge; only the component's own
        // Enabled flag does that.
        Assert.False(a.Enabled);
        c.Enabled = false;
        Assert.True(a.Enabled);
    }

    // ---- skinned ----------------------------------------------------------------------------------------

    private static SkinnedMeshRenderer Part(Node figure, string name, Node bone, Material m, Node? root = null)
    {
        // Every vertex hangs on bone 0 of the part's own one-bone list, so merging has to renumber
        // the indices. The identity bind pose makes a vertex move exactly as its bone does.
        var mesh = new Mesh(name) { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.BoneWeights = [BoneWeight.Single(0), BoneWeight.Single(0), BoneWeight.Single(0)];
        mesh.BindPoses = [Matrix4x4.Identity];
        var r = new Node(name, figure).AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Bones = [bone];
        r.RootBone = root ?? bone;
        r.SharedMaterial = m;
        return r;
    }

    [Fact]
    public void ThreePartsSharingAMaterialBecomeOneSkinnedMesh()
    {
        var figure = new Node("Figure");
        var hip = new Node("hip", figure);
        var leg = new Node("leg", hip);
        // Part b follows the leg but names the hip as its root, because parts with different root
        // bones are refused.
        var parts = new[] { Part(figure, "a", hip, _stone), Part(figure, "b", leg, _stone, hip), Part(figure, "c", hip, _stone) };
        var combiner = figure.AddComponent<SkinnedMeshCombiner>();
        combiner.CombineMeshes();
        var added = combiner.AddedRenderer!;
        Assert.Equal(9, added.SharedMesh!.VertexCount);
        // The hip is used by a and c but listed once; the leg comes second and so gets index 1.
        Assert.Equal([hip, leg], added.Bones);
        Assert.Equal(1, added.SharedMesh.BoneWeights[3].BoneIndex0); // b's vertices follow the leg
        Assert.All(parts, p => Assert.False(p.Enabled));
        leg.LocalPosition = new Vector3(0, -1, 0);
        _f.Step();
        // Vertex 3 is b's first, which lies at the origin, so after a frame its baked position
        // equals the leg's offset.
        Assert.Equal(new Vector3(0, -1, 0), added.BakedMesh!.Vertices[3]);
    }

    public static TheoryData<string, string> SkinnedRefusals => new()
    {
        { "two in the group", "have only 2 materials in common, skipping" },
        { "two root bones", "have more than one root bone in use, this is currently not supported" },
    };

    [Theory]
    [MemberData(nameof(SkinnedRefusals))]
    public void SkinnedGroupsThatCannotBeMergedAreLeftAsTheyAre(string what, string warning)
    {
        var figure = new Node("Figure");
        var hip = new Node("hip", figure);
        var other = new Node("other", figure);
        var parts = new List<SkinnedMeshRenderer> { Part(figure, "a", hip, _stone), Part(figure, "b", hip, _stone) };
        // Without a given root, c takes its own bone as root, so this stone group of three has two
        // roots. The other case gives c wood, which leaves only two stone parts, one fewer than
        // the merging test above uses.
        if (what == "two root bones") parts.Add(Part(figure, "c", other, _stone));
        else parts.Add(Part(figure, "c", hip, _wood));
        var combiner = figure.AddComponent<SkinnedMeshCombiner>();
        combiner.CombineMeshes();
        Assert.True(_f.Logged(warning), what);
        Assert.Null(combiner.AddedRenderer);
        Assert.All(parts, p => Assert.True(p.Enabled));
    }
}
