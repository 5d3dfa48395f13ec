using BenchmarkDotNet.Attributes;
using Engine.Backends.Raylib;
using Engine.Core;
using tolvApp.battle;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models.types;
using tolvApp.ui;

namespace Bench;

/// <summary>
/// A frame of a running replay on a location stage: 2 x 6 figures (a side's most) shooting in groups, their
/// displays turned round-robin, the framing composer following the target group, the effects' particles and the
/// overlay, against the same meshes and quads drawn by a bare raylib loop in the same window (each display's type
/// icon a textured quad there too, as the displays draw it; the client's art is loaded). Targets: the replay
/// at most 1.3 times the raw loop, and nothing allocated per frame between shots.
/// </summary>
[NeedsDisplay]
[MemoryDiagnoser]
public class BattleReplayFrameBench
{
    public const int PerSide = 6;
    public const string CompareOption = "--replay-cpu";
    public const string AllocOption = "--replay-alloc";

    private IDisposable _context = null!;
    private Engine.Backends.IBackend _backend = null!;
    private Runtime _runtime = null!;
    private GenericBattleController _stage = null!;
    private RawStageDraw _raw = null!;
    private BattlePlayUi _ui = null!;
    private int _hits;

    [GlobalSetup]
    public void Setup() => Setup(window: true);

    private void Setup(bool window)
    {
        EngineLog.WriteToStandardError = false;
        _context = tolvApp.app.composition.ClientComposition.Compose();
        if (window) _backend = new RaylibBackend(1280, 720, "replay bench", resizable: false);
        else _backend = new Engine.Backends.Headless.HeadlessBackend { Graphics = { Record3D = false } };
        _runtime = new Runtime(_backend) { TargetFrameRate = 0 };
        // The client's art: the displays show its unit icons.
        tolvApp.resources.ResourceHolder.InitResources(tolvApp.app.composition.ClientComposition.Art(_runtime).BuildResourceHolderData());
        var view = BattleStageBuilder.BuildLocation(ViewType.TownNpc);
        _stage = view.battleController;
        _stage.unitDefinitions = BattleFigures.CreateDefinition;
        var ui = BattlePlayUiBuilder.Build(new Node("overlayHost"));
        _ui = ui;
        ui.Node.SetActive(true);
        _stage.Node.SetActive(true);
        view.Node.SetActive(true);
        _stage.ShowPlay(Record(), ui);
        _stage.cameraController.SetCamera(_stage.CamStart).Done();
        // Until every figure stands at its place and the first turn's groups are firing.
        for (var i = 0; i < 600 && _hits == 0; i++)
        {
            Frame();
            foreach (var list in _stage.PositionedUnits.Values)
                foreach (var u in list)
                    if (u.model is { } m && !_watched.Contains(m))
                    {
                        _watched.Add(m);
                        m.DamageEvent += (_, _) => _hits++;
                    }
        }
        for (var i = 0; i < 30; i++) Frame();
        if (window)
        {
            _raw = RawStageDraw.Capture(_runtime, _stage.PositionedUnits.Values.SelectMany(l => l), texturedIcons: true);
            // The overlay's plates, icons, button and texts as flat quads.
            _raw.AddScreenUi(_ui.Node, _backend.Window.Height);
        }
        Console.WriteLine($"// replay: {_runtime.Rendering.Renderers.Count} renderers, {_raw?.Meshes} raw meshes, {_raw?.Displays} displays, {_hits} hits so far");
    }

    private readonly HashSet<UnitModel> _watched = new();

    /// <summary>Five turns in which every unit of both sides fires twice; no one dies, so all twelve keep shooting.</summary>
    public static GetBattleInfo.Result Record()
    {
        var a = new GetBattleInfo.BattleTeam();
        var d = new GetBattleInfo.BattleTeam();
        for (var i = 0; i < PerSide; i++)
        {
            a.startUnits[tolvApp.models.Constants.BattleUnits[i]] = 100;
            a.positions[tolvApp.models.Constants.BattleUnits[i]] = i;
            d.startUnits[tolvApp.models.Constants.DefenseUnits[i]] = 100;
            d.positions[tolvApp.models.Constants.DefenseUnits[i]] = i;
        }
        var turns = new List<GetBattleInfo.TurnStruct>();
        for (var t = 0; t < 5; t++)
        {
            var turn = new GetBattleInfo.TurnStruct();
            for (var i = 0; i < PerSide; i++)
                for (var k = 0; k < 2; k++)
                {
                    turn.a.Add(new BattleShot(i, (i + k) % PerSide, 1));
                    turn.d.Add(new BattleShot(i, (i + k + 1) % PerSide, 1));
                }
            turns.Add(turn);
        }
        return new GetBattleInfo.Result
        {
            battleID = 1, sectorID = 3, winner = GetBattleInfo.Party.attacker, dtEnd = DateTime.UtcNow.AddHours(-1),
            attacker = new UserProfile { userID = 1, name = "bench" }, defender = new NpcProfile("sirens"),
            battle = new GetBattleInfo.Battle { attacker = a, defender = d, turns = turns },
        };
    }

