/*
 * Tests a virtualised list that lays out entries of differing sizes around a target element and
 * reuses them as the content scrolls. SizeList is the smallest concrete list: each data value is
 * an entry's height, so expected positions can be worked out by hand. Make joins it to a
 * ScrollKit, SetData places the target, and the tests then jump, refresh or resize and compare
 * Layout with the scroll position. With the default spacing of 10 and elements of 100, neighbours
 * lie 110 apart. The window in content coordinates starts at minus the content position.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Vark.Core.Extensions;
using Vark.Shared.UI;

namespace Vark.Tests.Scrolling;

/// <summary>A vertical list whose elements are their own sizes along the axis.</summary>
internal sealed class SizeList : VariableSizeInfiniteScroller<float>
{
    /// <summary>
    /// Has to be assigned before the list asks for EntryTemplate; Make does so in the configuring
    /// callback.
    /// </summary>
    public Entry Template = null!;
    protected override Entry EntryTemplate => Template;

    public sealed class SizeEntry : Entry
    {
        public float Shown = float.NaN;
        public override void Render(float data)
        {
            Shown = data;
            // Writing the data value into the height gives the entry its size along the scroll
            // axis; the width plays no part in the layout.
            Rtx.SizeDelta = new Vector2(100, data);
        }
    }

    /// <summary>
    /// The list shares the viewport's node with the scroll component. The caller disposes the
    /// returned kit.
    /// </summary>
    public static (ScrollKit Kit, SizeList List) Make(float viewport = 300, float spacing = 10, Direction direction = Direction.LTR, bool looping = false)
    {
        var k = new ScrollKit(LayoutAxis.Vertical, viewport);
        var template = k.Kit.Rect("template", 0, 0, 100, 100);
        template.Node.AddComponent<SizeEntry>();
        template.Node.SetActive(false);
        var list = k.ViewPort.Node.AddComponent<SizeList>(l =>
        {
            l.Template = template.Node.GetComponent<SizeEntry>()!;
            l.scrollRect = k.Scroll;
            l.spacing = spacing;
            l.direction = direction;
            l.isLooping = looping;
        });
        return (k, list);
    }

    /// <summary>
    /// Items also holds inactive entries kept for reuse, and its order need not follow the screen,
    /// hence the filter and the sort.
    /// </summary>
    public IEnumerable<Item> Active => Items.Where(i => i.state == Item.State.Active).OrderBy(i => i.position);
    public (int Index, float Position)[] Layout => Active.Select(i => (i.scrollerIndex, i.position)).ToArray();
    public int[] ShownData => Active.Select(i => GetDataIndex(i.scrollerIndex)).ToArray();
}

public class VariableListTests
{
    private static float[] Sizes(int n, float size = 100) => Enumerable.Repeat(size, n).ToArray();

    [Fact]
    public void SetUpLaysTheTargetOutFirstAtItsAlignmentAndFillsTheWindow()
    {
        var (k, list) = SizeList.Make();
        using var _ = k;
        // The target goes at 10, one spacing into the content, and its neighbours at 120 and 230.
        // The window covers 10 to 310, so element 8 at 340 stays out, as does element 4, which
        // would end at 0.
        list.SetData(Sizes(10), 5, 0);
        Assert.Equal([(5, 10f), (6, 120f), (7, 230f)], list.Layout);
        Assert.Equal(-10, k.Position, 3);
    }

    public static TheoryData<float, float> Alignments => new()
    {
        { 0f, -10f },      // leading edge at the viewport's start
        { 1f, 190f },      // trailing edge at the viewport's end: (300 - 100) x 1 - 10
        { 0.5f, 90f },
    };

    [Theory, MemberData(nameof(Alignments))]
    public void TheAlignmentPlacesTheTargetInTheViewport(float alignment, float contentPosition)
    {
        var (k, list) = SizeList.Make();
        using var _ = k;
        list.SetData(Sizes(10), 5, alignment);
        Assert.Equal(contentPosition, k.Position, 3);
        var target = list.Active.Single(i => i.scrollerIndex == 5);
        // Alignment moves the content and leaves the target's own position at 10: for 0.5 the
        // content goes to 200 x 0.5 - 10 = 90.
        Assert.Equal(10f, target.position);
    }

    [Fact]
    public void ScrollingPrependsAndAppendsAndRemovesWhatLeavesTheWindow()
    {
        var (k, list) = SizeList.Make();
        using var _ = k;
        list.SetData(Sizes(10), 5, 0);
        // The content goes from -10 to 140, so the window is -140 to 160. Element 3 spans -210 to
        // -110 and still reaches in, while element 7 at 230 drops out.
        k.Scroll.JumpTo(k.Position + 150); // the content moves up: elements before 5 come into view
        Assert.Equal([3, 4, 5, 6], list.Active.Select(i => i.scrollerIndex).ToArray());
        // The content is now at -260 and the window is 260 to 560: element 6 ends at 220 and
        // leaves, and element 7 ends at 330 and stays.
        k.Scroll.JumpTo(k.Position - 400);
        Assert.Equal([7, 8, 9], list.Active.Select(i => i.scrollerIndex).ToArray());
        Assert.True(list.Items.Count <= 5, "entries are reused, not created for every element");
    }

    [Fact]
    public void BoundsExistOnlyWhileAnEndElementIsLaidOut()
    {
        var (k, list) = SizeList.Make();
        using var _ = k;
        list.SetData(Sizes(10), 0, 0);
        // Element 0 is laid out and fixes the upper bound; element 9 is not yet, so the lower
        // bound is unknown.
        Assert.NotNull(k.Scroll.MaxContentPosition);
        Assert.Null(k.Scroll.MinContentPosition);
        // The window becomes 400 to 700, past the end of element 0 at 110, so the upper bound is
        // dropped again.
        k.Scroll.JumpTo(-400);
        Assert.Null(k.Scroll.MaxContentPosition);
        k.Scroll.JumpTo(-800);
        // Element 9 ends at 10 + 10 x 110 - 10 = 1100; the lower bound keeps that end at the viewport's end.
        Assert.Equal(300 - 1100, k.Scroll.MinContentPosition!.Value, 3);
    }

    [Fact]
    public void AOneElementListShorterThanTheViewportIsEncapsulated()
    {
        var (k, list) = SizeList.Make();
        using var _ = k;
        // The single element is both first and last, so both bounds are known at once, and 50 fits
        // into 300.
        list.SetData([50f], 0, 0);
        Assert.Equal(ContentScrollState.EncapsulatedByViewport, k.Scroll.ScrollState);
    }

    /// <summary>
    /// With ten elements, RTL maps scroller index i to 9 - i, and looping then wraps the result
    /// into 0 to 9: RTL index 10 gives -1, which wraps to 9.
    /// </summary>
    public static TheoryData<Direction, bool, int, int> Mappings => new()
    {
        { Direction.LTR, false, 3, 3 },
        { Direction.RTL, false, 0, 9 },
        { Direction.RTL, false, 9, 0 },
        { Direction.LTR, true, -1, 9 },
        { Direction.LTR, true, 10, 0 },
        { Direction.RTL, true, 10, 9 },
        { Direction.RTL, true, -1, 0 },
    };

    [Theory, MemberData(nameof(Mappings))]
    public void ScrollerIndicesMapToDataIndices(Direction direction, bool looping, int scrollerIndex, int dataIndex)
    {
        var (k, list) = SizeList.Make(direction: direction, looping: looping);
        using var _ = k;
        list.SetData(Sizes(10), 0, 0);
        Assert.Equal(dataIndex, list.GetDataIndex(scrollerIndex));
    }

    [Fact]
    public void RtlMirrorsTheAlignment()
    {
        var (k, list) = SizeList.Make(direction: Direction.RTL);
        using var _ = k;
        list.SetData(Sizes(10), 0, 0.25f); // data 0 is scroller 9, aligned at 0.75
        Assert.Equal((300 - 100) * 0.75f - 10, k.Position, 3);
        Assert.Contains(0, list.ShownData);
    }

    [Fact]
    public void ALoopingListWrapsAndNeverReportsBounds()
    {
        var (k, list) = SizeList.Make(looping: true);
        using var _ = k;
        list.SetData(Sizes(3), 0, 0);
        // The window becomes -240 to 60. Scroller index 2 at 230 is outside it, so data index 2
        // can come only from scroller index -1.
        k.Scroll.JumpTo(k.Position + 250);
        Assert.Contains(2, list.ShownData); // data index 2 shown before data 0
        Assert.Null(k.Scroll.MinContentPosition);
        Assert.Null(k.Scroll.MaxContentPosition);
        k.Scroll.JumpTo(k.Position - 2000);
        Assert.NotEmpty(list.Active);
    }

    [Fact]
    public void RefreshDataWithPrependedElementsShiftsTheVisibleEntriesInPlace()
    {
        var (k, list) = SizeList.Make();
        using var _ = k;
        list.SetData(Sizes(10), 5, 0);
        var before = list.Layout.Select(l => l.Position).ToArray();
        // Growing from 10 to 13 with nothing appended means three new elements in front, so
        // indices 5, 6, 7 become 8, 9, 10 while the positions stay and nothing jumps on screen.
        list.RefreshData(Sizes(13), hasAppendedData: false);
        Assert.Equal([8, 9, 10], list.Active.Select(i => i.scrollerIndex).ToArray());
        Assert.Equal(before, list.Layout.Select(l => l.Position).ToArray());
        // Elements added behind the visible ones leave an LTR list's indices alone.
        list.RefreshData(Sizes(20), hasAppendedData: true);
        Assert.Equal([8, 9, 10], list.Active.Select(i => i.scrollerIndex).ToArray());
    }

    [Fact]
    public void RefreshDataOnAnRtlListShiftsForAppendedElements()
    {
        var (k, list) = SizeList.Make(direction: Direction.RTL);
        using var _ = k;
        list.SetData(Sizes(10), 4, 0);
        var indices = list.Active.Select(i => i.scrollerIndex).ToArray();
        // RTL counts scroller indices from the data's end, so two appended elements come first and
        // push the visible indices up by 2.
        list.RefreshData(Sizes(12), hasAppendedData: true);
        Assert.Equal(indices.Select(i => i + 2).ToArray(), list.Active.Select(i => i.scrollerIndex).ToArray());
    }

    [Fact]
    public void AnEntryThatGrowsRelaysOutTheEntriesAfterItOnceTheLayoutPassIsOver()
    {
        var (k, list) = SizeList.Make(viewport: 400);
        using var _ = k;
        list.SetData(Sizes(10), 0, 0);
        k.Kit.Step(2);
        var first = list.Active.First();
        // The height changes from 100 to 150 outside Render, so the list learns of it only through
        // the entry's size report.
        first.entry.Rtx.SizeDelta = new Vector2(100, 150);
        // The size is reported during the layout pass: the entries after it go at the end of that frame...
        k.Kit.Step();
        Assert.Equal([(0, 10f)], list.Layout);
        Assert.All(list.Items.Where(i => i != first), i => Assert.Equal(SizeList.Item.State.Inactive, i.state));
        Assert.All(list.Items.Where(i => i != first), i => Assert.False(i.entry.Node.ActiveSelf));
        // ...and the following entries are laid out in the next; the entry itself and the content stay.
        k.Kit.Step();
        // The second entry starts at 10 + 150 + 10 = 170. The window ends at 410, so the entry at
        // 390 is still laid out.
        Assert.Equal([(0, 10f), (1, 170f), (2, 280f), (3, 390f)], list.Layout);
        Assert.Equal(-10, k.Position, 3);
    }

    [Fact]
    public void ASizeReportFromAnEntryNotLaidOutIsOnlyLogged()
    {
        var (k, list) = SizeList.Make();
        using var _ = k;
        list.SetData(Sizes(10), 0, 0);
        k.Kit.Step(2);
        var entry = list.Active.Last().entry;
        list.SetEmpty();
        // SetEmpty has taken the entry out of the layout; switching its reports and its node on by
        // hand makes it report a size the list has no use for.
        entry.OnSizeChangedEnabled = true;
        entry.Node.SetActive(true);
        entry.Rtx.SizeDelta = new Vector2(100, 130);
        k.Kit.Step();
        Assert.Contains(k.Kit.Warnings, w => w.Message.EndsWith("is not active, size changed (?) from 100.0 to 130.0"));
    }

    [Fact]
    public void BadArgumentsFailAndLeaveTheListUnchanged()
    {
        var (k, list) = SizeList.Make();
        using var _ = k;
        list.SetData(Sizes(10), 5, 0);
        var layout = list.Layout;
        var e1 = Assert.Throws<ArgumentNullException>(() => list.SetData(null!, 0, 0));
        Assert.Contains("data must not be null", e1.Message);
        // The upper limit is exclusive: three elements allow indices 0 to 2.
        var e2 = Assert.Throws<ArgumentOutOfRangeException>(() => list.SetData(Sizes(3), 3, 0));
        Assert.Contains("targetDataIndex must be within [0, 3)", e2.Message);
        var e3 = Assert.Throws<ArgumentOutOfRangeException>(() => list.SetData(Sizes(3), 0, 1.5f));
        Assert.Contains("targetAlignment must be within [0,1]", e3.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.ScrollTo(-1, 0, 100f));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.JumpTo(10, 0));
        // A count of 10 rather than 3 shows that the arguments are checked before the data is
        // replaced.
        Assert.Equal(10, list.Data.Length);
        Assert.Equal(layout, list.Layout);
        var e4 = Assert.Throws<InvalidOperationException>(() => list.ScrollTo(2, 0, 1f, null));
        Assert.StartsWith("Can't scroll w/ duration", e4.Message);
    }

    [Fact]
    public void AContainerWithTheWrongPivotFailsAtSetUp()
    {
        var (k, list) = SizeList.Make();
        using var _ = k;
        // The pivot along the vertical axis is now 1. The check runs in SetData, not when the
        // component is added, so the change can still be made here.
        k.Content.Pivot = new Vector2(0, 1);
        var e = Assert.Throws<InvalidOperationException>(() => list.SetData(Sizes(3), 0, 0));
        Assert.Equal("content pivot != 0", e.Message);
    }

    [Fact]
    public void ScrollToFarAwayMovesInJumpsOfAtMostOneViewport()
    {
        var (k, list) = SizeList.Make();
        using var _ = k;
        list.SetData(Sizes(200), 0, 0);
        k.Kit.Step();
        var positions = new List<float>();
        k.Scroll.Scrolled += positions.Add;
        // The target lies 150 x 110 = 16500 units away, which takes at least 55 moves of 300 or
        // less; 120 frames leave room for that.
        list.ScrollTo(150, 0, 20000);
        k.Kit.Step(120);
        Assert.Contains(150, list.ShownData);
        // Differences between successive reported positions give the length of each move; the
        // limit of 300.001 allows for float rounding.
        var steps = positions.Zip(positions.Skip(1), (a, b) => MathF.Abs(b - a)).ToArray();
        Assert.All(steps, s => Assert.True(s <= 300.001f, $"a jump of {s}"));
        var target = list.Active.Single(i => list.GetDataIndex(i.scrollerIndex) == 150);
        Assert.Equal(-target.position, k.Position, 2);
    }

    [Fact]
    public void TheSnapTargetIsReportedByDataIndex()
    {
        var (k, list) = SizeList.Make();
        using var _ = k;
        k.Scroll.useSnapping = true;
        k.Scroll.normalizedSnapPosition = 0.5f;
        var seen = new List<int>();
        list.SnapTargetChanged += seen.Add;
        // Aligned at 0.5, element 4 has its centre on the snap point already. Earlier reports may
        // name others, so the last one counts.
        list.SetData(Sizes(10), 4, 0.5f);
        k.Kit.Step(30);
        Assert.Equal(4, seen[^1]);
    }
}
