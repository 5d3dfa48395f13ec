/*
 * Tests the static event registry against the events of one live Survival session. The test
 * framework builds a new instance for each test, so the fields join a run and open a session
 * first, and Dispose closes the session and then the run. Listeners are mostly Probe methods that
 * append to the shared _calls list, so the order of its strings shows who ran and when.
 * Registering and raising both need the session to be open; the last test closes it early to show
 * what happens then.
 */
using Client.Tests.TestSupport;
using tolvApp.survival.events;
using tolvApp.survival.run;

namespace Client.Tests.survival;

public sealed class EventBusTests : IDisposable
{
    // The session is the run's: tests side by side each hold their own.
    private readonly TestRun _run = TestRun.Join();
    /// <summary>
    /// Field initialisers run from top to bottom, so the run is joined before the session is
    /// created. Moving this above _run would reverse that.
    /// </summary>
    private readonly SurvivalSession _session = new(new SurvivalSessionOptions { RandomSeed = 1, Clock = new ManualRunClock() });
    /// <summary>
    /// Shared by the probes of one test. A single list keeps the order of calls across different
    /// listeners.
    /// </summary>
    private readonly List<string> _calls = [];

    public void Dispose()
    {
        // The session closes before the run it was opened in. WithoutASessionTheBusSaysSo has
        // already disposed it by now, so a second Dispose has to be harmless.
        _session.Dispose();
        _run.Dispose();
    }

    /// <summary>
    /// Every use of p.Heard makes a new delegate, but two delegates with the same target and method
    /// are equal. Registering twice and unregistering by method group both rest on that. Two probes
    /// are different targets and so different listeners.
    /// </summary>
    private sealed class Probe(List<string> calls, string name)
    {
        public void Heard() => calls.Add(name);
        public void HeardInt(int v) => calls.Add(name + v);
        /// <summary>
        /// Records nothing before it throws, so the failing call leaves no trace in _calls.
        /// </summary>
        public void Throw() => throw new InvalidOperationException("listener failed");
    }

    [Fact]
    public void RaisingReachesAnySenderListenersAlwaysAndScopedOnesOnlyForTheirSender()
    {
        var sender = new object();
        var other = new object();
        var any = new Probe(_calls, "any");
        var scoped = new Probe(_calls, "scoped");
        EventRegistry.Raise(SurvivalEvents.ItemCollected); // nobody listens: nothing happens

        EventRegistry.RegisterListener(SurvivalEvents.ItemCollected, any.Heard);
        EventRegistry.AddScopedEventListener(sender, SurvivalEvents.ItemCollected, scoped.Heard);
        EventRegistry.Raise(SurvivalEvents.ItemCollected);
        EventRegistry.Raise(SurvivalEvents.ItemCollected, other);
        EventRegistry.Raise(SurvivalEvents.ItemCollected, sender);
        // The raises carry no sender, then other, then sender. The first two reach only the
        // any-sender listener; the third reaches it and then the scoped one, which gives three
        // "any" and one "scoped" at the end.
        Assert.Equal(["any", "any", "any", "scoped"], _calls);
    }

    [Fact]
    public void AListenerAddedTwiceOrForAnySenderAndItsSenderRunsOncePerRaise()
    {
        var sender = new object();
        var p = new Probe(_calls, "p");
        Assert.True(EventRegistry.RegisterListener(SurvivalEvents.ScoreChanged, p.HeardInt));
        // A separately built delegate with the same target and method counts as the same listener,
        // so this returns false and changes nothing.
        Assert.False(EventRegistry.RegisterListener(SurvivalEvents.ScoreChanged, new Listener<int>(p.HeardInt)));
        // This returns true because listeners for one sender are kept apart from those for any
        // sender. The listener is now in both places.
        Assert.True(EventRegistry.RegisterListener(SurvivalEvents.ScoreChanged, p.HeardInt, sender));
        EventRegistry.Raise(SurvivalEvents.ScoreChanged, 4, sender);
        // The raise matches both registrations, yet p runs once: duplicates are dropped across the
        // two groups at raise time, not just at registration.
        Assert.Equal(["p4"], _calls);
    }

