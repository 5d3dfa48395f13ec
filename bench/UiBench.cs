/*
 * Measures a UI frame over the screen that UiBenchScreen builds, once for time and once for
 * allocations. UiFrameBench lets the toolkit lay the screen out in a window, then copies the
 * resulting rectangles, tints and texts into a list that the raw loop replays, so both sides draw
 * from one layout. Without a display its Setup sets a flag and its other methods return at once.
 * UiAllocBench steps the same screen on the headless backend.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends;
using Engine.Backends.Headless;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// A frame of 2,000 visible widgets (layout, hit test, drawing) through the toolkit against drawing the same
/// quads and strings with raw raylib calls. Needs a display (run under xvfb-run); without one both
/// benchmarks do nothing and say so.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private RaylibBackend? _backend;
    private Runtime? _runtime;
    private bool _skip;
    private Font _font;
    private Texture2D _texture;
    /// <summary>
    /// A zero Rect means the widget has no image, a null Text that it has no label; the raw loop
    /// tests both.
    /// </summary>
    private readonly List<(Rectangle Rect, RColor Tint, string? Text, Vector2 TextPos)> _raw = new();

    private readonly record struct RColor(byte R, byte G, byte B, byte A);

    [GlobalSetup]
    public void Setup()
    {
        try { RaylibBackend.EnsureDisplay(); }
        catch (NoDisplayException e)
        {
            _skip = true;
            Console.WriteLine("window benchmark skipped: " + e.Message);
            return;
        }
        _backend = new RaylibBackend(1280, 720, "ui bench", resizable: false);
        _runtime = new Runtime(_backend);
        _runtime.TargetFrameRate = 0;
        UiBenchScreen.Build(_runtime);
        // The rectangles read below exist only once the toolkit has run its layout, so it must
        // step before the copy.
        _runtime.Step(1f / 60);
        _runtime.Step(1f / 60);

        // The same picture by hand: one quad per image, one string per label, at the laid-out places.
        var img = RL.GenImageColor(16, 16, new Raylib_cs.Color(120, 60, 200, 255));
        _texture = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        _font = RL.LoadFontEx(Path.Combine(UiBenchScreen.FontDirectory, "DejaVuSans.ttf"), (int)UiBenchScreen.FontSize, null, 0);
        var h = _backend.Window.Height;
        foreach (var node in _runtime.Scenes.ActiveScene.Roots[0].Find("Grid")!.Children)
        {
            var rt = node.GetComponent<RectTransform>()!;
            var r = rt.WorldRect;
            // The toolkit's y grows upwards and raylib's downwards, so the top edge is flipped:
            // with a height of 720, a YMax of 700 becomes y = 20.
            var rect = new Rectangle(r.X, h - r.YMax, r.Width, r.Height);
            var image = node.GetComponent<Engine.UI.Image>();
            // A label may sit on the widget itself or below it, so an image with a caption gives
            // one entry with both quad and text.
            var label = node.GetComponent<Label>() ?? node.GetComponentInChildren<Label>();
            var c = image?.Color ?? Engine.Color.White;
            // The text position comes from the laid-out rectangle even when there is no image and
            // the stored one is zero.
            _raw.Add((image == null ? default : rect, new RColor(c.R, c.G, c.B, c.A), label?.Text, new Vector2(rect.X, rect.Y)));
        }
    }

    [Benchmark(Baseline = true)]
    public void RawRaylib()
    {
        if (_skip) return;
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
        var src = new Rectangle(0, 0, 16, 16);
        foreach (var (rect, tint, text, pos) in _raw)
        {
            if (rect.Width > 0) RL.DrawTexturePro(_texture, src, rect, Vector2.Zero, 0, new Raylib_cs.Color(tint.R, tint.G, tint.B, tint.A));
            if (text != null) RL.DrawTextEx(_font, text, pos, UiBenchScreen.FontSize, 0, Raylib_cs.Color.White);
        }
        RL.EndDrawing();
    }

    [Benchmark]
    public void Toolkit()
    {
        if (_skip) return;
        _runtime!.Step(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // After a skipped Setup nothing was loaded. Otherwise the font and texture go first, while
        // the window's graphics context still exists.
        if (_skip) return;
        RL.UnloadFont(_font);
        RL.UnloadTexture(_texture);
        _runtime?.Dispose();
        _backend?.Dispose();
    }
}

/// <summary>The same 2,000-widget frame headless: what the toolkit allocates per frame in steady state.</summary>
[MemoryDiagnoser]
public class UiAllocBench
{
    private HeadlessBackend _backend = null!;
    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _backend = new HeadlessBackend(1280, 720);
        _runtime = new Runtime(_backend);
        UiBenchScreen.Build(_runtime);
        // Rests the pointer at the centre of the 1280 × 720 screen.
        _backend.Input.MoveMouse(new Vector2(640, 360));
        // The first frames may still grow buffers, so five pass before allocations are counted.
        for (var i = 0; i < 5; i++) _runtime.Step(1f / 60);
    }

    [Benchmark]
    public void HeadlessFrame() => _runtime.Step(1f / 60);

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _backend.Dispose();
    }
}
