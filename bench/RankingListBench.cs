using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.UI;
using tolvApp.clubs.rankings;
using tolvApp.core.actions;
using tolvApp.models.types;

namespace Bench;

/// <summary>
/// The rankings window's list, built as the shipped page builds it, flung over the same stretch of rows
/// whatever the list holds: 100 rows or a whole 10,000-row ranking. A steady frame must cost the same and
/// allocate nothing; a frame that appends a page may cost one build of each visible row on top.
/// </summary>
[MemoryDiagnoser]
public class RankingListBench
{
    [Params(100, 10_000)]
    public int Rows;

    private IDisposable _client = null!;
    private HeadlessBackend _backend = null!;
    private Runtime _runtime = null!;
    private RankingScroller _list = null!;
    private ScrollRect _scroll = null!;
    private RectTransform _content = null!;
    private GetRanking.IRankProfile[] _rows = [];
    private GetRanking.IRankProfile[] _page = [];

    /// <summary>Answers nothing: the list holds all it will get.</summary>
    internal sealed class NoSource : IRankingSource
    {
        public void Ranking(Ranking ranking, int offset, Action<GetRanking.Result> onSuccess, Action onError) { }
        public void Hof(Ranking ranking, int offset, int yearMonthIndex, Action<GetRankingHof.Result> onSuccess, Action onError) { }
        public void Happening(Ranking ranking, int id, int offset, Action<GetRankingHappening.Result> onSuccess, Action onError) { }
    }

