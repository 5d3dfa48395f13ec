using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.UI;
using Vark.Core.Extensions;
using Vark.Shared.UI;

namespace Bench;

/// <summary>
/// One headless frame of a recycling list that is flung and coasts, re-flung whenever it slows down, over the
/// same stretch of content whatever the row count: a list's frame must not cost more for more rows, and a
/// steady frame allocates nothing. Headless, so the backend's drawing does not hide the list's own cost.
/// </summary>
[MemoryDiagnoser]
public class RecyclingListBench
{
    [Params(100, 100_000)]
    public int Rows;

    private HeadlessBackend _backend = null!;
    private Runtime _runtime = null!;
    private ScrollRect _scroll = null!;
    private RectTransform _content = null!;

    private sealed class TextList : InfiniteScroller<string>;

    private sealed class TextRow : InfiniteScroller<string>.Entry
    {
        public Label? label;
        public override void SetData(string data) => label!.Text = data;
    }

    [GlobalSetup]
    public void Setup()
    {
        (_backend, _runtime, var canvas, var view) = ListBenchKit.Screen();
        _content = ListBenchKit.Rect("Content", view.Node, 0, 0, 400, 0);
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        _content.Pivot = new Vector2(0, 1);
        _content.SizeDelta = Vector2.Zero;
        var row = ListBenchKit.Rect("Row", _content.Node, 0, 0, 400, 48);
        row.AnchorMin = row.AnchorMax = row.Pivot = new Vector2(0, 1);
        row.Node.AddComponent<Image>(i => i.Color = new Color(60, 60, 80));
        var label = ListBenchKit.Rect("Text", row.Node, 8, 0, 380, 48).Node.AddComponent<Label>(l => l.FontSize = 20);
        row.Node.AddComponent<TextRow>(r => r.label = label);
        _scroll = view.Node.AddComponent<ScrollRect>(s => { s.Content = _content; s.Horizontal = false; });
        var list = view.Node.AddComponent<TextList>();
        _runtime.Step(1f / 60);
        list.SetData(ListBenchKit.Labels(Rows));
        for (var i = 0; i < 600; i++) Frame(); // every row label and pool slot has been used: steady state
    }

    [Benchmark]
    public void FlungFrame() => Frame();

    private void Frame()
    {
        if (MathF.Abs(_scroll.Velocity.Y) < 300)
            _scroll.Velocity = new Vector2(0, _content.AnchoredPosition.Y < 2400 ? 2500 : -2500);
        _runtime.Step(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _backend.Dispose();
    }
}

/// <summary>The same for the variable-size list on the kinetic scroll view, with entries of mixed heights.</summary>
[MemoryDiagnoser]
public class VariableSizeListBench
{
    [Params(100, 100_000)]
    public int Entries;

    private HeadlessBackend _backend = null!;
    private Runtime _runtime = null!;
    private VarkScrollRect _scroll = null!;

    private sealed class MixedList : VariableSizeInfiniteScroller<int>
    {
        public Entry? template;
        protected override Entry EntryTemplate => template!;
    }

    private sealed class MixedEntry : VariableSizeInfiniteScroller<int>.Entry
    {
        public Label? label;
        public override void Render(int[] data, int index)
        {
            Rtx.SizeDelta = new Vector2(400, data[index]);
            label!.Text = ListBenchKit.Label(index);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        (_backend, _runtime, var canvas, var view) = ListBenchKit.Screen();
        var content = ListBenchKit.Rect("Content", view.Node, 0, 0, 400, 700);
        var template = ListBenchKit.Rect("Entry", canvas.Node, 0, 0, 400, 60);
        template.Node.AddComponent<Image>(i => i.Color = new Color(60, 60, 80));
        var label = ListBenchKit.Rect("Text", template.Node, 8, 0, 380, 40).Node.AddComponent<Label>(l => l.FontSize = 20);
        var entry = template.Node.AddComponent<MixedEntry>(e => e.label = label);
        template.Node.SetActive(false);
        _scroll = view.Node.AddComponent<VarkScrollRect>(s =>
        {
            s.viewPort = view;
            s.content = content;
            s.scrollAxis = LayoutAxis.Vertical;
        });
        var list = view.Node.AddComponent<MixedList>(l => { l.template = entry; l.scrollRect = _scroll; l.spacing = 6; });
        _runtime.Step(1f / 60);
        var heights = new int[Entries];
        for (var i = 0; i < heights.Length; i++) heights[i] = 40 + i * 37 % 80;
        list.SetData(heights, 0, 0);
        for (var i = 0; i < 600; i++) Frame();
    }

    [Benchmark]
    public void FlungFrame() => Frame();

    private void Frame()
    {
        // The list runs upwards from its first entry: moving the content down shows later entries.
        if (MathF.Abs(_scroll.Velocity) < 300) _scroll.Velocity = _scroll.ContentPosition > -2400 ? -2500 : 2500;
        _runtime.Step(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _backend.Dispose();
    }
}

internal static class ListBenchKit
{
    private static readonly string[] Cached = Labels(100_000);

    /// <summary>A headless runtime with a canvas and a masked 400 x 700 viewport on it.</summary>
    public static (HeadlessBackend, Runtime, Canvas, RectTransform) Screen()
    {
        var backend = new HeadlessBackend(600, 800);
        var runtime = new Runtime(backend);
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        var view = Rect("List", canvas.Node, 0, 0, 400, 700);
        view.Node.AddComponent<Image>(i => i.Color = new Color(30, 30, 40));
        view.Node.AddComponent<RectMask2D>();
        return (backend, runtime, canvas, view);
    }

    public static RectTransform Rect(string name, Node parent, float x, float y, float w, float h)
    {
        var rt = new Node(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>Row texts made once, as a page's data would carry them.</summary>
    public static string[] Labels(int n)
    {
        var labels = new string[n];
        for (var i = 0; i < n; i++) labels[i] = "Row " + i.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        return labels;
    }

    public static string Label(int index) => Cached[index];
}
