using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.UI;
using tolvApp.economy;
using tolvApp.models;

namespace Bench;

/// <summary>
/// The build window's two building tabs and the job list with every configured building being upgraded, on the
/// fixture's models. A frame between the second ticks must allocate nothing; <see cref="Tick"/> gives what one
/// tick's countdown texts cost.
/// </summary>
[NeedsDisplay]
[MemoryDiagnoser]
public class BuildPageBench
{
    [Params("club", "business", "jobs")]
    public string View { get; set; } = "club";

    private tolvApp.app.composition.ClientContext? _run;
    private Runtime _runtime = null!;
    private Engine.Backends.Raylib.RaylibBackend _backend = null!;
    private readonly List<Action<DateTime>> _ticks = [];
    private DateTime _now;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToStandardError = false;
        _run = tolvApp.app.composition.ClientComposition.Compose();
        // Drawn in a real window: the headless backend records every shader pass in a new table of its own.
        _backend = new Engine.Backends.Raylib.RaylibBackend(1280, 720, "build page bench", resizable: false);
        _runtime = new Runtime(_backend) { TargetFrameRate = 0 };
        HomeViewSetup.LoadFixture();
        var town = Models.town!;
        var id = 100;
        _now = DateTime.UtcNow;
        foreach (var type in Models.con!.buildings.Keys)
        {
            if (!town.buildings.ContainsKey(type) || town.GetNextBuilding(type) != null) continue;
            town.next[id] = new Town.NextEntry
            {
                nextID = id++, clazz = Town.NextEntry.Clazz.building, type = type, num = 1, total = 1, dtStart = _now.AddMinutes(-5), dtEnd = _now.AddHours(2),
            };
        }
        Models.FireUpdated();
        UISystem.Ensure();
        var canvas = ClubEconomyListBench.Canvas();
        if (View == "jobs")
        {
            var list = BuildingPagesBuilder.BuildJobList(canvas.Node);
            list.Node.SetActive(true);
            list.OnTownChanged();
            foreach (var row in list.Rows) _ticks.Add(row.OnTick);
        }
        else
        {
            var page = BuildingPagesBuilder.BuildQuickBuildPage(canvas.Node);
            page.Node.SetActive(true);
            page.ShowPage(View == "club" ? BuildPageType.Club : BuildPageType.Business);
            var tab = (BuildPageItems)page.type2Visuals[View == "club" ? 0 : 1].page!;
            foreach (var card in tab.Items) _ticks.Add(card.OnSecondTick);
        }
        for (var i = 0; i < 120; i++) _runtime.Step(1f / 60f);
    }

    /// <summary>A frame; the second tick falls on one frame in sixty.</summary>
    [Benchmark]
    public void Frame() => _runtime.Step(1f / 60f);

    /// <summary>One second tick of every countdown on the page.</summary>
    [Benchmark]
    public void Tick()
    {
        _now = _now.AddSeconds(1);
        foreach (var t in _ticks) t(_now);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {View}: {_ticks.Count} countdowns");
        _runtime.Dispose();
        _backend.Dispose();
        _run?.Dispose();
    }
}