    private void Frame()
    {
        App.PromiseTimer.Update(1f / 60f);
        _runtime.Step(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void RawRaylib() => _raw.Draw();

    [Benchmark]
    public void ReplayFrame() => Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _backend.Dispose();
        _context.Dispose();
    }

    /// <summary>
    /// Raw and replay frames in turn in one window, each frame's main-thread CPU time taken; prints medians and the
    /// ratio. REPLAY_CPU_PROBE takes parts out of the replay frame to see what they cost: "overlay", "displays",
    /// "icons", "texts", "particles", "flash" (the death flash's pass), "headless" (no window: the frame's own
    /// code); "icons-ab" instead alternates frames with the icons textured and untextured.
    /// </summary>
    public static void CompareCpu(int frames)
    {
        var probe = Environment.GetEnvironmentVariable("REPLAY_CPU_PROBE") ?? "";
        var b = new BattleReplayFrameBench();
        b.Setup(window: !probe.Contains("headless"));
        var displays = b._stage.PositionedUnits.Values.SelectMany(l => l).Select(u => u.Ui!.GetComponent<UnitUiController>()!).ToArray();
        foreach (var d in displays)
        {
            if (probe.Contains("displays")) d.Node.SetActive(false);
            if (probe.Contains("icons") && !probe.Contains("icons-ab")) d.typeIcon.Node.SetActive(false);
            if (probe.Contains("texts")) d.count.Node.SetActive(false);
        }
        if (probe.Contains("overlay")) b._ui.Node.SetActive(false);
        if (probe.Contains("particles"))
            foreach (var ps in b._stage.Node.GetComponentsInChildren<Engine.Particles.ParticleSystem>(includeInactive: true)) ps.Enabled = false;
        if (probe.Contains("flash"))
            foreach (var f in b._runtime.Rendering.Features.Features.OfType<DeathOverlayRenderer>().ToList()) b._runtime.Rendering.Features.Remove(f);
        var icons = displays.Select(d => d.typeIcon.Sprite).ToArray();
        var alternate = probe.Contains("icons-ab");
        var raw = new List<double>(frames);
        var replay = new List<double>(frames);
        var untextured = new List<double>(frames);
        for (var i = 0; i < frames; i++)
        {
            var plain = alternate && i % 2 == 1;
            if (alternate) for (var k = 0; k < displays.Length; k++) displays[k].typeIcon.Sprite = plain ? null : icons[k];
            var t0 = TownStageSetup.ThreadCpuMicroseconds();
            if (b._raw != null) b.RawRaylib();
            var t1 = TownStageSetup.ThreadCpuMicroseconds();
            b.Frame();
            var t2 = TownStageSetup.ThreadCpuMicroseconds();
            raw.Add(t1 - t0);
            (plain ? untextured : replay).Add(t2 - t1);
        }
        var r = Median(raw);
        var p = Median(replay);
        Console.WriteLine($"replay 2x{PerSide}, main-thread CPU per frame over {frames} frames each: raw raylib {r:F0} µs, replay {p:F0} µs (ratio {p / r:F2})"
            + (alternate ? $", with untextured icons {Median(untextured):F0} µs (ratio {Median(untextured) / r:F2})" : ""));
        b.Cleanup();
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values[values.Count / 2];
    }

    /// <summary>Each frame's allocated bytes over a stretch of the replay: frames between shots, and the frames in which shots land.</summary>
    public static void PrintAllocations(int frames, bool window)
    {
        var b = new BattleReplayFrameBench();
        b.Setup(window);
        var probe = Environment.GetEnvironmentVariable("REPLAY_ALLOC_PROBE") ?? "";
        if (probe.Contains("play")) b._stage.battlePlay.Enabled = false;
        if (probe.Contains("group")) b._stage.camStart.LookAt = null;
        if (probe.Contains("displays")) foreach (var u in b._stage.PositionedUnits.Values.SelectMany(l => l)) u.Ui!.Node.SetActive(false);
        long between = 0, onShots = 0, settled = 0;
        int quietFrames = 0, quietAllocating = 0, shots = 0, settledFrames = 0, sinceHit = 0;
        for (var i = 0; i < frames; i++)
        {
            var hits = b._hits;
            var before = GC.GetAllocatedBytesForCurrentThread();
            b.Frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (b._hits == hits)
            {
                quietFrames++;
                between += bytes;
                if (bytes > 0) quietAllocating++;
                // A hit's damage number shows half a second late and fades for 1.2 s: after that the frame is settled.
                if (++sinceHit > 120)
                {
                    settledFrames++;
                    settled += bytes;
                }
            }
            else
            {
                shots += b._hits - hits;
                onShots += bytes;
                sinceHit = 0;
            }
        }
        Console.WriteLine($"between shots: {quietFrames} frames, {between / (double)Math.Max(1, quietFrames):F1} B per frame, {quietAllocating} frames allocating");
        Console.WriteLine($"settled (2 s after the last hit): {settledFrames} frames, {settled / (double)Math.Max(1, settledFrames):F1} B per frame");
        Console.WriteLine($"shots: {shots} landed, {onShots / (double)Math.Max(1, shots):F0} B per shot (the frames they land in)");
        b.Cleanup();
    }
}
