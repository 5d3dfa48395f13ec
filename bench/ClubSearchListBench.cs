using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.UI;
using tolvApp.clubs.membership;
using tolvApp.core.actions;
using tolvApp.resources;

namespace Bench;

/// <summary>
/// The club search's list, built as the shipped page builds it, with its rows' emblems, flung up and down
/// over the same stretch whatever it holds: 100 clubs or 10,000. A steady frame must cost the same and
/// allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ClubSearchListBench
{
    [Params(100, 10_000)]
    public int Clubs;

    private tolvApp.app.composition.ClientContext? _run;
    private HeadlessBackend _backend = null!;
    private Runtime _runtime = null!;
    private GroupListScroller _list = null!;
    private ScrollRect _scroll = null!;
    private RectTransform _content = null!;

    /// <summary>Answers nothing: the list holds all it will get.</summary>
    private sealed class NoSource : IClubSearchSource
    {
        public void Search(string term, int offset, Action<SearchGroups.Result> onSuccess, Action onError) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _run = tolvApp.app.composition.ClientComposition.Compose();
        _backend = new HeadlessBackend(1280, 720);
        _runtime = new Runtime(_backend);
        ResourceHolder.InitResources(new PlaceholderArt(_backend.Graphics, _runtime.Assets).BuildResourceHolderData());
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        canvas.RectTransform.SizeDelta = new Vector2(1280, 720);
        var page = ClubMembershipPagesBuilder.BuildSearchPage(canvas.Node);
        _list = page.groupListScroller!;
        _list.source = new NoSource();
        page.Node.SetActive(true);
        _scroll = _list.Node.GetComponent<ScrollRect>()!;
        _content = _scroll.Content!;
        _runtime.Step(1f / 60);
        var rows = Enumerable.Range(1, Clubs).Select(i => new SearchGroups.GroupScoreProfile
        {
            groupID = 1000 + i, name = "Club " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), bossName = "Boss",
            numMembers = 1 + i % 20, score = 100_000 - i,
            image = new tolvApp.models.types.GroupImageData(i % 4, i % 16, i % 8, 0, 0),
        }).ToArray();
        // A chunk larger than the list: it has ended, nothing is asked for.
        _list.SetData(rows, Clubs + 1, "");
        for (var i = 0; i < 600; i++) Frame(); // every row of the stretch and every pool slot drawn: steady state
    }

    private void Frame()
    {
        if (MathF.Abs(_scroll.Velocity.Y) < 300)
            _scroll.Velocity = new Vector2(0, _content.AnchoredPosition.Y < 2400 ? 2500 : -2500);
        _runtime.Step(1f / 60);
    }

    [Benchmark]
    public void FlungFrame() => Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _backend.Dispose();
        _run?.Dispose();
    }
}
