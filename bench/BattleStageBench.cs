using System.Numerics;
using BattleStage;
using BenchmarkDotNet.Attributes;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Engine.Rendering.PostProcessing;
using Engine.UI;
using tolvApp.battle;
using tolvApp.core;
using Mesh = Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Bench;

/// <summary>
/// A frame of the battle stage with 2 x N figures standing and shooting (animators, clip events, effects, the
/// camera shakes' noise), their displays drawn in the camera pass and the name plates, against the same meshes
/// and quads drawn by a bare raylib loop in the same window. Targets: the stage at most 1.3 times the raw
/// loop, nothing allocated per frame, and the idle death-flash pass within 2 % of the frame without it.
/// </summary>
[NeedsDisplay]
[MemoryDiagnoser]
public class BattleStageFrameBench
{
    [Params(6, 60)]
    public int N;

    private RaylibBackend _backend = null!;
    private Runtime _runtime = null!;
    private StageRig _rig = null!;
    private RawStageDraw _raw = null!;
    private IDisposable? _context;
    private ARendererFeature? _flash;

    [GlobalSetup(Targets = [nameof(RawRaylib), nameof(StageFrame)])]
    public void Setup()
    {
        EngineLog.WriteToStandardError = false;
        // The figures read the run's models.
        _context = tolvApp.app.composition.ClientComposition.Compose();
        _backend = new RaylibBackend(1280, 720, "battle bench", resizable: false);
        _runtime = new Runtime(_backend) { TargetFrameRate = 0 };
        _rig = new StageRig(N, BattleUnitsDef.FactionType.Player, BattleUnitsDef.FactionType.NpcSirens);
        _rig.Spawn();
        for (var i = 0; i < N; i++)
        {
            _rig.Attackers[i].WarpToPosition(_rig.AttackerPositions[i]);
            _rig.Defenders[i].WarpToPosition(_rig.DefenderPositions[i]);
        }
        for (var i = 0; i < N; i++)
        {
            _rig.Attackers[i].FaceTo(_rig.Defenders[i].Node);
            _rig.Defenders[i].FaceTo(_rig.Attackers[i].Node);
            // Half of each side shoots on and on; the others stand.
            if (i % 2 == 0)
            {
                _rig.Attackers[i].ShootAt(_rig.Defenders[i], 1e6f);
                _rig.Defenders[i].ShootAt(_rig.Attackers[i], 1e6f);
            }
        }
        _flash = _runtime.Rendering.Features.Features.OfType<DeathOverlayRenderer>().Single();
        for (var i = 0; i < 240; i++) Frame();

        // Each display's type icon is drawn from its texture, as the replay bench's are.
        _raw = RawStageDraw.Capture(_runtime, _rig.Attackers.Concat(_rig.Defenders), texturedIcons: true);
        // The stage draws its two name plates over the figures every frame: the raw loop draws their quads and texts too.
        _raw.AddScreenUi(_rig.Overlay.Node, _backend.Window.Height);
        Console.WriteLine($"// battle stage N={N}: {_runtime.Rendering.Renderers.Count} renderers, {_raw.Meshes} raw meshes, {_raw.Displays} displays, "
            + $"{_raw.ScreenQuads.Count} overlay quads, {_raw.ScreenTexts.Count} overlay texts");
    }