    [Fact]
    public void ARaiseCallsTheListenersItStartedWith()
    {
        var late = new Probe(_calls, "late");
        var removed = new Probe(_calls, "removed");
        var first = new Probe(_calls, "first");
        void AddAndRemove()
        {
            _calls.Add("changer");
            // Added while the raise is running, so it is first heard in the next raise. In that
            // next raise this line runs again and is a duplicate.
            EventRegistry.RegisterListener(SurvivalEvents.BattleStarted, late.Heard);
            // The removed listener stands after this one in the running raise and is still called
            // there. From the next raise on it is gone, and removing it again must not throw, or
            // that raise would fail.
            EventRegistry.UnregisterListener(SurvivalEvents.BattleStarted, removed.Heard);
        }
        EventRegistry.RegisterListener(SurvivalEvents.BattleStarted, first.Heard);
        EventRegistry.RegisterListener(SurvivalEvents.BattleStarted, AddAndRemove);
        EventRegistry.RegisterListener(SurvivalEvents.BattleStarted, removed.Heard);

        EventRegistry.Raise(SurvivalEvents.BattleStarted);
        Assert.Equal(["first", "changer", "removed"], _calls);
        _calls.Clear();
        EventRegistry.Raise(SurvivalEvents.BattleStarted);
        Assert.Equal(["first", "changer", "late"], _calls);
    }

    [Fact]
    public void AThrowingListenerStopsThatRaiseOnly()
    {
        var before = new Probe(_calls, "before");
        var thrower = new Probe(_calls, "thrower");
        var after = new Probe(_calls, "after");
        EventRegistry.RegisterListener(SurvivalEvents.ChoiceTriggered, before.Heard);
        EventRegistry.RegisterListener(SurvivalEvents.ChoiceTriggered, thrower.Throw);
        EventRegistry.RegisterListener(SurvivalEvents.ChoiceTriggered, after.Heard);
        // The exception reaches the caller of Raise, and the listeners after the thrower are
        // skipped.
        Assert.Throws<InvalidOperationException>(() => EventRegistry.Raise(SurvivalEvents.ChoiceTriggered));
        Assert.Equal(["before"], _calls);

        EventRegistry.UnregisterListener(SurvivalEvents.ChoiceTriggered, thrower.Throw);
        EventRegistry.Raise(SurvivalEvents.ChoiceTriggered);
        // The list is not cleared in between: the first "before" comes from the failed raise, the
        // other two entries from the raise after it. The failure left the remaining registrations
        // intact.
        Assert.Equal(["before", "before", "after"], _calls);
    }

    [Fact]
    public void ListenersMayRaiseEventsThemselves()
    {
        var inner = new Probe(_calls, "inner");
        void Outer(int wave)
        {
            _calls.Add("outer" + wave);
            // Raises the same event from inside its own listener. The check for wave 0 ends the
            // recursion after one level.
            if (wave == 0) EventRegistry.Raise(SurvivalEvents.NewWaveReached, 1);
            _calls.Add("outer-done" + wave);
        }
        EventRegistry.RegisterListener(SurvivalEvents.NewWaveReached, Outer);
        EventRegistry.RegisterListener(SurvivalEvents.NewWaveReached, inner.HeardInt);
        EventRegistry.Raise(SurvivalEvents.NewWaveReached, 0);
        // The inner raise runs to its end before the outer one goes on. Raise 0 calls Outer, which
        // raises 1; that runs Outer and inner with 1, then Outer finishes with 0, and only then
        // does inner hear 0.
        Assert.Equal(["outer0", "outer1", "outer-done1", "inner1", "outer-done0", "inner0"], _calls);
    }

    [Fact]
    public void UnregisteringTheLastListenerRemovesTheSenderAndASecondTimeIsAnError()
    {
        var sender = new Sender();
        var p = new Probe(_calls, "p");
        var other = new Probe(_calls, "other");
        EventRegistry.RegisterListener(SurvivalEvents.ItemCollected, p.Heard, sender);
        // An unknown listener gives false as long as the sender still has another one. Once the
        // sender's last listener is gone, the same kind of call throws, as the next lines show.
        Assert.False(EventRegistry.UnregisterListener(SurvivalEvents.ItemCollected, other.Heard, sender));
        Assert.True(EventRegistry.UnregisterListener(SurvivalEvents.ItemCollected, p.Heard, sender));
        Assert.Equal("Listener not found",
            Assert.Throws<ArgumentException>(() => EventRegistry.UnregisterListener(SurvivalEvents.ItemCollected, p.Heard, sender)).Message);

        EventRegistry.RegisterListener(SurvivalEvents.NewWaveReached, p.HeardInt, sender);
        EventRegistry.UnregisterListener(SurvivalEvents.NewWaveReached, p.HeardInt, sender);
        // An event with a payload words the error differently: it holds the event's name and the
        // sender's ToString, which is why Sender overrides it.
        Assert.Equal("No listeners for event NewWaveReached from sender the sender",
            Assert.Throws<ArgumentException>(() => EventRegistry.UnregisterListener(SurvivalEvents.NewWaveReached, p.HeardInt, sender)).Message);

        EventRegistry.RegisterListener(SurvivalEvents.ItemCollected, p.Heard, sender);
        Assert.True(EventRegistry.UnregisterAllListenersForSender(SurvivalEvents.ItemCollected, sender));
        // Removing all listeners of a sender that has none returns false instead of throwing,
        // unlike removing a single one.
        Assert.False(EventRegistry.UnregisterAllListenersForSender(SurvivalEvents.ItemCollected, sender));
    }

