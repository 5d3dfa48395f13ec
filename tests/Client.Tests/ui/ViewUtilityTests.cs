/*
 * Checks the static ViewUtility, which keeps a history of states, newest first, and switches the
 * screen from one set of items to another. FakeItem objects write their load, show, hide and
 * removed calls into one shared journal, so a test can check the order across items. An item's
 * usage count is one for each history entry that holds it plus one while it is shown, and its
 * removal hook runs when that count reaches zero. Loads finish at once unless held with HoldLoad,
 * so most transitions end inside ApplyState, while fades and the loading screen need Step.
 */
using Client.Tests.TestSupport;
using Engine;
using Engine.Core;
using tolvApp.ui;

namespace Client.Tests.ui;

// Hears the engine's own line for a rejection nobody handled, which a listener of any run beside it would take instead.
[Collection("ProcessWide")]
public sealed class ViewUtilityTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly List<string> _journal = new();
    private readonly List<ViewUtilityState> _changes = new();
    private readonly List<object> _loadingShown = new();
    private readonly List<object> _loadingHidden = new();

    public ViewUtilityTests()
    {
        // The recorders are plain list adds, so they keep the order of the calls and the very
        // state objects that were passed.
        ViewUtility.StateChanged += _changes.Add;
        UiPorts.Current.ShowLoadingScreen = _loadingShown.Add;
        UiPorts.Current.HideLoadingScreen = _loadingHidden.Add;
    }

    public void Dispose() => _f.Dispose();

    private FakeItem Item(string name) => new(name, _journal);

    private static string History => ViewUtility.GetHistoryString();

    /// <summary>
    /// Applies the first state and then empties the journal and the list of changes, so a test sees
    /// only what it does itself. Usage counts are not reset: home's items start at 2, one for the
    /// entry and one for being shown.
    /// </summary>
    private ViewUtilityState ApplyHome(params FakeItem[] items)
    {
        var home = new ViewUtilityState(items);
        ViewUtility.ApplyState(home, TransitionFlags.None);
        _journal.Clear();
        _changes.Clear();
        return home;
    }

    [Fact]
    public void APageOpenedOverHomeIsPinnedShownAndReleasedByBack()
    {
        FakeItem t = Item("T"), u = Item("U"), p = Item("P");
        var home = ApplyHome(t, u);
        Assert.Equal((2, 2), (t.Usages, u.Usages));

        // A copy is extended because home itself is still in the history, and adding to it would
        // change that entry too.
        var withPage = home.Copy();
        withPage.AddItem(p);
        ViewUtility.ApplyState(withPage, TransitionFlags.None);

        Assert.Equal("0) T, U, P\n1) T, U", History);
        // T is in two entries and shown, which makes 3; P is in one entry and shown, which makes
        // 2.
        Assert.Equal((3, 3, 2), (t.Usages, u.Usages, p.Usages));
        // T and U are in both states, so they are neither loaded nor shown again.
        Assert.Equal(["load P", "show P"], _journal);

        _journal.Clear();
        ViewUtility.Back();

        Assert.Equal(["hide P", "removed P"], _journal);
        Assert.Same(home, ViewUtility.CurrentState);
        Assert.Equal((2, 2), (t.Usages, u.Usages));
        Assert.False(ViewUtility.Items2Usages.ContainsKey(p));
        Assert.Equal([withPage, home], _changes);
    }

    [Fact]
    public void ApplyingAStateThatIsInTheHistoryCutsTheHistoryBackToIt()
    {
        FakeItem h = Item("H"), a = Item("A"), b = Item("B");
        var home = ApplyHome(h);
        ViewUtility.ApplyState(new ViewUtilityState(b), TransitionFlags.None);
        ViewUtility.ApplyState(new ViewUtilityState(a), TransitionFlags.None);
        Assert.Equal("0) A\n1) B\n2) H", History);

        // Home is found as the oldest entry, so the two above it are dropped and no new entry is
        // added. Both A and B reach zero, although B was no longer on screen.
        ViewUtility.ApplyState(home, TransitionFlags.None);

        Assert.Equal("0) H", History);
        Assert.Equal((1, 1), (a.Removals, b.Removals));
        Assert.Same(home, ViewUtility.CurrentState);
        Assert.Equal(2, h.Usages);
    }

    [Fact]
    public void AnUnchangedCopyOfTheCurrentStateAddsAnEntryAndTouchesNoItem()
    {
        var h = Item("H");
        var home = ApplyHome(h);

        var copy = home.Copy();
        ViewUtility.ApplyState(copy, TransitionFlags.None);

        Assert.Empty(_journal);
        Assert.Equal([copy], _changes);
        Assert.Equal("0) H\n1) H", History);
        // Two entries and the shown state make 3. The item stays as it is, but the change is still
        // announced.
        Assert.Equal(3, h.Usages);
    }

    [Fact]
    public void RequestsDuringATransitionWaitAndTheLastOneWins()
    {
        // HoldLoad leaves the load open until the test settles PendingLoad, which keeps the
        // transition running for as long as needed.
        var slow = Item("S").HoldLoad();
        var slowState = new ViewUtilityState(slow);
        ViewUtility.ApplyState(slowState, TransitionFlags.None);
        FakeItem a = Item("a"), b = Item("b"), c = Item("c");
        var cState = new ViewUtilityState(c);
        ViewUtility.ApplyState(new ViewUtilityState(a), TransitionFlags.None);
        ViewUtility.ApplyState(new ViewUtilityState(b), TransitionFlags.None);
        ViewUtility.ApplyState(cState, TransitionFlags.None);

        // Waiting requests enter the history at once, even those that will never be shown.
        Assert.Equal("0) c\n1) b\n2) a\n3) S", History);
        Assert.True(_f.Logged("Cancelled state a in favour of b"));
        Assert.True(_f.Logged("Cancelled state b in favour of c"));

        _f.Step(); // the load still runs at the end of the frame: the loading screen shows
        Assert.Equal([slowState], _loadingShown);

        slow.PendingLoad!.Resolve();

        Assert.Equal([slowState], _loadingHidden);
        // The running transition is finished first: S is shown before c starts to load. The
        // cancelled a and b are never loaded.
        Assert.Equal(["load S", "show S", "load c", "hide S", "show c"], _journal);
        Assert.Equal([slowState, cState], _changes);
        Assert.Same(cState, ViewUtility.CurrentState);
        Assert.Equal((0, 0), (a.Removals, b.Removals)); // still in the history
    }

    [Fact]
    public void BackAfterTheCurrentEntryWasRemovedGoesToTheNewestRemainingEntry()
    {
        FakeItem h = Item("H"), p = Item("P");
        var home = ApplyHome(h);
        ViewUtility.ApplyState(new ViewUtilityState(p), TransitionFlags.None);
        _journal.Clear();

        ViewUtility.RemoveHistoryStates(p);
        Assert.Equal("0) H", History);
        Assert.Empty(_journal); // the screen does not change
        // The entry is gone, but P is still on screen, and that one use keeps it from being
        // removed.
        Assert.Equal(1, p.Usages);

        // The current state has no entry to drop, so going back must show entry 0 and not remove
        // it; otherwise home would be lost.
        ViewUtility.Back();

        Assert.Equal("0) H", History);
        Assert.Equal(["load H", "hide P", "removed P", "show H"], _journal);
        Assert.Same(home, ViewUtility.CurrentState);
    }

    [Fact]
    public void BackAndHomeAtTheHomeStateDoNothing()
    {
        var h = Item("H");
        var home = ApplyHome(h);

        ViewUtility.Back();
        ViewUtility.Home();

        Assert.Equal("0) H", History);
        Assert.Same(home, ViewUtility.CurrentState);
        Assert.Empty(_journal);
        Assert.Empty(_changes);
        Assert.Equal(2, h.Usages);
    }

    [Fact]
    public void HomeRemovesEveryEntryButTheOldest()
    {
        FakeItem h = Item("H"), a = Item("A"), b = Item("B");
        var home = ApplyHome(h);
        ViewUtility.ApplyState(new ViewUtilityState(a), TransitionFlags.None);
        ViewUtility.ApplyState(new ViewUtilityState(a, b), TransitionFlags.None);

        ViewUtility.Home();

        Assert.Equal("0) H", History);
        Assert.Same(home, ViewUtility.CurrentState);
        // A was in two entries but is removed only once, when its last use ends.
        Assert.Equal((1, 1), (a.Removals, b.Removals));
        Assert.Equal(2, h.Usages);
    }

    [Fact]
    public void HomeKeepsTheHomeStateWhenARemovalHookRemovesNewerEntries()
    {
        FakeItem h = Item("H"), a = Item("A"), b = Item("B"), c = Item("C");
        var home = ApplyHome(h);
        // The hook changes the history while Home is still removing from it. Home must not lose
        // count of the entries and take the oldest as well, nor remove A a second time.
        b.OnRemoved = () => ViewUtility.RemoveHistoryStates(a);
        ViewUtility.ApplyState(new ViewUtilityState(c), TransitionFlags.None);
        ViewUtility.ApplyState(new ViewUtilityState(b), TransitionFlags.None);
        ViewUtility.ApplyState(new ViewUtilityState(a), TransitionFlags.None);
        // When b leaves the history its hook takes a's newer entry with it.
        Assert.Equal("0) A\n1) B\n2) C\n3) H", History);

        ViewUtility.Home();

        Assert.Equal("0) H", History);
        Assert.Same(home, ViewUtility.CurrentState);
        Assert.Equal((1, 1, 1), (a.Removals, b.Removals, c.Removals));
    }

    [Fact]
    public void AnItemInTwoEntriesAndTheShownStateIsReleasedOnlyAtZero()
    {
        FakeItem h = Item("H"), x = Item("x"), y = Item("y");
        ApplyHome(h);
        ViewUtility.ApplyState(new ViewUtilityState(x), TransitionFlags.None);
        ViewUtility.ApplyState(new ViewUtilityState(x, y), TransitionFlags.None);
        // Two entries and the shown state make 3. Going back drops the newer entry and leaves 2;
        // going back again drops the last entry and the shown use together.
        Assert.Equal(3, x.Usages);

        ViewUtility.Back();
        Assert.Equal((2, 0), (x.Usages, x.Removals));
        Assert.Equal(1, y.Removals);

        ViewUtility.Back();
        Assert.Equal((0, 1), (x.Usages, x.Removals));
    }

    [Fact]
    public void AFailedLoadReleasesTheLoadingScreenLogsAndGoesBack()
    {
        FakeItem h = Item("H"), p = Item("P").HoldLoad();
        var home = ApplyHome(h);
        var pageState = new ViewUtilityState(p);
        ViewUtility.ApplyState(pageState, TransitionFlags.None);
        _f.Step();
        Assert.Equal([pageState], _loadingShown);

        // Rejecting the load is enough: the way back to home runs inside this call, without
        // another frame.
        p.PendingLoad!.Reject(new InvalidOperationException("page broken"));

        Assert.Equal([pageState], _loadingHidden);
        Assert.Contains(_f.Log, e => e.Level == LogSeverity.Exception && e.Message == "page broken");
        Assert.Equal("0) H", History);
        Assert.Same(home, ViewUtility.CurrentState);
        Assert.Equal(1, p.Removals);
        // The failed state still takes home's place, which hides H, but P is never shown. Going
        // back is then an ordinary transition that loads and shows H and releases P.
        Assert.Equal(["load P", "hide H", "load H", "hide P", "removed P", "show H"], _journal);
        // A flag left set would make later requests wait for a transition that has already ended.
        Assert.False(ViewUtility.IsTransitionRunning);
    }

    [Fact]
    public void AShowThatThrowsFailsTheTransitionAndGoesBack()
    {
        FakeItem h = Item("H"), p = Item("P");
        p.ShowError = new InvalidOperationException("no show");
        var home = ApplyHome(h);

        ViewUtility.ApplyState(new ViewUtilityState(h, p), TransitionFlags.None);

        Assert.True(_f.Logged("no show"));
        Assert.Same(home, ViewUtility.CurrentState);
        Assert.Equal(1, p.Removals);
        // H is in both states and must be back at its starting count, one entry and one shown use.
        Assert.Equal(2, h.Usages);
    }

    [Fact]
    public void AStateChangedListenerCanApplyAStateAtOnceAheadOfTheWaitingOne()
    {
        var slow = Item("S").HoldLoad();
        var slowState = new ViewUtilityState(slow);
        var fromListener = new ViewUtilityState(Item("L"));
        var waiting = new ViewUtilityState(Item("W"));
        ViewUtility.StateChanged += s =>
        {
            // Reacts to the first state only; without the condition, the listener would apply its
            // state again on later changes.
            if (ReferenceEquals(s, slowState)) ViewUtility.ApplyState(fromListener, TransitionFlags.None);
        };
        ViewUtility.ApplyState(slowState, TransitionFlags.None);
        ViewUtility.ApplyState(waiting, TransitionFlags.None);

        _f.Step();
        slow.PendingLoad!.Resolve();

        // The state applied by the listener gets its turn before the one that was already waiting,
        // and the waiting one still follows and ends up current.
        Assert.Equal([slowState, fromListener, waiting], _changes);
        Assert.Same(waiting, ViewUtility.CurrentState);
    }

    [Fact]
    public void NeighbouringEntriesWithTheSameItemsAreOnlyWarnedAbout()
    {
        FakeItem a = Item("a"), b = Item("b");
        ApplyHome(a);
        ViewUtility.ApplyState(new ViewUtilityState(b), TransitionFlags.None);
        ViewUtility.ApplyState(new ViewUtilityState(a), TransitionFlags.None);

        // Taking out b makes the two entries with a neighbours. They are kept as two, and only a
        // warning is logged.
        ViewUtility.RemoveHistoryStates(b);

        Assert.Equal("0) a\n1) a", History);
        Assert.Contains(_f.Log, e => e.Level == LogSeverity.Warning
            && e.Message == "Duplicated items: a and a Current History: 0) a\n1) a");
    }

    private sealed class ColourRecorder : IColorGraphic
    {
        /// <summary>
        /// Keeps the last colour the fader wrote, so the test needs no image.
        /// </summary>
        public Color color { get; set; }
    }

    [Fact]
    public void AFadedTransitionSwitchesInTheFrameTheFadeOutEnds()
    {
        var colour = new ColourRecorder();
        var fader = new Node("fader", active: false).AddComponent<ScreenFader>();
        fader.background = colour;
        ViewUtility.Init(fader, _f.Add<Probe>("root"));
        FakeItem h = Item("H"), a = Item("A");
        ApplyHome(h);

        ViewUtility.ApplyState(new ViewUtilityState(a), TransitionFlags.Fade);
        // Loading starts together with the fade-out, but hiding and showing wait until the screen
        // is covered.
        Assert.Equal(["load A"], _journal);
        Assert.True(fader.Node.ActiveSelf);

        _f.Step(5, 0.1f); // 0.9 of the fade
        Assert.Equal(["load A"], _journal);
        _f.Step(1, 0.1f);
        Assert.Equal(["load A", "hide H", "show A"], _journal);
        Assert.True(fader.Node.ActiveSelf); // the fade-in started in the same frame
        // The swap happens while the cover is fully opaque, so the change of items is not seen.
        Assert.Equal(new Color(0, 0, 0, 255), colour.color);
        // The change is announced only when the fade-in has ended as well, not at the swap.
        Assert.Empty(_changes);

        _f.Step(6, 0.1f);
        Assert.False(fader.Node.ActiveSelf);
        Assert.Equal(new Color(0, 0, 0, 0), colour.color);
        Assert.Single(_changes);
    }

    [Fact]
    public void AFadeAskedForWhileOneRunsIsRejected()
    {
        var fader = new Node("fader", active: false).AddComponent<ScreenFader>();
        // No frame passes after this, so the fade is still running when the next one is asked for.
        fader.FadeOut();

        Exception? error = null;
        // The refusal comes as a rejected promise and not as a thrown exception, and the handler
        // has run by the time Catch returns.
        fader.FadeIn().Catch(e => error = e);

        Assert.Equal("screen fader is still active", Assert.IsType<InvalidOperationException>(error).Message);
    }

    /// <summary>
    /// An empty component, there only because Init needs one from the scene.
    /// </summary>
    private sealed class Probe : Component;
}
