/*
 * Builds a complete attack set-up from fixture models, lifts a unit type off its marker and
 * measures the frames that follow. CompareCpu and PrintAllocations are the two entry points: each
 * creates its own instance, runs Setup, starts the drag with BeginDrag, steps with Frame and ends
 * with Cleanup. They differ in what keeps the drag going: the windowed run stretches the
 * snap-back, the headless one holds a simulated mouse button. Setup fills the instance fields the
 * other methods rely on, and the models it loads are static, shared by the whole process.
 */
using System.Text.Json.Nodes;
using Engine.Backends.Headless;
using Engine.Backends.Raylib;
using Engine.Core;
using tolvApp.battle;
using tolvApp.battle.setup;
using tolvApp.battle.start;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace Bench;

/// <summary>
/// A frame of the attack set-up while a unit type is dragged: 2 x 6 figures at their posts, the markers, the
/// bench, the drag's damage matrix and the dragged item, against the same meshes and quads drawn by a bare
/// raylib loop in the same window (the CPU option), and the bytes each frame allocates while the drag moves
/// between markers (the allocation option, headless, the mouse held).
/// </summary>
public sealed class SetupDragBench
{
    public const string CompareOption = "--setup-drag-cpu";
    public const string AllocOption = "--setup-drag-alloc";

    /// <summary>
    /// These fields are null until Setup has run, so it must come before Frame, MarkerOnScreen,
    /// BeginDrag and Cleanup.
    /// </summary>
    private IDisposable _context = null!;
    private Engine.Backends.IBackend _backend = null!;
    private Runtime _runtime = null!;
    private GenericBattleController _stage = null!;
    private BattleStartUiController _ui = null!;
    private RawStageDraw? _raw;

    private static void LoadFixture()
    {
        // Climbs from the output folder to the one holding Client.slnx, so the program has to run
        // from inside the repository tree.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Client.slnx"))) dir = dir.Parent;
        var json = File.ReadAllText(Path.Combine(dir!.FullName, "assets", "fixture", "models.json"));
        var batch = JsonHelper.DeserializeWithBinder<ModelBatch>(json, Binder.DEFAULT)!;
        Models.TakeOver(batch);
        Models.FireUpdated();
        // Enough battle units of every type for six entries.
        foreach (var t in Constants.BattleUnits) Models.town!.battleUnits[t] = 20;
        Models.town!.buildings["main"].level = 20;
    }

    private void Setup(bool window)
    {
        EngineLog.WriteToStandardError = false;
        _context = tolvApp.app.composition.ClientComposition.Compose();
        _backend = window ? new RaylibBackend(1280, 720, "set-up bench", resizable: false) : new HeadlessBackend { Graphics = { Record3D = false } };
        _runtime = new Runtime(_backend) { TargetFrameRate = 0 };
        LoadFixture();
        var view = BattleStageBuilder.BuildLocation(ViewType.TownNpc);
        _stage = view.battleController;
        _stage.unitDefinitions = BattleFigures.CreateDefinition;
        _ui = BattleSetupBuilder.BuildStartUi(new Node("pageHost"));
        var units = new Dictionary<string, int>();
        var positions = new Dictionary<string, int>();
        // Index i picks both the type and its post: the first six defence types stand at posts 0
        // to 5 with 10 units each.
        for (var i = 0; i < 6; i++)
        {
            units[Constants.DefenseUnits[i]] = 10;
            positions[Constants.DefenseUnits[i]] = i;
        }
        var target = new BattleTargetModel(3, new NpcProfile("sirens"), units, positions, "", []);
        // The 20 units per type match the stock LoadFixture puts in the town.
        var attackers = Constants.BattleUnits.Select((t, i) => new UnitModel(BattlePartyType.OWN, t, 20, i)).ToArray();
        view.Node.SetActive(true);
        _stage.Node.SetActive(true);
        var start = BattleSetupWiring.ShowStart(_stage, target, attackers);
        _stage.battleStart.SetActive(true);
        _ui.Init(new Provider(_stage));
        _ui.Node.SetActive(true);
        _stage.cameraController.SetCamera(_stage.CamStart).Done();
        // Figures appear over several frames, so this steps until both sides are complete, giving
        // up after 400 frames (about 6.7 simulated seconds).
        for (var i = 0; i < 400 && !(_stage.AreAllUnitControllersInstantiated(BattleRole.Attacker) && _stage.AreAllUnitControllersInstantiated(BattleRole.Defender)); i++) Frame();
        // Another 240 frames, 4 simulated seconds, let the scene settle before anything is
        // measured.
        for (var i = 0; i < 240; i++) Frame();
        // The printed counts show whether both sides were really filled; a run with missing
        // figures would measure too little work.
        Console.WriteLine($"// set-up: {start.Setup.Attacker.AssignedUnits.Count} + {start.Setup.Defender.AssignedUnits.Count} figures, {_runtime.Rendering.Renderers.Count} renderers");
    }

    /// <summary>
    /// Hands the UI the stage that Setup has already built, so loading, showing and hiding resolve
    /// at once. The event is never raised, and its handlers are not kept.
    /// </summary>
    private sealed class Provider(ABattleController stage) : IBattleControllerProviderHistoryItem
    {
        public ABattleController BattleController => stage;
        public event Action? RemovedFromHistory { add { } remove { } }
        public Engine.Promises.IPromise Load() => Engine.Promises.Promise.Resolved();
        public Engine.Promises.IPromise Show(TransitionFlags flags) => Engine.Promises.Promise.Resolved();
        public Engine.Promises.IPromise Hide(TransitionFlags flags, ViewUtilityState next) => Engine.Promises.Promise.Resolved();
        public void OnRemoveFromHistory() { }
    }

