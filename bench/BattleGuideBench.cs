/*
 * Compares a frame of the battle guide page with a bare raylib loop that draws the same meshes in
 * the same window. Setup opens the window, runs the page into its shooting phase, then copies its
 * camera, meshes and material colours into raw raylib objects. RawRaylib draws those copies but
 * reads each node's current transform, so it depends on the page's scene staying alive. The two
 * are timed either as benchmarks or in alternation by CompareCpu, which does its own setup and
 * cleanup.
 */
using System.Numerics;
using AssetUtility;
using BenchmarkDotNet.Attributes;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using tolvApp.battle.guide;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.resources;
using Mesh = Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// The battle guide's page with its small battle running (three figures a side shooting, filmed into the page's
/// render texture), against the same meshes drawn by a bare raylib loop into a render texture of the same size
/// and shown in the same rectangle. Target: the page at most 1.3 times the raw loop.
/// </summary>
[NeedsDisplay]
[MemoryDiagnoser]
public class BattleGuideFrameBench
{
    private RaylibBackend _backend = null!;
    private Runtime _runtime = null!;
    private IDisposable? _context;
    private BattleGuide _guide = null!;
    /// <summary>
    /// One entry per submesh. The node is kept rather than its matrix, so the raw loop follows
    /// figures as the page moves them; the colour is fixed at setup.
    /// </summary>
    private readonly List<(Raylib_cs.Mesh Mesh, Node Node, Raylib_cs.Color Colour)> _raw = new();
    private Raylib_cs.Material _rawMaterial;
    private Raylib_cs.Camera3D _rawCamera;
    private Raylib_cs.RenderTexture2D _rawTarget;
    private Engine.Rect _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToStandardError = false;
        _context = tolvApp.app.composition.ClientComposition.Compose();
        // Must come before any direct raylib load or draw call below, as those need the window and
        // graphics context this opens.
        _backend = new RaylibBackend(1280, 720, "guide bench", resizable: false);
        _runtime = new Runtime(_backend) { TargetFrameRate = 0 };
        new Node("AssetFrameSync").AddComponent<AssetFrameSync>();
        ResourceHolder.InitResources(tolvApp.app.composition.ClientComposition.Art(_runtime).BuildResourceHolderData());
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        canvas.RectTransform.SizeDelta = new Vector2(1280, 720);
        _guide = BattleGuideBuilder.Build(canvas.Node);
        _guide.ShowUnitChapter("trooper");
        _guide.Node.SetActive(true);
        // Shooting from 2 s on; nobody falls before 6 s.
        for (var i = 0; i < 200; i++) Frame();

