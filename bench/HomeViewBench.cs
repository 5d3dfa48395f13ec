using BenchmarkDotNet.Attributes;
using Engine.Backends.Headless;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.town;
using tolvApp.ui;

namespace Bench;

/// <summary>The home view's pieces on the fixture world's models, inside a client run.</summary>
internal static class HomeViewSetup
{
    public static void LoadFixture()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "fixture", "models.json");
        var all = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(path));
        T Model<T>(string key) => JsonHelper.Deserialize<T>(all[key]!.ToString())!;
        Models.TakeOver(new ModelBatch
        {
            i18n = Model<Localization>("i18n"), con = Model<Constants>("con"), user = Model<User>("user"), town = Model<Town>("town"),
            map = Model<Map>("map"), wares = Model<Wares>("wares"),
        });
        Models.FireUpdated();
    }

    /// <summary>The town scene alone, without the display.</summary>
    public static TownController BuildTown()
    {
        UISystem.Ensure();
        var town = TownSceneBuilder.Build(seed: 11);
        town.Node.SetActive(true);
        return town;
    }

    /// <summary>The town scene with the display over it, as the home state shows them.</summary>
    public static TownController BuildHome()
    {
        UISystem.Ensure();
        var town = TownSceneBuilder.Build(seed: 11);
        var game = new Node("Game", active: false);
        var embedded = game.AddComponent<EmbeddedFullscreen>();
        HomeScreenBuilder.Build(game, embedded);
        game.SetActive(true);
        EmbeddedFullscreen.GetEmbeddedFullscreen<MainHUD>().Node.SetActive(true);
        town.Node.SetActive(true);
        return town;
    }
}

/// <summary>
/// A steady frame of the home view (town, citizens, traffic, the right hand's vehicle, icons, world-space labels
/// and the whole display) against the town's stage alone, in one window. Allocations by the harness; the main
/// thread's CPU time per frame is printed at the end of each run. Targets: 0 B per frame, the home view at most
/// 1.25 times the stage.
/// </summary>
[NeedsDisplay]
[MemoryDiagnoser]
public class HomeViewFrameBench
{
    [Params("stage", "town", "home")]
    public string View { get; set; } = "stage";

    private tolvApp.app.composition.ClientContext? _run;
    private RaylibBackend _backend = null!;
    private Runtime _runtime = null!;
    private double _cpu;
    private long _frames;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToStandardError = false;
        _run = tolvApp.app.composition.ClientComposition.Compose();
        _backend = new RaylibBackend(1280, 720, "home view bench", resizable: false);
        _runtime = new Runtime(_backend) { TargetFrameRate = 0 };
        HomeViewSetup.LoadFixture();
        if (View == "home") HomeViewSetup.BuildHome();
        else if (View == "town") HomeViewSetup.BuildTown();
        else
        {
            UISystem.Ensure();
            TownStageBuilder.Build(seed: 11).Node.SetActive(true);
        }
        for (var i = 0; i < 600; i++) _runtime.Step(0.1f);
        for (var i = 0; i < 10; i++) _runtime.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame()
    {
        var t0 = TownStageSetup.ThreadCpuMicroseconds();
        _runtime.Step(1f / 60f);
        _cpu += TownStageSetup.ThreadCpuMicroseconds() - t0;
        _frames++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frames > 0) Console.WriteLine($"// {View}: main-thread CPU {_cpu / _frames:F1} µs per frame over {_frames} frames");
        _runtime.Dispose();
        _backend.Dispose();
        _run?.Dispose();
    }
}

/// <summary>
/// The town view's redraw by mask: a wares-only change against a full one that combines (a building was added)
/// and a full one whose buildings and decorations did not change. Target: mask 16 at most a tenth of the combining 27.
/// </summary>
[MemoryDiagnoser]
public class TownRedrawBench
{
    private tolvApp.app.composition.ClientContext? _run;
    private Runtime _runtime = null!;
    private TownController _town = null!;
    private Town.Building _church = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToStandardError = false;
        _run = tolvApp.app.composition.ClientComposition.Compose();
        _runtime = new Runtime(new HeadlessBackend());
        HomeViewSetup.LoadFixture();
        _town = HomeViewSetup.BuildHome();
        for (var i = 0; i < 10; i++) _runtime.Step(1f / 60f);
        _church = Models.town!.buildings["church"];
    }

    [Benchmark(Baseline = true)]
    public void WaresOnly() => _town.OnUserTownWaresChanged(Models.Types.wares);

    [Benchmark]
    public void FullWithABuildingAdded()
    {
        // Built and pulled down in turn: every call finds the built buildings changed.
        _church.level = _church.level > 0 ? 0 : 1;
        _town.OnUserTownWaresChanged((Models.Types)TownController.RedrawAll);
    }

    [Benchmark]
    public void FullUnchanged() => _town.OnUserTownWaresChanged((Models.Types)TownController.RedrawAll);

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _run?.Dispose();
    }
}