    /// <summary>
    /// Advances the promise timer and the runtime by the same fixed step, so a number of frames
    /// means the same simulated time however long they take to run.
    /// </summary>
    private void Frame()
    {
        App.PromiseTimer.Update(1f / 60f);
        _runtime.Step(1f / 60f);
    }

    /// <summary>
    /// The result is in UI coordinates: a pointer event takes it as it is, while the backend's
    /// mouse needs it passed through ToBackend first.
    /// </summary>
    private System.Numerics.Vector2 MarkerOnScreen(int i)
    {
        var slot = _ui.dragAndDropController.SetupSlots[i];
        return slot.Node.GetComponent<Engine.UI.RectTransform>()!.WorldPosition;
    }

    /// <summary>Lifts the first placed type off its marker, as a press on the marker does.</summary>
    private void BeginDrag()
    {
        var slot = _ui.dragAndDropController.SetupSlots[0];
        // Calls the slot directly instead of going through mouse input, so it also works in the
        // windowed run, where no button is pressed.
        var e = new Engine.UI.PointerEventData(Engine.UI.EventSystem.Current!) { PointerId = Engine.Input.PointerIds.MouseLeft, Position = MarkerOnScreen(0) };
        slot.OnPointerDown(e);
    }

    /// <summary>
    /// Needs at least one frame, since the medians are read from the arrays by index.
    /// </summary>
    public static void CompareCpu(int frames)
    {
        var b = new SetupDragBench();
        b.Setup(window: true);
        // A real mouse is not held here: the lifted item snaps back slowly, drawn on top and moving, with the matrix shown.
        b._ui.dragAndDropController.snapBackSeconds = 1e6f;
        b.BeginDrag();
        b.Frame();
        b._ui.dragAndDropController.activeDragDamageMatrix!.Node.SetActive(true);
        for (var i = 0; i < 30; i++) b.Frame();
        // Captured once the drag is under way, so that the lifted item and the matrix can be part
        // of the raw drawing; the loop below adds nothing more.
        var raw = RawStageDraw.Capture(b._runtime, b._stage.PositionedUnits.Values.SelectMany(l => l));
        var sparks = b._stage.battleStart.GetComponentsInChildren<Engine.Particles.ParticleSystem>();
        raw.AddParticles(sparks);
        raw.AddScreenUi(b._ui.Node, b._backend.Window.Height);
        raw.AddScreenUi(b._stage.battleStart, b._backend.Window.Height);
        var rawT = new double[frames];
        var setupT = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            // CPU time of this thread leaves out time spent waiting. Both drawings alternate
            // within each pass, so a slow spell of the machine touches both, and t1 ends one span
            // and starts the other.
            var t0 = TownStageSetup.ThreadCpuMicroseconds();
            raw.Draw();
            var t1 = TownStageSetup.ThreadCpuMicroseconds();
            b.Frame();
            var t2 = TownStageSetup.ThreadCpuMicroseconds();
            rawT[i] = t1 - t0;
            setupT[i] = t2 - t1;
        }
        Array.Sort(rawT);
        Array.Sort(setupT);
        // For an even count this is the upper of the two middle values, index 300 of 600. Each
        // array is sorted by itself, so the ratio is one of medians, not of paired frames.
        var rm = rawT[frames / 2];
        var sm = setupT[frames / 2];
        Console.WriteLine($"set-up drag frame, {raw.Meshes} meshes, {raw.ScreenQuads.Count} quads, {raw.ScreenTexts.Count} texts, {sparks.Sum(p => p.ParticleCount)} marker sparks; main-thread CPU per frame over {frames} frames each: raw raylib {rm:F0} µs, set-up {sm:F0} µs (ratio {sm / rm:F2})");
        b.Cleanup();
    }

    /// <summary>Bytes per frame while the held mouse drags a type back and forth over the markers (headless).</summary>
    public static void PrintAllocations(int frames)
    {
        var b = new SetupDragBench();
        b.Setup(window: false);
        var input = ((HeadlessBackend)b._backend).Input;
        input.MoveMouse(Engine.UI.RectTransformUtility.ToBackend(b.MarkerOnScreen(0)));
        // The button goes down and a frame passes before the drag begins, so the runtime already
        // sees it held; it stays down throughout the measurement.
        input.PressMouse();
        b.Frame();
        b.BeginDrag();
        for (var i = 0; i < 60; i++) b.Frame();
        long total = 0;
        var allocating = 0;
        // The blend runs from 0 at marker 0 to 119/119 = 1 at marker 1 over 120 frames, then the
        // next frame jumps straight back to marker 0.
        for (var i = 0; i < frames; i++)
        {
            // Over marker 1, then between the markers, and back: hover highlights come and go.
            var p = System.Numerics.Vector2.Lerp(b.MarkerOnScreen(0), b.MarkerOnScreen(1), (i % 120) / 119f);
            input.MoveMouse(Engine.UI.RectTransformUtility.ToBackend(p));
            // Read after the mouse has moved, so only the frame's own allocations count, and only
            // those made on this thread.
            var before = GC.GetAllocatedBytesForCurrentThread();
            b.Frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            if (bytes > 0) allocating++;
        }
        // If the drag had ended on the way, the figures would describe an idle set-up, so the
        // state is printed with them.
        var dragging = b._ui.dragAndDropController.CurrentDrag != null;
        Console.WriteLine($"set-up drag (still dragging: {dragging}): {frames} frames, {total / (double)frames:F1} B per frame, {allocating} frames allocating");
        b.Cleanup();
    }

    private void Cleanup()
    {
        // The runtime was built on the backend, so it goes first.
        _runtime.Dispose();
        _backend.Dispose();
        _context.Dispose();
    }
}