        var scene = _guide.Node.GetComponentInChildren<BattleGuideContent3D>()!;
        var cam = scene.cam!;
        // Raylib wants a target point instead of a rotation, so one is placed 10 units along the
        // camera's forward axis; the distance does not affect a perspective view.
        _rawCamera = new Raylib_cs.Camera3D(cam.Node.Position, cam.Node.Position + Vector3.Transform(Vector3.UnitZ, cam.Node.Rotation) * 10,
            Vector3.Transform(Vector3.UnitY, cam.Node.Rotation), cam.FieldOfView, Raylib_cs.CameraProjection.Perspective);
        _rawMaterial = RL.LoadMaterialDefault();
        var shader = RL.LoadShaderFromMemory(RaylibGraphicsShaders.Vertex, RaylibGraphicsShaders.Fragment);
        _rawMaterial.Shader = shader;
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightDir"), Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f)), Raylib_cs.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lit"), 1, Raylib_cs.ShaderUniformDataType.Int);
        foreach (var r in _runtime.Rendering.Renderers)
        {
            // Only active mesh renderers with vertices are copied, as the page would not draw the
            // others. A renderer activated after this point is missing from the raw loop.
            if (r is not MeshRenderer mr || mr.Filter?.SharedMesh is not { VertexCount: > 0 } mesh || !mr.Node.ActiveInHierarchy) continue;
            // A submesh without a material, or a material without a submesh, is left out: 3
            // submeshes with 2 materials give 2 raw meshes.
            for (var s = 0; s < Math.Min(mesh.SubMeshCount, r.SharedMaterials.Length); s++)
            {
                var c = r.SharedMaterials[s].Color;
                _raw.Add((Upload(mesh, s), mr.Node, new Raylib_cs.Color(c.R, c.G, c.B, c.A)));
            }
        }
        var size = scene.RenderTexture;
        _rawTarget = RL.LoadRenderTexture(size.Width, size.Height);
        // Takes the texture's own size, so the raw loop shows it unscaled.
        _frame = new Engine.Rect(44, 104, size.Width, size.Height);
        Console.WriteLine($"// guide: {_raw.Count} raw meshes into {size.Width}x{size.Height}");
    }

    /// <summary>
    /// The promise timer and the runtime advance by the same fixed step, so timed game logic and
    /// animation stay in line however long a frame really takes.
    /// </summary>
    private void Frame()
    {
        App.PromiseTimer.Update(1f / 60f);
        _runtime.Step(1f / 60f);
    }

    /// <summary>
    /// Copies one submesh into a raylib mesh of its own and uploads it to the graphics card. Only
    /// that submesh's vertex range is taken, which is why the indices need shifting.
    /// </summary>
    private static unsafe Raylib_cs.Mesh Upload(Mesh mesh, int subMesh)
    {
        var (first, count) = mesh.SubMeshVertexRange(subMesh);
        var tri = mesh.GetTriangles(subMesh);
        var rm = new Raylib_cs.Mesh(count, tri.Length / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocTexCoords2();
        rm.AllocColors();
        rm.AllocIndices();
        var v = rm.VerticesAs<Vector3>();
        var n = rm.NormalsAs<Vector3>();
        var col = rm.ColorsAs<Raylib_cs.Color>();
        for (var i = 0; i < count; i++)
        {
            v[i] = mesh.Vertices[first + i];
            n[i] = mesh.Normals[first + i];
            // White vertex colours leave the tint to the material colour set before each draw.
            col[i] = new Raylib_cs.Color(255, 255, 255, 255);
        }
        var idx = rm.IndicesAs<ushort>();
        // Indices count from the submesh's first vertex: with first = 100, index 103 becomes 3.
        // The 16-bit cast holds only while a submesh has at most 65,536 vertices.
        for (var i = 0; i < tri.Length; i++) idx[i] = (ushort)(tri[i] - first);
        RL.UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>The small battle's meshes where they stand now, into a texture, shown in the page's frame with the page's plates and texts.</summary>
    [Benchmark(Baseline = true)]
    public unsafe void RawRaylib()
    {
        RL.BeginTextureMode(_rawTarget);
        RL.ClearBackground(new Raylib_cs.Color(52, 62, 80, 255));
        RL.BeginMode3D(_rawCamera);
        foreach (var (mesh, node, colour) in _raw)
        {
            // All raw meshes share one material, so its colour has to be rewritten before each
            // draw.
            _rawMaterial.Maps[0].Color = colour;
            // System.Numerics keeps translation in the last row while raylib expects it in the
            // last column, hence the transpose.
            RL.DrawMesh(mesh, _rawMaterial, Matrix4x4.Transpose(node.WorldMatrix));
        }
        RL.EndMode3D();
        RL.EndTextureMode();
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(24, 26, 34, 255));
        RL.DrawRectangle(0, 0, 1280, 80, new Raylib_cs.Color(36, 38, 48, 255));
        RL.DrawText("Battle guide", 560, 24, 32, Raylib_cs.Color.White);
        // The negative source height flips the picture, because render textures are stored
        // bottom-up in OpenGL.
        RL.DrawTexturePro(_rawTarget.Texture, new Raylib_cs.Rectangle(0, 0, _rawTarget.Texture.Width, -_rawTarget.Texture.Height),
            new Raylib_cs.Rectangle(_frame.X, _frame.Y, _frame.Width, _frame.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        RL.DrawText("Troopers: the backbone of every line-up", 690, 110, 24, Raylib_cs.Color.White);
        RL.DrawRectangle(690, 290, 88, 88, Raylib_cs.Color.Purple);
        RL.DrawRectangle(40, 620, 300, 72, Raylib_cs.Color.Blue);
        RL.DrawRectangle(1020, 620, 220, 72, Raylib_cs.Color.Green);
        RL.EndDrawing();
    }

    [Benchmark]
    public void GuideFrame() => Frame();

    public const string CompareOption = "--guide-cpu";

    /// <summary>The page's frame and the raw loop's in turn, as main-thread CPU time; GUIDE_PROBE hides parts of the page ("scene", "texts", "page").</summary>
    public static void CompareCpu(int frames)
    {
        // Runs outside BenchmarkDotNet, so Setup and Cleanup are called by hand.
        var b = new BattleGuideFrameBench();
        b.Setup();
        // The value is searched for substrings, so several parts can be hidden at once, for
        // example "scene,texts". The raw loop is left unchanged.
        if (Environment.GetEnvironmentVariable("GUIDE_PROBE") is { } probe)
        {
            var content = b._guide.Node.GetComponentInChildren<BattleGuideContent3D>()!;
            if (probe.Contains("scene")) content.cam!.Node.SetActive(false);
            if (probe.Contains("texts")) foreach (var l in b._guide.Node.GetComponentsInChildren<Label>()) l.Enabled = false;
            if (probe.Contains("page")) b._guide.Node.GetComponent<Image>()!.Enabled = false;
        }
        var raw = new double[frames];
        var page = new double[frames];
        var rawWall = new double[frames];
        var pageWall = new double[frames];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Alternating the two exposes both to the same machine conditions. The reading after the
        // raw frame also starts the page frame, so three readings time two frames, and the raw
        // loop draws the pose left by the previous page frame.
        for (var i = 0; i < frames; i++)
        {
            var w0 = clock.Elapsed.TotalMicroseconds;
            var t0 = TownStageSetup.ThreadCpuMicroseconds();
            b.RawRaylib();
            var t1 = TownStageSetup.ThreadCpuMicroseconds();
            var w1 = clock.Elapsed.TotalMicroseconds;
            b.GuideFrame();
            var t2 = TownStageSetup.ThreadCpuMicroseconds();
            var w2 = clock.Elapsed.TotalMicroseconds;
            raw[i] = t1 - t0;
            page[i] = t2 - t1;
            rawWall[i] = w1 - w0;
            pageWall[i] = w2 - w1;
        }
        // Sorts the array in place and takes the middle element, or the upper of the two middle
        // ones: index 2 of 4. It needs at least one frame. Sorting loses the pairing of frames, so
        // the printed ratio is one of medians, taken from wall time and not CPU time.
        double Median(double[] a)
        {
            Array.Sort(a);
            return a[a.Length / 2];
        }
        Console.WriteLine($"main-thread CPU: guide page {Median(page):F0} µs, raw raylib {Median(raw):F0} µs; wall: guide page {Median(pageWall):F0} µs, raw raylib {Median(rawWall):F0} µs, ratio {Median(pageWall) / Median(rawWall):F2} (medians of {frames})");
        b.Cleanup();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The texture goes first, while the backend's window and graphics context still exist; the
        // runtime is disposed before the backend it was built on.
        RL.UnloadRenderTexture(_rawTarget);
        _runtime.Dispose();
        _backend.Dispose();
        ResourceHolder.ResetForTests();
        _context?.Dispose();
    }
}
