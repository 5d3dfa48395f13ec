/*
 * Checks mesh data from its making to its use: generated primitives, index and vertex limits,
 * combining, skinning, material copies and static batching. The tests on bare meshes need no
 * engine, while those with nodes and renderers open an EngineFixture first. Skinned results appear
 * only after a step, which bakes the mesh from the bones' current positions. Several expected
 * counts rest on the generated box having 24 vertices, four for each face, and 36 indices.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Each row gives a name for failure messages, a maker that runs inside the test, and the
    /// expected bounds. Radii count twice in the bounds: a cylinder of radius 1 and height 3 fills
    /// (2, 3, 2). The plane lies flat in x and z, so its height is 0.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, Vector3> Primitives => new()
    {
        { "box", () => MeshGenerator.Box(new Vector3(2, 4, 6)), new Vector3(2, 4, 6) },
        { "plane", () => MeshGenerator.Plane(new Vector2(10, 4), 3), new Vector3(10, 0, 4) },
        { "cylinder", () => MeshGenerator.Cylinder(1, 3), new Vector3(2, 3, 2) },
        { "cone", () => MeshGenerator.Cone(0.5f, 2), new Vector3(1, 2, 1) },
        { "sphere", () => MeshGenerator.Sphere(2), new Vector3(4, 4, 4) },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitivesFillTheirSizeWithUnitNormalsAndValidTriangles(string what, Func<Mesh> make, Vector3 size)
    {
        var m = make();
        // The small tolerance leaves room for round shapes, which are built from flat pieces.
        Assert.True(Vector3.Distance(size, m.Bounds.Size) < 0.02f, $"{what}: {m.Bounds.Size}");
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Uv2.Length);
        Assert.All(m.Normals, n => Assert.Equal(1, n.Length(), 3));
        var tri = m.GetTriangles(0);
        Assert.True(tri.Length > 0 && tri.Length % 3 == 0);
        Assert.All(tri, i => Assert.InRange(i, 0, m.VertexCount - 1));
        // Counter-clockwise from outside: each face's winding agrees with its normals (back faces can be culled).
        for (var i = 0; i < tri.Length; i += 3)
        {
            var (a, b, c) = (m.Vertices[tri[i]], m.Vertices[tri[i + 1]], m.Vertices[tri[i + 2]]);
            // For a counter-clockwise triangle the cross product of these two edges points towards
            // the viewer, so it should point outwards.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with two corners in one place has no area and so no facing to compare.
            if (face.LengthSquared() < 1e-12f) continue; // a sphere's pole
            // The three normals are summed because on round shapes each of them leans a little
            // away from the face.
            Assert.True(Vector3.Dot(face, m.Normals[tri[i]] + m.Normals[tri[i + 1]] + m.Normals[tri[i + 2]]) > 0, $"{what}: triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void BadIndicesAndTooManyVerticesAreRefused()
    {
        var m = new Mesh("m") { Vertices = new Vector3[3] };
        // Three vertices allow indices 0 to 2, so 3 is just out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTriangles([0, 1, 3], 0));
        // Two indices make no whole triangle. Assert.Throws wants the exact type, so the out of
        // range exception would not pass here.
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1], 0));
        Assert.Throws<ArgumentException>(() => m.Vertices = new Vector3[Mesh.MaxVertices + 1]);
    }

    [Fact]
    public void CombiningMovesPiecesByTheirMatricesAndKeepsLightMapsApart()
    {
        var box = MeshGenerator.Box(Vector3.One);
        var two = new Mesh("two") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new(5, 5, 5)] };
        two.Uv2 = [Vector2.Zero, Vector2.One, Vector2.One, Vector2.One];
        two.SetTriangles([0, 1, 2], 0);
        // Sub-mesh 1 uses vertices 1 to 3 and leaves out vertex 0, which shows whether combining
        // copies only what the piece needs.
        two.SetTriangles([1, 2, 3], 1);
        var combined = new Mesh("c");
        combined.CombineMeshes([
            new CombineInstance { Mesh = box, Transform = Matrix4x4.CreateTranslation(10, 0, 0) },
            new CombineInstance { Mesh = two, SubMeshIndex = 1, Transform = Matrix4x4.Identity, LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0) },
        ], mergeSubMeshes: true, useMatrices: true, hasLightmapData: true);
        Assert.Equal(1, combined.SubMeshCount);
        Assert.Equal(24 + 3, combined.VertexCount); // only the vertices sub-mesh 1 spans
        // X comes from the box moved to 10 plus its half size 0.5, y and z from the corner at (5,
        // 5, 5).
        Assert.Equal(new Vector3(10.5f, 5, 5), combined.Bounds.Max);
        // Index 24 is the first vertex after the box, vertex 1 of the second mesh. Its (1, 1) is
        // scaled by 0.5 and moved by (0.25, 0).
        Assert.Equal(new Vector2(0.75f, 0.5f), combined.Uv2[24]); // scaled and offset into the light map
        Assert.Equal(36 + 3, combined.GetTriangles(0).Length);
    }

    [Fact]
    public void CombiningBeyondSixteenBitIndicesFails()
    {
        var big = new Mesh("big") { Vertices = new Vector3[40000] };
        // The last index makes the triangle span all 40000 vertices. With a smaller span the
        // combined mesh could fit, since unused vertices at the ends are not copied.
        big.SetTriangles([0, 1, 39999], 0);
        var into = new Mesh("into");
        var ex = Assert.Throws<InvalidOperationException>(() => into.CombineMeshes([
            new CombineInstance { Mesh = big, Transform = Matrix4x4.Identity },
            new CombineInstance { Mesh = big, Transform = Matrix4x4.Identity },
        ]));
        // One piece fits 16-bit indices, two do not, and the message must name the total.
        Assert.Contains("80000", ex.Message);
    }

    [Fact]
    public void SkinningBendsVerticesWithTheirBones()
    {
        using var f = new EngineFixture();
        var root = new Node("Figure");
        var hip = new Node("hip", root);
        var arm = new Node("arm", root) { LocalPosition = new Vector3(0, 1, 0) };
        var mesh = new Mesh("body") { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)] };
        mesh.SetTriangles([0, 1, 2], 0);
        // Bone indices point into both Bones and BindPoses, so 0 is the hip and 1 the arm in each
        // list.
        mesh.BoneWeights = [BoneWeight.Single(0), new BoneWeight { BoneIndex0 = 0, Weight0 = 0.5f, BoneIndex1 = 1, Weight1 = 0.5f }, BoneWeight.Single(1)];
        // A bind pose is the inverse of the bone's world matrix at rest, so it must be taken
        // before the arm moves.
        Matrix4x4.Invert(hip.WorldMatrix, out var b0);
        Matrix4x4.Invert(arm.WorldMatrix, out var b1);
        mesh.BindPoses = [b0, b1];
        var smr = root.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = [hip, arm];
        smr.SharedMaterial = Material.Create(ShaderKind.Lit, "skin");
        f.Step();
        Assert.Equal(mesh.Vertices, smr.BakedMesh!.Vertices); // in the bind pose nothing moves
        arm.LocalPosition = new Vector3(0, 3, 0);
        f.Step();
        var v = smr.BakedMesh!.Vertices;
        Assert.Equal(new Vector3(0, 0, 0), v[0]);
        // The arm rose by 2 from its rest height 1. Half the weight gives half the rise, 1 + 1 =
        // 2, and full weight gives 3 for the next vertex.
        Assert.Equal(new Vector3(0, 2, 0), v[1]); // half way with the arm
        Assert.Equal(new Vector3(1, 3, 0), v[2]);
    }

    [Fact]
    public void ReadingMaterialsGivesTheRendererItsOwnCopies()
    {
        using var f = new EngineFixture();
        var shared = Material.Create(ShaderKind.TextureScroll, "water");
        var a = new Node("a").AddComponent<MeshRenderer>();
        var b = new Node("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material swaps in a copy for this renderer alone, so the offset reaches neither
        // the shared material nor the other renderer.
        a.Material!.MainTextureOffset = new Vector2(0.5f, 0);
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
        Assert.Same(shared, b.SharedMaterial);
        Assert.NotSame(shared, a.SharedMaterial);
    }

    [Fact]
    public void StaticBatchingMergesByMaterialAndStopsTheSources()
    {
        using var f = new EngineFixture();
        var root = new Node("Town");
        var stone = Material.Create(ShaderKind.Lit, "stone");
        var wood = Material.Create(ShaderKind.Lit, "wood");
        var sources = new List<MeshRenderer>();
        for (var i = 0; i < 6; i++)
        {
            var n = new Node("prop" + i, root) { LocalPosition = new Vector3(i, 0, 0) };
            n.AddComponent<MeshFilter>().SharedMesh = MeshGenerator.Box(Vector3.One);
            var r = n.AddComponent<MeshRenderer>();
            r.SharedMaterial = i % 2 == 0 ? stone : wood;
            sources.Add(r);
        }
        // ToList fixes the set of sources, so nodes added under the root during the call cannot
        // disturb the list.
        var made = StaticBatchingUtility.Combine(root.Children.ToList(), root);
        Assert.Equal(2, made.Count);
        Assert.All(sources, s => Assert.True(s.IsStaticBatched));
        // Six boxes alternate between two materials, so each batch merges three: 3 * 24 = 72
        // vertices.
        Assert.Equal(72, made[0].GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
    }
}
