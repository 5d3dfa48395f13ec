/*
 * Compares two ways of drawing the same random rectangles, both read from the arrays that Setup
 * fills. RawRaylib loops over the arrays directly, while OurFrame steps a runtime whose QuadSystem
 * draws the Quad components registered with it. Setup must run first for both, because the raw
 * calls draw into the window that the backend opens.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends.Raylib;
using Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// 10,000 quads per frame in a real window: raw raylib calls (the baseline) against our frame, where each quad is
/// a node with a component drawn by a runtime system. Target: our frame at most 1.3 times the raw loop.
/// </summary>
[NeedsDisplay]
[MemoryDiagnoser]
public class QuadBench
{
    private const int Count = 10_000;
    private RaylibBackend _backend = null!;
    private Runtime _runtime = null!;
    private readonly Rect[] _rects = new Rect[Count];
    private readonly Color[] _colors = new Color[Count];

    public sealed class Quad : Component
    {
        public Rect Rect;
        public Color Color;
        /// <summary>
        /// Has to be set in the AddComponent callback, because OnEnable and OnDisable use it
        /// unchecked.
        /// </summary>
        internal QuadSystem System = null!;
        protected internal override void OnEnable() => System.Add(this);
        protected internal override void OnDisable() => System.Remove(this);
    }

    public sealed class QuadSystem(Engine.Backends.IGraphics graphics) : IRuntimeSystem
    {
        /// <summary>
        /// Sized for all quads up front so registering them never regrows the list. Remove searches
        /// linearly and keeps the draw order of the rest.
        /// </summary>
        private readonly List<Quad> _quads = new(Count);
        public void Add(Quad q) => _quads.Add(q);
        public void Remove(Quad q) => _quads.Remove(q);

        public void Draw()
        {
            for (var i = 0; i < _quads.Count; i++)
            {
                var q = _quads[i];
                graphics.FillRect(q.Rect, q.Color);
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToStandardError = false;
        _backend = new RaylibBackend(1280, 720, "quad bench", resizable: false);
        _runtime = new Runtime(_backend) { TargetFrameRate = 0 }; // unpaced: measure the work, not the clock
        var system = new QuadSystem(_backend.Graphics);
        _runtime.AddSystem(system);
        var root = new Node("quads");
        var random = new Random(7);
        for (var i = 0; i < Count; i++)
        {
            // The largest corner is (1269, 709), so an 8 by 8 quad ends at (1277, 717) and lies
            // wholly inside the 1280 by 720 window.
            _rects[i] = new Rect(random.Next(0, 1270), random.Next(0, 710), 8, 8);
            _colors[i] = new Color((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
            // A for loop shares one i among all its lambdas; the copy ties each callback to its
            // own quad even if it ran later.
            var index = i;
            new Node("q", root).AddComponent<Quad>(q => { q.System = system; q.Rect = _rects[index]; q.Color = _colors[index]; });
        }
        // A few frames run here so that first-frame work stays out of the measurements.
        for (var i = 0; i < 3; i++) _runtime.Step(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void RawRaylib()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
        for (var i = 0; i < Count; i++)
        {
            // The conversion to raylib's own types is part of the baseline's cost.
            var r = _rects[i];
            var c = _colors[i];
            RL.DrawRectangleRec(new Raylib_cs.Rectangle(r.X, r.Y, r.Width, r.Height), new Raylib_cs.Color(c.R, c.G, c.B, c.A));
        }
        RL.EndDrawing();
    }

    [Benchmark]
    public void OurFrame() => _runtime.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The runtime goes first because it was built on the backend.
        _runtime.Dispose();
        _backend.Dispose();
    }
}