    private void Frame()
    {
        App.PromiseTimer.Update(1f / 60f);
        _rig.RotateDisplays();
        _runtime.Step(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void RawRaylib() => _raw.Draw();

    [Benchmark]
    public void StageFrame() => Frame();

    [GlobalSetup(Target = nameof(StageFrameWithoutFlashPass))]
    public void SetupWithoutFlashPass()
    {
        Setup();
        _runtime.Rendering.Features.Remove(_flash!);
    }

    /// <summary>The same frame without the death flash's feature in the pipeline.</summary>
    [Benchmark]
    public void StageFrameWithoutFlashPass() => Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _backend.Dispose();
        _context?.Dispose();
    }

    public const string CompareOption = "--battle-cpu";

    /// <summary>
    /// Raw frames, stage frames and stage frames without the flash's feature in turn in one window, each
    /// frame's main-thread CPU time taken, so the machine's load falls on all alike; prints medians and ratios.
    /// </summary>
    public static void CompareCpu(int perSide, int frames)
    {
        var b = new BattleStageFrameBench { N = perSide };
        b.Setup();
        if (Environment.GetEnvironmentVariable("BATTLE_PROBE") is { } probe)
        {
            if (probe.Contains("overlay")) b._rig.Overlay.Node.SetActive(false);
            if (probe.Contains("displays")) foreach (var u in b._rig.Attackers.Concat(b._rig.Defenders)) u.Ui!.Node.SetActive(false);
        }
        var features = b._runtime.Rendering.Features;
        var raw = new double[frames];
        var stage = new double[frames];
        var bare = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var t0 = TownStageSetup.ThreadCpuMicroseconds();
            b.RawRaylib();
            var t1 = TownStageSetup.ThreadCpuMicroseconds();
            b.Frame();
            var t2 = TownStageSetup.ThreadCpuMicroseconds();
            features.Remove(b._flash!);
            var t3 = TownStageSetup.ThreadCpuMicroseconds();
            b.Frame();
            var t4 = TownStageSetup.ThreadCpuMicroseconds();
            features.Add(b._flash!);
            raw[i] = t1 - t0;
            stage[i] = t2 - t1;
            bare[i] = t4 - t3;
        }
        Array.Sort(raw);
        Array.Sort(stage);
        Array.Sort(bare);
        double Median(double[] a) => a[a.Length / 2];
        Console.WriteLine($"N={perSide}, main-thread CPU per frame over {frames} frames each: raw raylib {Median(raw):F0} µs, stage {Median(stage):F0} µs " +
            $"(ratio {Median(stage) / Median(raw):F2}), stage without the flash pass {Median(bare):F0} µs (idle pass costs {(Median(stage) / Median(bare) - 1) * 100:F1} %)");
        b.Cleanup();
    }
}

/// <summary>Where a steady battle frame allocates: the stage headless, standing, then shooting, each frame's bytes averaged.</summary>
public static class BattleStageAllocations
{
    public const string Option = "--battle-alloc";

    public static void Print(int perSide, bool window)
    {
        EngineLog.WriteToStandardError = false;
        using var context = tolvApp.app.composition.ClientComposition.Compose();
        using Engine.Backends.IBackend backend = window ? new RaylibBackend(1280, 720, "battle alloc", resizable: false) : new Engine.Backends.Headless.HeadlessBackend();
        if (backend is Engine.Backends.Headless.HeadlessBackend h) h.Graphics.Record3D = false;
        using var runtime = new Runtime(backend) { TargetFrameRate = 0 };
        var rig = new StageRig(perSide, BattleUnitsDef.FactionType.Player, BattleUnitsDef.FactionType.NpcSirens);
        rig.Spawn();
        for (var i = 0; i < perSide; i++)
        {
            rig.Attackers[i].WarpToPosition(rig.AttackerPositions[i]);
            rig.Defenders[i].WarpToPosition(rig.DefenderPositions[i]);
        }
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                App.PromiseTimer.Update(1f / 60f);
                rig.RotateDisplays();
                runtime.Step(1f / 60f);
            }
        }
        double PerFrame(int n)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frames(n);
            return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
        }
        Frames(240);
        Console.WriteLine($"standing: {PerFrame(600):F1} B per frame");
        for (var i = 0; i < perSide; i += 2)
        {
            rig.Attackers[i].ShootAt(rig.Defenders[i], 1e6f);
            rig.Defenders[i].ShootAt(rig.Attackers[i], 1e6f);
        }
        Frames(240);
        Console.WriteLine($"shooting: {PerFrame(600):F1} B per frame");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Frames(600);
        Console.WriteLine($"frame time: {watch.Elapsed.TotalMilliseconds * 1000 / 600:F0} µs");
        if (Environment.GetEnvironmentVariable("BATTLE_ALLOC_PROBE") == null) return;
        foreach (var u in rig.Attackers.Concat(rig.Defenders))
        {
            var a = u.UnitAnim;
            a.walkingDust = a.muzzleFlash = a.muzzleFlash2 = a.muzzleSmoke = a.dieFlash = a.splatter = null;
        }
        Frames(240);
        Console.WriteLine($"shooting without effects: {PerFrame(600):F1} B per frame");
        rig.Shaker.targets.Clear();
        rig.Shaker.Enabled = false;
        Frames(240);
        Console.WriteLine($"and without shaker: {PerFrame(600):F1} B per frame");
        foreach (var u in rig.Defenders) u.Ui!.Node.SetActive(false);
        foreach (var u in rig.Attackers) u.Ui!.Node.SetActive(false);
        Frames(240);
        Console.WriteLine($"and without displays: {PerFrame(600):F1} B per frame");
    }
}

