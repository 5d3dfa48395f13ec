using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Backends.Headless;
using Engine.Core;
using tolvApp.battle.campaign;
using tolvApp.models;
using Vark.Shared.UI;

namespace Bench;

/// <summary>
/// The campaign map's pin list, built as the shipped page builds it, flung up and down over the same stretch
/// of a road of 100 and of 10,000 pins. The frame must not grow with the road and must allocate nothing once
/// every row of the stretch has been drawn.
/// </summary>
[MemoryDiagnoser]
public class CampaignMapBench
{
    [Params(100, 10_000)]
    public int Pins { get; set; }

    private HeadlessBackend _backend = null!;
    private Runtime _runtime = null!;
    private tolvApp.app.composition.ClientContext _run = null!;
    private VarkScrollRect _scroll = null!;
    private float _direction = 1;
    private float _anchor;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToStandardError = false;
        _backend = new HeadlessBackend(1280, 720);
        _runtime = new Runtime(_backend);
        _run = tolvApp.app.composition.ClientComposition.Compose();
        var con = new Constants { version = 1 };
        con.game.mapMaxIterations = Pins - 1;
        con.outposts["jewel"] = new Constants.Outpost { wareType = "jewel", district = 2 };
        Constants.MaybeUpdate(con);
        User.MaybeUpdate(new User { version = 1, iteration = Pins / 2 });
        Map.MaybeUpdate(new Map { version = 1 });
        Models.FireUpdated();
        var canvas = ClubEconomyListBench.Canvas();
        var page = CampaignPagesBuilder.BuildMapPage(canvas.Node);
        page.Node.SetActive(true);
        for (var i = 0; i < 20; i++) _runtime.Step(1f / 60);
        _scroll = page.pinVisualizer!.pinScroller!.scrollRect;
        _anchor = _scroll.ContentPosition;
        for (var i = 0; i < 1200; i++) Frame();
    }

    private void Frame()
    {
        var p = _scroll.ContentPosition;
        if (p < _anchor - 3000) _direction = 1;
        else if (p > _anchor + 3000) _direction = -1;
        if (MathF.Abs(_scroll.Velocity) < 300) _scroll.Velocity = _direction * 4000;
        _runtime.Step(1f / 60);
    }

    [Benchmark]
    public void PinListFlungFrame() => Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _run.Dispose();
        _runtime.Dispose();
        _backend.Dispose();
    }
}
