using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine.Backends;
using Engine.Backends.Headless;
using Engine.Backends.Raylib;
using Mesh = Engine.Rendering.Mesh;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using tolvApp.models;
using tolvApp.town;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>The town stage as the fixture world fills it: nine buildings, citizens walking, cars and the police car.</summary>
internal static class TownStageSetup
{
    public static readonly (string Type, int Level)[] Buildings =
        [("main", 5), ("barracks", 3), ("defense", 2), ("gym", 2), ("church", 1), ("moneyDepot", 4), ("powerPlant", 2), ("jewel", 1), ("jewelProduction", 2)];

    public static TownStageView Build(Runtime runtime)
    {
        var town = new Town { version = 1 };
        foreach (var (t, l) in Buildings) town.buildings[t] = new Town.Building { type = t, level = l };
        Town.MaybeUpdate(town);
        UISystem.Ensure();
        var view = TownStageBuilder.Build(seed: 11);
        view.Node.SetActive(true);
        // A minute of town life: the population is at its target and cars are on the road.
        for (var i = 0; i < 600; i++) runtime.Step(0.1f);
        for (var i = 0; i < 10; i++) runtime.Step(1f / 60f);
        return view;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec ts);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>CPU time of the calling thread, in microseconds.</summary>
    public static double ThreadCpuMicroseconds()
    {
        const int ThreadCpuClock = 3;
        ClockGetTime(ThreadCpuClock, out var ts);
        return ts.Seconds * 1e6 + ts.Nanoseconds / 1e3;
    }
}

/// <summary>
/// A frame of the town in a real window against the same meshes drawn by a bare raylib loop (one camera,
/// every mesh with its matrix, no scene). Wall time and allocations by the harness; the main thread's CPU
/// time per frame is printed at the end of each run. Target: the town at most 1.3 times the raw loop.
/// </summary>
[NeedsDisplay]
[MemoryDiagnoser]
public class TownFrameBench
{
    private RaylibBackend _backend = null!;
    private Runtime _runtime = null!;
    private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 World, Raylib_cs.Color Colour, Mesh? Dynamic)> _raw = new();
    private Raylib_cs.Material _rawMaterial;
    private Raylib_cs.Camera3D _rawCamera;
    private double _cpu;
    private long _frames;
    private IDisposable? _run;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToStandardError = false;
        // The town reads the run's models.
        _run = tolvApp.app.composition.ClientComposition.Compose();
        _backend = new RaylibBackend(1280, 720, "town bench", resizable: false);
        _runtime = new Runtime(_backend) { TargetFrameRate = 0 };
        TownStageSetup.Build(_runtime);
        // The raw loop's copy: every drawn mesh uploaded once, with the matrix it has now.
        var cam = Camera.Main!;
        _rawCamera = new Raylib_cs.Camera3D(cam.Node.Position, cam.Node.Position + Vector3.Transform(Vector3.UnitZ, cam.Node.Rotation) * 10,
            Vector3.Transform(Vector3.UnitY, cam.Node.Rotation), cam.FieldOfView, Raylib_cs.CameraProjection.Perspective);
        // The same shader as the town's, its per-frame values set once: the loop is only the draws.
        _rawMaterial = RL.LoadMaterialDefault();
        var shader = RL.LoadShaderFromMemory(RaylibGraphicsShaders.Vertex, RaylibGraphicsShaders.Fragment);
        _rawMaterial.Shader = shader;
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightDir"), Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f)), Raylib_cs.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "voidValues"), Material.GetGlobalVector("_VoidValues"), Raylib_cs.ShaderUniformDataType.Vec4);
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "fogColor"), new Vector4(40 / 255f, 46 / 255f, 64 / 255f, 1), Raylib_cs.ShaderUniformDataType.Vec4);
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lit"), 1, Raylib_cs.ShaderUniformDataType.Int);
        var sees = CameraCulling.MainCameraSees();
        foreach (var r in _runtime.Rendering.Renderers)
        {
            if (!sees(r)) continue;
            var (mesh, world) = r switch
            {
                MeshRenderer mr => (mr.Filter?.SharedMesh, mr.Node.WorldMatrix),
                SkinnedMeshRenderer sr => (sr.BakedMesh, Matrix4x4.Identity),
                _ => (null, Matrix4x4.Identity),
            };
            if (mesh == null || mesh.VertexCount == 0 || (r is MeshRenderer m2 && m2.IsStaticBatched)) continue;
            for (var s = 0; s < Math.Min(mesh.SubMeshCount, r.SharedMaterials.Length); s++)
                _raw.Add((Upload(mesh, s, mesh.IsDynamic), world, new Raylib_cs.Color(r.SharedMaterials[s].Color.R, r.SharedMaterials[s].Color.G, r.SharedMaterials[s].Color.B, (byte)255), mesh.IsDynamic ? mesh : null));
        }
        Console.WriteLine($"// town: {_runtime.Rendering.Renderers.Count} renderers, {_raw.Count} raw meshes of those the camera sees");
    }

    private static unsafe Raylib_cs.Mesh Upload(Mesh mesh, int subMesh, bool dynamic)
    {
        var tri = mesh.GetTriangles(subMesh);
        var rm = new Raylib_cs.Mesh(mesh.VertexCount, tri.Length / 3);
        // The same vertex data as the town uploads: positions, normals, both UV sets and colours.
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocTexCoords2();
        rm.AllocColors();
        rm.AllocIndices();
        mesh.Vertices.CopyTo(rm.VerticesAs<Vector3>());
        var n = rm.NormalsAs<Vector3>();
        var uv = rm.TexCoordsAs<Vector2>();
        var uv2 = rm.TexCoords2As<Vector2>();
        var col = rm.ColorsAs<Raylib_cs.Color>();
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            n[i] = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            uv[i] = i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero;
            uv2[i] = i < mesh.Uv2.Length ? mesh.Uv2[i] : Vector2.Zero;
            var c = i < mesh.Colors.Length ? mesh.Colors[i] : Engine.Color.White;
            col[i] = new Raylib_cs.Color(c.R, c.G, c.B, c.A);
        }
        var idx = rm.IndicesAs<ushort>();
        for (var i = 0; i < tri.Length; i++) idx[i] = (ushort)tri[i];
        RL.UploadMesh(ref rm, dynamic);
        return rm;
    }

    [Benchmark(Baseline = true)]
    public unsafe void RawRaylib()
    {
        var t0 = TownStageSetup.ThreadCpuMicroseconds();
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(40, 46, 64, 255));
        RL.BeginMode3D(_rawCamera);
        foreach (var (mesh, world, colour, dynamic) in _raw)
        {
            // Animated figures send their vertices every frame, as the town's skinned ones do.
            if (dynamic != null)
            {
                RL.UpdateMeshBuffer(mesh, 0, (ReadOnlySpan<Vector3>)dynamic.Vertices, 0);
                RL.UpdateMeshBuffer(mesh, 2, (ReadOnlySpan<Vector3>)dynamic.Normals, 0);
            }
            _rawMaterial.Maps[0].Color = colour;
            RL.DrawMesh(mesh, _rawMaterial, Matrix4x4.Transpose(world));
        }
        RL.EndMode3D();
        RL.EndDrawing();
        _cpu += TownStageSetup.ThreadCpuMicroseconds() - t0;
        _frames++;
    }

    [Benchmark]
    public void TownFrame()
    {
        var t0 = TownStageSetup.ThreadCpuMicroseconds();
        _runtime.Step(1f / 60f);
        _cpu += TownStageSetup.ThreadCpuMicroseconds() - t0;
        _frames++;
    }

    public const string CompareOption = "--town-cpu";

    /// <summary>
    /// Raw and town frames in turn in one window, each frame's main-thread CPU time taken, so that the load of
    /// the machine falls on both alike; prints the medians and their ratio.
    /// </summary>
    public static void CompareCpu(int frames)
    {
        var b = new TownFrameBench();
        b.Setup();
        var raw = new double[frames];
        var town = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var t0 = TownStageSetup.ThreadCpuMicroseconds();
            b.RawRaylib();
            var t1 = TownStageSetup.ThreadCpuMicroseconds();
            b.TownFrame();
            var t2 = TownStageSetup.ThreadCpuMicroseconds();
            raw[i] = t1 - t0;
            town[i] = t2 - t1;
        }
        Array.Sort(raw);
        Array.Sort(town);
        double Median(double[] a) => a[a.Length / 2];
        Console.WriteLine($"main-thread CPU per frame over {frames} frames each: raw raylib median {Median(raw):F0} µs, town median {Median(town):F0} µs, ratio {Median(town) / Median(raw):F2}");
        Console.WriteLine($"  means: raw {raw.Average():F0} µs, town {town.Average():F0} µs, ratio {town.Average() / raw.Average():F2}");
        b.Cleanup();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// main-thread CPU per frame: {_cpu / Math.Max(1, _frames):F1} µs over {_frames} frames");
        _runtime.Dispose();
        _backend.Dispose();
        _run?.Dispose();
    }
}

