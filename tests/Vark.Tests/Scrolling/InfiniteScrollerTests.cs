/*
 * Exercises a scrolling list that shows long data with a small pool of recycled rows.
 * NumberList.Make builds the viewport, content, template rows and list; the pool appears on the
 * first kit.Step, so tests step once before they set data. They then move the content directly and
 * either step, which recycles rows, or set data again, which lays them out at once. With the
 * default 500 high viewport and 100 high rows the pool has six rows, and the first index is the
 * scroll offset divided by 100, rounded down.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Vark.Shared.UI;

namespace Vark.Tests.Scrolling;

internal sealed class NumberList : InfiniteScroller<int>
{
    /// <summary>
    /// Count the hook calls, so a test can tell whether the pool reached the end of the data, and
    /// how often that was reported.
    /// </summary>
    public int Eod, NotEod;
    protected override void OnEod() => Eod++;
    protected override void OnNotEod() => NotEod++;

    public sealed class Row : Entry
    {
        /// <summary>
        /// No test supplies -1 as data, so a row that was never filled is recognisable.
        /// </summary>
        public int Shown = -1;
        /// <summary>
        /// Pool rows are copies of the template. If the count were copied too, a row cloned after
        /// the template's Init would start at 1 and break the check for exactly one call.
        /// </summary>
        [NotCopied] public int Inits;
        public override void Init(InfiniteScroller scroller) => Inits++;
        public override void SetData(int data) => Shown = data;
    }

    /// <summary>A list whose viewport is 300 wide and <paramref name="viewport"/> high, with rows of <paramref name="row"/>.</summary>
    public static (VarkKit Kit, NumberList List, ScrollRect Scroll) Make(float viewport = 500, float row = 100, int children = 1, bool template = true)
    {
        // The screen is larger than the tallest viewport used here, which is 800.
        var kit = new VarkKit(1000, 1000);
        var view = kit.Rect("List", 0, 0, 300, viewport);
        view.Node.AddComponent<Image>(i => i.Color = Engine.Color.Clear);
        var content = kit.Rect("Content", 0, 0, 300, 0, view.Node);
        // Hangs the content from the viewport's top edge and stretches it across the width. A
        // positive y then moves it up, which scrolls down the list. Size and position are zeroed
        // because the values given to kit.Rect were meant for other anchors.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        // Without a template no row is made at all; a higher count gives the list authored rows
        // that may exceed its pool.
        for (var i = 0; template && i < children; i++)
        {
            var r = kit.Rect("row" + i, 0, 0, 300, row, content.Node);
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
            r.Node.AddComponent<Row>();
        }
        var scroll = view.Node.AddComponent<ScrollRect>(s => { s.Content = content; s.Horizontal = false; });
        var list = view.Node.AddComponent<NumberList>();
        return (kit, list, scroll);
    }

    public IEnumerable<Row> Rows(VarkKit kit) => Node.Find("Content")!.Children.Select(c => c.GetComponent<Row>()!);
    /// <summary>
    /// Sorted because recycling moves rows without keeping the children in data order; inactive
    /// rows are left out, so this tells which data is shown, not where.
    /// </summary>
    public int[] Visible => Node.Find("Content")!.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<Row>()!.Shown).Order().ToArray();
    public RectTransform Content => Node.Find("Content")!.GetComponent<RectTransform>()!;
}

public class InfiniteScrollerTests
{
    private static int[] Numbers(int n) => Enumerable.Range(0, n).ToArray();

    /// <summary>
    /// The viewport in rows is rounded up before one is added: 450 / 100 gives 5 and so 6, and 300
    /// / 40 = 7.5 gives 8 and so 9. The extra row covers the moment when both edges cut through a
    /// row.
    /// </summary>
    [Theory]
    [InlineData(500, 100, 6)]
    [InlineData(450, 100, 6)]
    [InlineData(300, 40, 9)]
    public void ThePoolIsTheViewportInRowsPlusOne(float viewport, float row, int pool)
    {
        var (kit, list, _) = NumberList.Make(viewport, row);
        // A deconstructed variable can't be declared with using, so a second name makes sure the
        // kit is disposed.
        using var _k = kit;
        kit.Step();
        Assert.Equal(pool, list.PoolSize);
        Assert.Equal(pool, list.Content.Node.ChildCount);
        Assert.All(list.Rows(kit), r => Assert.Equal(1, r.Inits));
    }

    [Fact]
    public void ShortDataLeavesTheSpareRowsInactiveAndReachesTheEnd()
    {
        var (kit, list, _) = NumberList.Make();
        using var _k = kit;
        kit.Step();
        list.SetData(Numbers(3));
        Assert.Equal([0, 1, 2], list.Visible);
        Assert.Equal(1, list.Eod);
        // Appending nothing still runs the end-of-data check, so the hook fires again.
        list.AddData([]);
        Assert.Equal(2, list.Eod);
    }

    [Fact]
    public void LayingOutScrolledDownStartsAtTheRowInView()
    {
        var (kit, list, _) = NumberList.Make();
        using var _k = kit;
        kit.Step();
        list.SetData(Numbers(100));
        // An offset of 250 lies in the middle of row 2, so the six rows begin there. The data is
        // set again without a step, which shows that SetData lays out immediately.
        list.Content.AnchoredPosition = new Vector2(0, 250);
        list.SetData(Numbers(100));
        Assert.Equal(2, list.ModelIndex);
        Assert.Equal([2, 3, 4, 5, 6, 7], list.Visible);
        Assert.True(list.NotEod > 0);
    }

    [Fact]
    public void ShorterDataWhileScrolledFarDownClampsTheFirstRowNeverBelowZero()
    {
        var (kit, list, _) = NumberList.Make();
        using var _k = kit;
        kit.Step();
        list.SetData(Numbers(1000));
        list.Content.AnchoredPosition = new Vector2(0, 50_000);
        // The offset would ask for row 500 of ten. For three rows the formula gives 3 - 6 = -3,
        // which is raised to zero.
        list.SetData(Numbers(10));
        Assert.Equal(4, list.ModelIndex); // rows - pool = 10 - 6
        list.SetData(Numbers(3));
        Assert.Equal(0, list.ModelIndex);
    }

    [Fact]
    public void ScrollingRecyclesRowsBothWaysAndShowsIndicesOutsideTheDataAsInactive()
    {
        var (kit, list, _) = NumberList.Make();
        using var _k = kit;
        kit.Step();
        list.SetData(Numbers(100));
        list.Content.AnchoredPosition = new Vector2(0, 1234);
        kit.Step();
        Assert.Equal(12, list.ModelIndex);
        Assert.Equal([12, 13, 14, 15, 16, 17], list.Visible);
        list.Content.AnchoredPosition = new Vector2(0, 310);
        kit.Step();
        Assert.Equal([3, 4, 5, 6, 7, 8], list.Visible);
        list.Content.AnchoredPosition = new Vector2(0, -150); // pulled above the top
        kit.Step();
        // -150 / 100 is rounded down to -2, not towards zero. Unlike laying out, scrolling allows
        // a negative first index: the rows for -2 and -1 are inactive and the other four show 0 to
        // 3.
        Assert.Equal(-2, list.ModelIndex);
        Assert.Equal([0, 1, 2, 3], list.Visible);
        Assert.Equal(6, list.Content.Node.ChildCount);
    }

    [Fact]
    public void TheHooksFollowEveryRecyclingStep()
    {
        var (kit, list, _) = NumberList.Make();
        using var _k = kit;
        kit.Step();
        list.SetData(Numbers(10));
        // Setting the data may already have called the hook, so only calls after this point count.
        var eod = list.Eod;
        // At 450 the first row is 4, and six rows reach 9, the last of the ten.
        list.Content.AnchoredPosition = new Vector2(0, 450);
        kit.Step();
        Assert.True(list.Eod > eod, "the pool reaches the end of the data");
    }

    [Fact]
    public void GrowingTheViewportAddsRowsAndShrinkingKeepsThem()
    {
        var (kit, list, _) = NumberList.Make();
        using var _k = kit;
        kit.Step();
        list.SetData(Numbers(100));
        var view = list.Node.GetComponent<RectTransform>()!;
        // A height of 800 needs 8 + 1 = 9 rows. Shrinking to 300 needs only 4, but the pool keeps
        // its nine and logs the comparison.
        view.SizeDelta = new Vector2(300, 800);
        kit.Step(3);
        Assert.Equal(9, list.PoolSize);
        Assert.Equal(Enumerable.Range(0, 9).ToArray(), list.Visible);
        view.SizeDelta = new Vector2(300, 300);
        kit.Step(3);
        Assert.Equal(9, list.PoolSize);
        Assert.Contains(kit.Log, e => e.Message == "numRequired = 4 <= _items.Length = 9");
    }

    [Fact]
    public void GrowingAfterSurplusRowsWereSwitchedOffReusesThem()
    {
        // Of eight authored rows six are used and two are switched off. Growing to nine takes
        // those two back and adds one, so the content has nine children and not eleven.
        var (kit, list, _) = NumberList.Make(children: 8);
        using var _k = kit;
        kit.Step();
        Assert.Equal(6, list.PoolSize);
        list.SetData(Numbers(100));
        list.Node.GetComponent<RectTransform>()!.SizeDelta = new Vector2(300, 800);
        kit.Step(3);
        Assert.Equal(9, list.PoolSize);
        Assert.Equal(9, list.Content.Node.ChildCount);
        Assert.Equal(Enumerable.Range(0, 9).ToArray(), list.Visible);
        list.Content.AnchoredPosition = new Vector2(0, 750);
        kit.Step();
        Assert.Equal(Enumerable.Range(7, 9).ToArray(), list.Visible);
        Assert.Empty(kit.Errors);
    }

    [Fact]
    public void AppendedPagesFollowTheRowsInOrderAndAResetKeepsNoneOfThem()
    {
        var (kit, list, _) = NumberList.Make();
        using var _k = kit;
        kit.Step();
        var first = Numbers(4);
        list.SetData(first);
        // The second page lands in room the first append made: both must follow the given rows.
        list.AddData([4, 5, 6]);
        list.AddData([7]);
        Assert.Equal(Numbers(8), list.Data.ToArray());
        // Appending must not write into the array the caller handed over.
        Assert.Equal([0, 1, 2, 3], first);
        // At exactly 300 row 2 ends on the viewport's upper edge and is still expected in the
        // pool, which then covers 2 to 7.
        list.Content.AnchoredPosition = new Vector2(0, 300);
        kit.Step();
        Assert.Equal([2, 3, 4, 5, 6, 7], list.Visible);

        list.SetDataAndReset([100, 101]);
        list.AddData([102]);
        Assert.Equal([100, 101, 102], list.Data.ToArray());
        Assert.Equal([100, 101, 102], list.Visible);
    }

    [Fact]
    public void NullDataFailsAndKeepsTheRows()
    {
        var (kit, list, _) = NumberList.Make();
        using var _k = kit;
        kit.Step();
        list.SetData(Numbers(5));
        // The argument is rejected before anything changes, so the old data and the visible rows
        // survive both calls.
        Assert.Contains("data is null", Assert.Throws<ArgumentNullException>(() => list.SetData(null!)).Message);
        Assert.Contains("newData is null", Assert.Throws<ArgumentNullException>(() => list.AddData(null!)).Message);
        Assert.Equal(5, list.Data.Count);
        Assert.Equal([0, 1, 2, 3, 4], list.Visible);
    }

    [Fact]
    public void AListWithoutItsTemplateLogsAndShowsNothing()
    {
        var (kit, list, _) = NumberList.Make(template: false);
        using var _k = kit;
        kit.Step(2);
        Assert.Contains(kit.Errors, e => e.Message.Contains("no children"));
        // After the logged error the list has no pool, and setting data or stepping must still not
        // throw.
        list.SetData(Numbers(5));
        kit.Step();
        Assert.Equal(0, list.PoolSize);
    }

    [Fact]
    public void StartAtFirstScrollsToTheTop()
    {
        var (kit, list, _) = NumberList.Make();
        using var _k = kit;
        kit.Step();
        list.SetData(Numbers(100));
        list.Content.AnchoredPosition = new Vector2(0, 3000);
        // The reset moves the content back to the top before the new rows count, so the old offset
        // of 3000 does not select the first row.
        list.SetDataAndReset(Numbers(50));
        Assert.Equal(0, list.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0, list.ModelIndex);
    }

    [Fact]
    public void AWheelTurnOverTheListMovesIt()
    {
        var (kit, list, scroll) = NumberList.Make();
        using var _k = kit;
        kit.Step();
        list.SetData(Numbers(100));
        kit.Step();
        // The pointer is at the centre of the 300 by 500 viewport, and a negative wheel value
        // moves down the list. The thirty frames that follow give the movement time to play out.
        kit.Scroll(new Vector2(150, 250), new Vector2(0, -3));
        kit.Step(30);
        Assert.True(list.Content.AnchoredPosition.Y > 100, "the list did not move down");
        Assert.True(list.ModelIndex > 0);
        // Make does not set the sensitivity, so this value does not come from the test's own
        // setup.
        Assert.Equal(30, scroll.ScrollSensitivity);
    }
}