    private sealed class Sender
    {
        public override string ToString() => "the sender";
    }

    /// <summary>
    /// Pairs an expected message with the call that must cause it. The property is static, so the
    /// calls are wrapped in lambdas that touch SurvivalEvents only inside the test, when the
    /// session is open. A null listener and one of the wrong delegate type get the same text. Names
    /// are compared in lower case, and events with and without a payload share them, so
    /// "itemCOLLECTED" collides with ItemCollected.
    /// </summary>
    public static TheoryData<string, Action> Misuse => new()
    {
        { "Listener must be of type Listener", () => SurvivalEvents.ItemCollected.AddListener(new Listener<int>(_ => { }), new object()) },
        { "Listener must be of type Listener", () => SurvivalEvents.ItemCollected.RemoveListener(null!, new object()) },
        { "Sender cannot be null, please use EventRegistry.RegisterListener instead", () => SurvivalEvents.ItemCollected.AddListener(new Listener(() => { }), null!) },
        { "Sender cannot be null, please use EventRegistry.UnregisterListener instead", () => SurvivalEvents.ItemCollected.RemoveListener(new Listener(() => { }), null!) },
        { "Listener cannot be null, please make sure that a listener is being passed and that it's of type Listener", () => SurvivalEvents.ScoreChanged.AddListener(null!, new object()) },
        { "Listener cannot be null, please make sure that a listener is being passed and that it's of type Listener", () => SurvivalEvents.ScoreChanged.RemoveListener(new Listener(() => { }), new object()) },
        { "Sender cannot be null, please use EventRegistry.RegisterListener<T> instead", () => SurvivalEvents.ScoreChanged.AddListener(new Listener<int>(_ => { }), null!) },
        { "Sender cannot be null, please use EventRegistry.UnregisterListener<T> instead", () => SurvivalEvents.ScoreChanged.RemoveListener(new Listener<int>(_ => { }), null!) },
        { "Sender cannot be null, if you want to remove all listeners for it.", () => SurvivalEvents.ScoreChanged.RemoveAllListenersForSender(null!) },
        { "Sender cannot be null, if you want to remove all listeners for it.", () => SurvivalEvents.ItemCollected.RemoveAllListenersForSender(null!) },
        { "Event with name itemcollected already registered. Please make sure that any given event is not being registered more than once.", () => _ = new Event("itemCOLLECTED") },
        { "Event with name itemcollected already registered. Please make sure that any given event is not being registered more than once.", () => _ = new Event<int>("ItemCollected") },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void MisuseIsAnArgumentErrorWithItsText(string message, Action misuse)
    {
        // Assert.Throws wants exactly ArgumentException, so a derived ArgumentNullException would
        // fail. The message must match whole, which also rules out passing a parameter name, since
        // that is appended to the text.
        Assert.Equal(message, Assert.Throws<ArgumentException>(misuse).Message);
    }

    [Fact]
    public void AnEventOfAnotherSessionIsNotRegisteredHere()
    {
        var elsewhere = new SurvivalEventRegistry();
        // Registered in a separate registry, so its name is unknown to the session's own.
        var stray = new Event("Stray", elsewhere);
        var e = Assert.Throws<ArgumentException>(() => EventRegistry.Raise(stray));
        Assert.Equal("Event with name stray not registered. Please make sure that any given event is registered before being raised.", e.Message);
        Assert.Contains("battleended, did player give up", EventRegistry.EventNames);
        // Pins the number of events a session registers; adding or dropping one means changing it
        // here.
        Assert.Equal(20, EventRegistry.EventNames.Count);
    }

    [Fact]
    public void WithoutASessionTheBusSaysSo()
    {
        _session.Dispose();
        // Looking up the event and raising it both sit in the lambda, so either may be the step
        // that throws.
        Assert.Equal("no Survival session is running",
            Assert.Throws<InvalidOperationException>(() => EventRegistry.Raise(SurvivalEvents.BattleStarted)).Message);
    }
}