    internal static GetRanking.IRankProfile[] Make(int from, int count) =>
        Enumerable.Range(from, count).Select(p => (GetRanking.IRankProfile)new GetRanking.UserRankProfile
        {
            userID = 1000 + p, position = p, score = 50_000 - p, rank = 1 + p % 5,
            name = "Rider " + p.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        // The page's texts come from the run's model store.
        _client = tolvApp.app.composition.ClientComposition.Compose();
        _backend = new HeadlessBackend(1280, 720);
        _runtime = new Runtime(_backend);
        // The rows' logos draw from the client's art.
        tolvApp.resources.ResourceHolder.InitResources(tolvApp.app.composition.ClientComposition.Art(_runtime).BuildResourceHolderData());
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        canvas.RectTransform.SizeDelta = new Vector2(1280, 720);
        var page = CompetitionPages.BuildRankingPage(canvas.Node);
        page.Node.SetActive(true);
        page.details!.Node.SetActive(true);
        _list = page.details.scroller!;
        _list.source = new NoSource();
        _scroll = _list.Node.GetComponent<ScrollRect>()!;
        _content = _scroll.Content!;
        _runtime.Step(1f / 60);
        _rows = Make(1, Rows);
        _page = Make(Rows + 1, 30);
        // A chunk larger than the list: it has ended, nothing is asked for.
        _list.SetData(Ranking.Battle, 0, _rows, Rows + 1);
        for (var i = 0; i < 600; i++) Frame(); // every row of the stretch and every pool slot has been drawn: steady state
    }

    private void Frame()
    {
        if (MathF.Abs(_scroll.Velocity.Y) < 300)
            _scroll.Velocity = new Vector2(0, _content.AnchoredPosition.Y < 2400 ? 2500 : -2500);
        _runtime.Step(1f / 60);
    }

    [Benchmark(Baseline = true)]
    public void FlungFrame() => Frame();

    /// <summary>A frame that builds every visible row again (what a new page costs the rows on screen).</summary>
    [Benchmark]
    public void FrameRebuildingVisibleRows()
    {
        _list.SetData(_rows);
        Frame();
    }

    /// <summary>A frame that appends a page of 30 rows to the list, reset to its first size before each iteration.</summary>
    [Benchmark]
    [InvocationCount(64)]
    public void FrameAppendingAPage()
    {
        _list.AddData(_page);
        Frame();
    }

    [IterationSetup(Target = nameof(FrameAppendingAPage))]
    public void ResetRows()
    {
        _list.SetData(Ranking.Battle, 0, _rows, Rows + 1);
        for (var i = 0; i < 120; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _backend.Dispose();
        _client.Dispose();
    }
}

/// <summary>
/// The bytes per frame of the rankings list scrolled steadily down a 10,000-row ranking, every frame bringing rows
/// it has not shown before: dotnet run -c Release --project bench -- --rankings-alloc [frames] [--paged].
/// With --paged the list starts with its first page of 30 and the rest arrives page by page as the list reaches
/// its end, each answer on the frame after its request, as the server's answers reach the shipped client.
/// </summary>
public static class RankingListAllocations
{
    public const string Option = "--rankings-alloc";
    public const string PagedOption = "--paged";
    private const int PageSize = 30;

    /// <summary>Answers each page of the ranking on the next frame, from answers made before the run.</summary>
    private sealed class PagedSource(GetRanking.IRankProfile[] all) : IRankingSource
    {
        private readonly Dictionary<int, GetRanking.Result> _pages = Enumerable.Range(0, (all.Length + PageSize - 1) / PageSize)
            .ToDictionary(p => p * PageSize, p => new GetRanking.Result
            {
                chunkSize = PageSize, ranking = all.Skip(p * PageSize).Take(PageSize).ToList(),
            });
        private Action? _pending;
        public int Answered;

        public void Ranking(Ranking ranking, int offset, Action<GetRanking.Result> onSuccess, Action onError) =>
            _pending = _pages.TryGetValue(offset, out var page) ? () => onSuccess(page) : () => onSuccess(new GetRanking.Result { chunkSize = PageSize });
        public void Hof(Ranking ranking, int offset, int yearMonthIndex, Action<GetRankingHof.Result> onSuccess, Action onError) { }
        public void Happening(Ranking ranking, int id, int offset, Action<GetRankingHappening.Result> onSuccess, Action onError) { }

        public void Deliver()
        {
            if (_pending is not { } answer) return;
            _pending = null;
            Answered++;
            answer();
        }
    }

    public static void Print(int frames, bool paged)
    {
        using var client = tolvApp.app.composition.ClientComposition.Compose();
        var backend = new HeadlessBackend(1280, 720);
        var runtime = new Runtime(backend);
        tolvApp.resources.ResourceHolder.InitResources(tolvApp.app.composition.ClientComposition.Art(runtime).BuildResourceHolderData());
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        canvas.RectTransform.SizeDelta = new Vector2(1280, 720);
        var page = CompetitionPages.BuildRankingPage(canvas.Node);
        page.Node.SetActive(true);
        page.details!.Node.SetActive(true);
        var list = page.details.scroller!;
        var scroll = list.Node.GetComponent<ScrollRect>()!;
        runtime.Step(1f / 60);
        const int rows = 10_000;
        var data = RankingListBench.Make(1, rows);
        PagedSource? pages = null;
        if (paged)
        {
            pages = new PagedSource(data);
            list.source = pages;
            list.SetData(Ranking.Battle, 0, data[..PageSize], PageSize);
        }
        else
        {
            list.source = new RankingListBench.NoSource();
            // A chunk larger than the list: it has ended, nothing is asked for.
            list.SetData(Ranking.Battle, 0, data, rows + 1);
        }
        // Flung down at a steady speed: rows come into view every frame or two, none seen before.
        void Frame()
        {
            pages?.Deliver();
            scroll.Velocity = new Vector2(0, 2500);
            runtime.Step(1f / 60);
        }
        for (var i = 0; i < 120; i++) Frame();
        long bytes = 0, most = 0, mostLastQuarter = 0;
        var allocating = 0;
        for (var i = 0; i < frames; i++)
        {
            var at = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            var d = GC.GetAllocatedBytesForCurrentThread() - at;
            bytes += d;
            most = Math.Max(most, d);
            if (i >= frames * 3 / 4) mostLastQuarter = Math.Max(mostLastQuarter, d);
            if (d > 0) allocating++;
        }
        Console.WriteLine($"rankings scrolled over new rows{(paged ? $", arriving in pages of {PageSize} ({pages!.Answered} answered, {list.Count} rows held)" : "")}: "
                          + $"{bytes / (double)frames:F1} B per frame over {frames} frames ({allocating} frames allocated, most {most} B, most in the last quarter {mostLastQuarter} B), "
                          + $"{list.Rows.Count} rows formatted, scrolled to {scroll.Content!.AnchoredPosition.Y:F0} px");
        runtime.Dispose();
        backend.Dispose();
    }
}