/// <summary>
/// The meshes, display quads and particles of a running stage, drawn again by a bare raylib loop in the same
/// window: the baseline the stage's frames are measured against.
/// </summary>
public sealed class RawStageDraw
{
    private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 World, Raylib_cs.Color Colour)> _raw = new();
    private readonly List<Matrix4x4> _displays = new();
    private readonly List<ParticleSystem> _particles = new();
    private Raylib_cs.Material _rawMaterial;
    private Raylib_cs.Camera3D _rawCamera;

    /// <summary>Screen rectangles (raylib's y-down pixels) and texts an overlay adds on top of the 3D pass.</summary>
    public readonly List<(Raylib_cs.Rectangle Rect, Raylib_cs.Color Colour)> ScreenQuads = new();
    public readonly List<(string Text, int X, int Y, int Size)> ScreenTexts = new();

    public int Meshes => _raw.Count;
    public int Displays => _displays.Count;

    /// <summary>
    /// The images under a screen-space canvas node that are switched on, as flat quads where they stand, and its
    /// labels as texts: what an overlay adds on top of the 3D pass.
    /// </summary>
    public void AddScreenUi(Node root, int windowHeight)
    {
        foreach (var image in root.GetComponentsInChildren<Image>())
        {
            if (!image.Node.ActiveInHierarchy) continue;
            var r = image.Node.GetComponent<RectTransform>()!.WorldRect;
            var c = image.Color;
            ScreenQuads.Add((new Raylib_cs.Rectangle(r.X, windowHeight - r.Y - r.Height, r.Width, r.Height), new Raylib_cs.Color(c.R, c.G, c.B, c.A)));
        }
        foreach (var label in root.GetComponentsInChildren<Label>())
        {
            if (!label.Node.ActiveInHierarchy) continue;
            var r = label.Node.GetComponent<RectTransform>()!.WorldRect;
            ScreenTexts.Add((label.Text, (int)r.X, (int)(windowHeight - r.Y - r.Height), (int)label.FontSize));
        }
    }

    /// <summary>More particle systems drawn with the figures' (the set-up's marker sparks).</summary>
    public void AddParticles(IEnumerable<ParticleSystem> systems) => _particles.AddRange(systems);

    // Per display: the texture its type icon is drawn with (default: an untextured square), and the icon's tint.
    private readonly List<(Raylib_cs.Texture2D? Texture, Raylib_cs.Color Tint)> _icons = new();
    private readonly Dictionary<int, Raylib_cs.Texture2D> _iconTextures = new();

    /// <param name="texturedIcons">Draw each display's icon as a textured quad of its icon's texture size, as the displays do.</param>
    public static RawStageDraw Capture(Runtime runtime, IEnumerable<UnitController> figures, bool texturedIcons = false)
    {
        var d = new RawStageDraw();
        d.Take(runtime, figures, texturedIcons);
        return d;
    }

    private void Take(Runtime runtime, IEnumerable<UnitController> figures, bool texturedIcons)
    {
        var cam = Camera.Main!;
        _rawCamera = new Raylib_cs.Camera3D(cam.Node.Position, cam.Node.Position + Vector3.Transform(Vector3.UnitZ, cam.Node.Rotation) * 10,
            Vector3.Transform(Vector3.UnitY, cam.Node.Rotation), cam.FieldOfView, Raylib_cs.CameraProjection.Perspective);
        _rawMaterial = RL.LoadMaterialDefault();
        var shader = RL.LoadShaderFromMemory(RaylibGraphicsShaders.Vertex, RaylibGraphicsShaders.Fragment);
        _rawMaterial.Shader = shader;
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightDir"), Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f)), Raylib_cs.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lit"), 1, Raylib_cs.ShaderUniformDataType.Int);
        var sees = CameraCulling.MainCameraSees();
        foreach (var r in runtime.Rendering.Renderers)
        {
            if (r is not MeshRenderer mr || mr.Filter?.SharedMesh is not { VertexCount: > 0 } mesh || !mr.Node.ActiveInHierarchy || !sees(r)) continue;
            for (var s = 0; s < Math.Min(mesh.SubMeshCount, r.SharedMaterials.Length); s++)
            {
                var c = r.SharedMaterials[s].Color;
                _raw.Add((Upload(mesh, s), mr.Node.WorldMatrix, new Raylib_cs.Color(c.R, c.G, c.B, c.A)));
            }
        }
        foreach (var u in figures)
        {
            _displays.Add(u.Ui!.GetComponent<Canvas>()!.CanvasToWorldMatrix);
            var icon = u.Ui.GetComponent<UnitUiController>()?.typeIcon;
            Raylib_cs.Texture2D? texture = null;
            if (texturedIcons && icon?.Sprite is { } sprite)
            {
                // A white texture of the same size and format: the same work for the GPU as the icon's own.
                if (!_iconTextures.TryGetValue(sprite.Texture.Id, out var t))
                {
                    var image = RL.GenImageColor(sprite.Texture.Width, sprite.Texture.Height, Raylib_cs.Color.White);
                    _iconTextures[sprite.Texture.Id] = t = RL.LoadTextureFromImage(image);
                    RL.UnloadImage(image);
                }
                texture = t;
            }
            var tint = icon?.Color ?? Engine.Color.White;
            _icons.Add((texture, new Raylib_cs.Color(tint.R, tint.G, tint.B, tint.A)));
            _particles.AddRange(u.Node.GetComponentsInChildren<ParticleSystem>(includeInactive: true));
        }
    }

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
            col[i] = new Raylib_cs.Color(255, 255, 255, 255);
        }
        var idx = rm.IndicesAs<ushort>();
        for (var i = 0; i < tri.Length; i++) idx[i] = (ushort)(tri[i] - first);
        RL.UploadMesh(ref rm, false);
        return rm;
    }

    public unsafe void Draw()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(128, 156, 186, 255));
        RL.BeginMode3D(_rawCamera);
        foreach (var (mesh, world, colour) in _raw)
        {
            _rawMaterial.Maps[0].Color = colour;
            RL.DrawMesh(mesh, _rawMaterial, Matrix4x4.Transpose(world));
        }
        // Each display's panel, icon, slider track and fill and its count, as quads on its plane.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        for (var i = 0; i < _displays.Count; i++)
        {
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(_displays[i]));
            RL.DrawRectangle(0, 24, 240, 60, new Raylib_cs.Color(16, 18, 24, 170));
            var (iconTexture, tint) = i < _icons.Count ? _icons[i] : (null, Raylib_cs.Color.White);
            if (iconTexture == null) RL.DrawRectangle(6, 30, 48, 48, Raylib_cs.Color.White);
            RL.DrawRectangle(62, 60, 170, 16, Raylib_cs.Color.DarkGray);
            RL.DrawRectangle(62, 60, 120, 16, Raylib_cs.Color.Green);
            if (iconTexture is { } it)
                RL.DrawTexturePro(it, new Raylib_cs.Rectangle(0, 0, it.Width, it.Height), new Raylib_cs.Rectangle(6, 30, 48, 48), Vector2.Zero, 0, tint);
            RL.DrawText("40", 62, 26, 26, Raylib_cs.Color.White);
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        foreach (var ps in _particles)
            foreach (var p in ps.Particles)
                RL.DrawBillboard(_rawCamera, new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 },
                    p.Position, p.Size, new Raylib_cs.Color(p.Color.R, p.Color.G, p.Color.B, p.Color.A));
        RL.EndMode3D();
        foreach (var (rect, colour) in ScreenQuads) RL.DrawRectangleRec(rect, colour);
        foreach (var (text, x, y, size) in ScreenTexts) RL.DrawText(text, x, y, size, Raylib_cs.Color.White);
        RL.EndDrawing();
    }

}