/// <summary>
/// The town headless: a steady frame's allocations, the static draw calls before and after combining, and
/// re-combining the whole town (target: within one 60 Hz frame, 16.7 ms).
/// </summary>
[MemoryDiagnoser]
public class TownCombineBench
{
    private HeadlessBackend _backend = null!;
    private Runtime _runtime = null!;
    private TownStageView _view = null!;
    private IDisposable? _run;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToStandardError = false;
        _run = tolvApp.app.composition.ClientComposition.Compose();
        _backend = new HeadlessBackend();
        _backend.Graphics.Record3D = false;
        _runtime = new Runtime(_backend);
        _view = TownStageSetup.Build(_runtime);
        var combiner = _view.stage!.meshCombiner!;
        var combined = combiner.CombinedGo!.ChildCount;
        var sources = 0;
        foreach (var r in combiner.DisabledMeshRenderers) sources += Math.Min(r.SharedMaterials.Length, r.Filter!.SharedMesh!.SubMeshCount);
        Console.WriteLine($"// static draw calls: {sources} separate, {combined} combined ({sources / (double)combined:F1}x fewer)");

        // Allocation rate of town life (spawns and new legs allocate; a frame otherwise does not).
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        const int frames = 3600;
        for (var i = 0; i < frames; i++) _runtime.Step(1f / 60f);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"// town life: {bytes / (frames / 60.0):F0} B allocated per simulated second over {frames / 60} s ({watch.ElapsedMilliseconds} ms)");
    }

    [Benchmark]
    public void SteadyFrame() => _runtime.Step(1f / 60f);

    [Benchmark]
    public void Recombine()
    {
        _view.stage!.meshCombiner!.Combine();
        _runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _backend.Dispose();
        _run?.Dispose();
    }
}
