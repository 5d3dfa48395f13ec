/*
 * Checks GOPool, which keeps built rows and hands them out again by position, and Pool, which
 * finds a pool by its template delegate. A fill opens with Adder, takes entries with AddTo and
 * ends with Dispose, which hides entries the fill did not reach. Count is the number taken by the
 * latest fill and Capacity the number of slots. The tests build rows in a headless runtime and
 * compare these numbers with the count of builds to tell reuse from new construction.
 */
using Client.Tests.app.utilities;
using Engine.Backends.Headless;
using Engine.Core;
using tolvApp.core;

namespace Client.Tests.app.core;

public sealed class GOPoolTests : UtilStatics
{
    private readonly HeadlessBackend _backend = new(640, 480);
    private readonly Runtime _runtime;
    private readonly Node _container;
    private int _built;

    public GOPoolTests()
    {
        _runtime = new Runtime(_backend);
        _container = new Node("list");
    }

    public override void Dispose()
    {
        // The runtime uses the backend, so it goes first; the base class cleans up last.
        _runtime.Dispose();
        _backend.Dispose();
        base.Dispose();
    }

    private sealed class Row : Component
    {
        public int Serial;
    }

    /// <summary>
    /// The template given to the pools. It counts its calls in _built, so a row that is reused
    /// leaves the count unchanged.
    /// </summary>
    private Row BuildRow(Node parent)
    {
        var row = new Node("row", parent).AddComponent<Row>();
        row.Serial = ++_built;
        return row;
    }

    /// <summary>
    /// Runs one complete fill. The adder is disposed when the method returns, so the surplus rows
    /// are already hidden when the caller gets the list.
    /// </summary>
    private List<Row> Fill(GOPool<Row> pool, int n, Node? container = null)
    {
        var rows = new List<Row>();
        using var adder = pool.Adder();
        for (var i = 0; i < n; i++) rows.Add(adder.AddTo(container ?? _container));
        return rows;
    }

    private static bool[] Active(GOPool<Row> pool, IEnumerable<Row> all) => all.Select(r => r.Node.ActiveSelf).ToArray();

    [Fact]
    public void FillsReuseEntriesByPositionAndHideTheRest()
    {
        var pool = new GOPool<Row>(BuildRow);
        var first = Fill(pool, 5);
        Assert.Equal((5, 5, 5), (pool.Count, pool.Capacity, _built));

        var second = Fill(pool, 3);
        // Three entries are taken from slots 0 to 2, the same objects as before. Slots 3 and 4 are
        // hidden but kept, so Capacity stays 5 and nothing is built.
        Assert.Equal(first.Take(3), second);
        Assert.Equal((3, 5, 5), (pool.Count, pool.Capacity, _built));
        Assert.Equal(new[] { true, true, true, false, false }, Active(pool, first));

        var third = Fill(pool, 7);
        Assert.Equal(first, third.Take(5));
        // The five kept rows are shown again and two are built, which brings both Capacity and the
        // build count to 7.
        Assert.Equal((7, 7, 7), (pool.Count, pool.Capacity, _built));
        Assert.All(third, r => Assert.True(r.Node.ActiveSelf));
    }

    [Fact]
    public void AnEmptyFillHidesEverything()
    {
        var pool = new GOPool<Row>(BuildRow);
        var rows = Fill(pool, 4);
        // No entry is taken here; opening and closing the fill is enough to hide the four rows.
        Fill(pool, 0);
        Assert.Equal(0, pool.Count);
        Assert.All(rows, r => Assert.False(r.Node.ActiveSelf));
        Assert.Empty(pool);
    }

    [Fact]
    public void TakenEntriesAreTheLastChildrenInOrder()
    {
        var pool = new GOPool<Row>(BuildRow);
        new Node("header", _container);
        var rows = Fill(pool, 3);
        new Node("footer", _container);
        // Taking a row moves it to the end of the container, so the visible order follows the
        // order of the fill even when other children were added in between.
        var again = Fill(pool, 2);
        // The third row stays where it was, hidden; the two taken rows follow the footer.
        Assert.Equal(new[] { "header", "row", "footer", "row", "row" }, _container.Children.Select(n => n.Name));
        Assert.Same(rows[2].Node, _container.GetChild(1));
        Assert.Equal(again.Select(r => r.Node), _container.Children.TakeLast(2));
    }

    [Fact]
    public void EntriesMoveToTheContainerOfTheirFill()
    {
        var pool = new GOPool<Row>(BuildRow);
        var rows = Fill(pool, 2);
        var other = new Node("other");
        var moved = Fill(pool, 2, other);
        Assert.Equal(rows, moved);
        Assert.All(moved, r => Assert.Same(other, r.Node.Parent));
        // The rows are moved, not copied: the old container ends up empty.
        Assert.Equal(0, _container.ChildCount);
    }

