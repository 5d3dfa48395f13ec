/*
 * Tests how ServerEventStore queues and raises events, with rank-up events as numbered markers.
 * The constructor subscribes Record before a test body runs, so _ranks lists the ranks in the
 * order they were raised. Tests build events from JSON or directly, queue them, call Raise, and
 * then compare _ranks, the remaining Count, the logged lines and FeedbackShown, the fixture's
 * count of popup displays. The queue and the subscriptions are static, so each subscription made
 * here is disposed again.
 */
using Engine.Core;
using tolvApp.core;
using tolvApp.core.serverEvent;

namespace Client.Tests.net.events;

/// <summary>The queue: events wait for a raise, come out oldest first, and one failing event stops nothing.</summary>
public class ServerEventStoreTests : IDisposable
{
    private readonly EventsFixture _f = new();
    private readonly List<int> _ranks = [];

    /// <summary>
    /// Kept so that Dispose can end the subscription; otherwise the recorders of earlier tests
    /// would go on receiving events.
    /// </summary>
    private readonly IDisposable _recording;

    public ServerEventStoreTests() => _recording = ServerEvents.Subscribe<RankUpEvent>(Record);

    public void Dispose()
    {
        _recording.Dispose();
        _f.Dispose();
    }

    private void Record(RankUpEvent e) => _ranks.Add(e.newRank);

    /// <summary>
    /// One JSON object without list brackets, so several can be joined with commas in a single
    /// Read.
    /// </summary>
    private static string Rank(int n) => "{\"$type\":\"rankUpEvent\",\"newRank\":" + n + "}";

    [Fact]
    public void StoredEventsWaitForTheRaiseAndLaterOnesJoinBehindThem()
    {
        // An answer's events are stored during the action; a frame's events arrive while they still wait.
        ServerEventStore.AddEvents(EventsFixture.Read(Rank(1) + "," + Rank(2)));
        // Storing alone must not call a listener; the events run when Raise is called.
        Assert.Empty(_ranks);
        ServerEventStore.AddRange(EventsFixture.Read(Rank(3)));
        Assert.Equal(3, ServerEventStore.Count);
        Assert.Equal(0, _f.FeedbackShown);

        ServerEventStore.Raise();

        Assert.Equal([1, 2, 3], _ranks);
        Assert.Equal(0, ServerEventStore.Count);
        Assert.Equal(1, _f.FeedbackShown);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheNextEventStillRuns()
    {
        // Throws for the middle one of three events, so the test sees both that rank 1 ran before
        // the failure and that rank 3 still runs after it.
        Action<RankUpEvent> breaks = e => { if (e.newRank == 2) throw new InvalidOperationException("listener broke on rank 2"); };
        var breaksSubscription = ServerEvents.Subscribe<RankUpEvent>(breaks);
        try
        {
            ServerEventStore.AddEvents(EventsFixture.Read(Rank(1) + "," + Rank(2) + "," + Rank(3)));
            ServerEventStore.Raise();
        }
        finally { breaksSubscription.Dispose(); }

        // The listener subscribed before the breaking one still saw rank 2.
        Assert.Equal([1, 2, 3], _ranks);
        Assert.Single(_f.Lines(LogSeverity.Exception), l => l.Contains("listener broke on rank 2"));
        Assert.Equal(0, ServerEventStore.Count);
        Assert.Equal(1, _f.FeedbackShown);
    }

    [Fact]
    public void AnUnknownTypeIsWarnedAboutAndRaisesNothingWhileTheOthersRun()
    {
        var events = EventsFixture.Read(Rank(1) + ",{\"$type\":\"noSuchEvent\",\"newRank\":99}," + Rank(2));
        // The unknown entry keeps its place in the list as a dummy event instead of being dropped,
        // so the known ones stay at index 0 and 2.
        Assert.IsType<Binder.DummyServerEvent>(events[1]);
        Assert.Equal(["Received unknown $type attribute = noSuchEvent, using DummyServerEvent"], _f.Lines(LogSeverity.Warning));

        ServerEventStore.AddEvents(events);
        ServerEventStore.Raise();

        Assert.Equal([1, 2], _ranks);
        Assert.Equal(1, _f.FeedbackShown);
    }

    [Fact]
    public void AnOnlyUnknownEventStillCountsForShowingThePopups()
    {
        ServerEventStore.AddEvents(EventsFixture.Read("{\"$type\":\"somethingNew\"}"));
        // The dummy event reaches no listener, yet it makes the queue non-empty, and that is
        // enough for the feedback to be shown.
        ServerEventStore.Raise();
        Assert.Empty(_ranks);
        Assert.Equal(1, _f.FeedbackShown);
    }

    [Fact]
    public void AnEmptyQueueShowsNothing()
    {
        ServerEventStore.Raise();
        ServerEventStore.AddEvents([]);
        // Null has to be accepted like an empty list: nothing is queued and nothing thrown.
        ServerEventStore.AddRange(null);
        ServerEventStore.Raise();
        Assert.Equal(0, _f.FeedbackShown);
    }

    [Fact]
    public void EventsQueuedByAListenerRunInTheSamePass()
    {
        // Each event below rank 3 queues the next one while Raise is still running: 1 adds 2, 2
        // adds 3, and 3 adds nothing, which ends the chain. One Raise has to handle them all and
        // show the feedback once.
        Action<RankUpEvent> chain = e => { if (e.newRank < 3) ServerEventStore.Add(new RankUpEvent { newRank = e.newRank + 1 }); };
        var chainSubscription = ServerEvents.Subscribe<RankUpEvent>(chain);
        try
        {
            ServerEventStore.Add(new RankUpEvent { newRank = 1 });
            ServerEventStore.Raise();
        }
        finally { chainSubscription.Dispose(); }
        Assert.Equal([1, 2, 3], _ranks);
        Assert.Equal(1, _f.FeedbackShown);
    }

    [Fact]
    public void ANullEntryInTheListIsSkipped()
    {
        ServerEventStore.AddEvents(EventsFixture.Read("null," + Rank(4)));
        ServerEventStore.Raise();
        Assert.Equal([4], _ranks);
        Assert.Contains("server event list holds null: entry skipped", _f.Lines(LogSeverity.Warning));
    }

    [Fact]
    public void AFailingPopupQueueIsLoggedAndDoesNotReachTheCaller()
    {
        ServerEventPorts.Current.ShowFeedback = () => throw new InvalidOperationException("popups broke");
        ServerEventStore.Add(new RankUpEvent { newRank = 5 });
        // The test gets past this call only if Raise catches the exception from ShowFeedback and
        // returns normally.
        ServerEventStore.Raise();
        Assert.Equal([5], _ranks);
        Assert.Single(_f.Lines(LogSeverity.Exception), l => l.Contains("popups broke"));
    }
}