    [Fact]
    public void EnumerationYieldsOnlyTheTakenEntries()
    {
        var pool = new GOPool<Row>(BuildRow);
        var all = Fill(pool, 6);
        Fill(pool, 3);
        Assert.Equal(all.Take(3), pool.ToList());
        using var en = pool.GetEnumerator();
        Assert.True(en.MoveNext());
        // One entry was already read, so counting 3 afterwards and not 2 proves that Reset goes
        // back to the start. The range of 10 bounds the loop should the enumerator fail to end.
        en.Reset();
        Assert.Equal(3, Enumerable.Range(0, 10).TakeWhile(_ => en.MoveNext()).Count());
    }

    [Fact]
    public void ADestroyedEntryIsRebuiltInItsSlot()
    {
        var pool = new GOPool<Row>(BuildRow);
        var rows = Fill(pool, 3);
        Node.Destroy(rows[1].Node);
        // The destruction goes through a frame before the next fill looks at the slot.
        _runtime.Step(1f / 60f);
        var again = Fill(pool, 3);
        Assert.Same(rows[0], again[0]);
        Assert.NotSame(rows[1], again[1]);
        Assert.Same(rows[2], again[2]);
        // The slot is refilled in place, so Capacity stays 3 while the builds go from 3 to 4. The
        // neighbours keep their positions.
        Assert.Equal((3, 4), (pool.Capacity, _built));
        Assert.Equal(again, pool);
    }

    [Fact]
    public void ClosingAFillTwiceIsAnError()
    {
        var pool = new GOPool<Row>(BuildRow);
        var adder = pool.Adder();
        adder.AddTo(_container);
        adder.Dispose();
        // The first Dispose ended the fill, so the second finds no open one to trim.
        Assert.Equal("Trim() w/o Mark()", Assert.Throws<InvalidOperationException>(() => adder.Dispose()).Message);
    }

    [Fact]
    public void OpeningAFillInsideAnotherWarnsAndHidesOnlyBelowItsCount()
    {
        var pool = new GOPool<Row>(BuildRow);
        var rows = Fill(pool, 5);
        using var log = new LogCapture();
        // Left open on purpose, without a using, so that the next Adder call meets a fill that was
        // never closed.
        var unfinished = pool.Adder();
        unfinished.AddTo(_container);
        unfinished.AddTo(_container);
        var next = pool.Adder(); // the unfinished fill had reached 2
        Assert.Contains("Mark() w/o Trim()", log.Lines(LogSeverity.Warning));
        next.AddTo(_container);
        next.Dispose();
        // The new fill takes row 0 and hides only up to the 2 the unfinished one had reached,
        // which is row 1. Rows 2 to 4 are still visible from the first fill, since the unfinished
        // one never trimmed them.
        Assert.Equal(new[] { true, false, true, true, true }, Active(pool, rows));
    }

    [Fact]
    public void TheInterfaceFormsHandOutTheSameEntries()
    {
        GOPool pool = new GOPool<Row>(BuildRow, "rowTemplate");
        var adder = pool.Adder();
        // Through the untyped form the container is given as a component, and the entry comes back
        // under a general type, hence the type check.
        var c = adder.AddTo(_container.AddComponent<Row>());
        Assert.IsType<Row>(c);
        ((IDisposable)adder).Dispose();
        Assert.Equal((1, 1), (pool.Count, pool.Capacity));
        Assert.Equal("GOPool<Row>(rowTemplate)", pool.ToString());
    }

    [Fact]
    public void TheRegistryKeepsOnePoolPerTemplate()
    {
        // A method group makes a new delegate each time; equal delegates find the same pool.
        Func<Node, Row> template = BuildRow;
        // Get only looks up and does not create: before the first Adder call for this template
        // there is no pool.
        Assert.Null(Pool.Get<Row>(BuildRow));
        using (var adder = Pool.Adder(template))
        {
            adder.AddTo(_container);
            adder.AddTo(_container);
        }
        var pool = Pool.Get<Row>(BuildRow);
        Assert.NotNull(pool);
        Assert.Equal(2, pool.Count);
        using (var adder = Pool.Adder(template)) adder.AddTo(_container);
        // The second fill went to the same pool: it took one of the two entries, so Count drops to
        // 1 while Capacity stays 2.
        Assert.Same(pool, Pool.Get(template));
        Assert.Equal((1, 2), (pool.Count, pool.Capacity));
        // The lambda is a different delegate, so the lookup finds nothing although the row type is
        // the same.
        Assert.Null(Pool.Get<Row>(p => new Node("other", p).AddComponent<Row>()));
    }
}
