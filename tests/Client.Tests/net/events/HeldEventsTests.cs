/*
 * Covers event kinds that stay readable after they were raised, so a page that opens later can
 * still pick them up. Each test raises events through ServerEventStore and then uses the static
 * HasEvent, Peek and Consume of the kind. Only the newest event is held, Peek leaves it in place
 * and Consume removes it. The held events are static, so EventsFixture is created and disposed
 * around each test.
 */
using tolvApp.core.serverEvent;
using tolvApp.models.types;

namespace Client.Tests.net.events;

/// <summary>The kinds that keep their last event for a page that opens later.</summary>
public class HeldEventsTests : IDisposable
{
    private readonly EventsFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The events go in as one batch and take effect only with Raise, in the order given.
    /// </summary>
    private static void RaiseAll(params IServerEvent[] events)
    {
        ServerEventStore.AddEvents(events);
        ServerEventStore.Raise();
    }

    [Fact]
    public void FriendStatusIsHeldUntilConsumedAndTheNewestWins()
    {
        var consumed = 0;
        Action onConsumed = () => consumed++;
        // Disposed in the finally block, so a failed assert does not leave the handler on the
        // shared bus for later tests.
        var onConsumedSubscription = ServerEvents.Bus.SubscribeConsumed<FriendStatusChangedEvent>(onConsumed);
        try
        {
            Assert.False(FriendStatusChangedEvent.HasEvent());
            var older = new FriendStatusChangedEvent { friendID = 1, newStatus = FriendStatus.pending };
            var newer = new FriendStatusChangedEvent { friendID = 2, newStatus = FriendStatus.confirmed };
            RaiseAll(older, newer);

            Assert.True(FriendStatusChangedEvent.HasEvent());
            Assert.Same(newer, FriendStatusChangedEvent.Peek());
            // The second Peek shows that looking does not take the event.
            Assert.Same(newer, FriendStatusChangedEvent.Peek());

            FriendStatusChangedEvent.Consume();
            Assert.False(FriendStatusChangedEvent.HasEvent());
            Assert.Null(FriendStatusChangedEvent.Peek());
            Assert.Equal(1, consumed);
        }
        finally { onConsumedSubscription.Dispose(); }
    }

    [Fact]
    public void UserMessageConsumeTakesTheHeldEventAndAlwaysNotifies()
    {
        var consumed = 0;
        Action onConsumed = () => consumed++;
        var onConsumedSubscription = ServerEvents.Bus.SubscribeConsumed<UserMessageEvent>(onConsumed);
        try
        {
            // With nothing held, Consume returns null and still notifies, so the count is 1 before
            // any event exists and 2 after the real one is taken.
            Assert.Null(UserMessageEvent.Consume());
            Assert.Equal(1, consumed);

            var message = new UserMessageEvent { threadId = 17 };
            RaiseAll(message);
            Assert.True(UserMessageEvent.HasEvent());
            Assert.Same(message, UserMessageEvent.Consume());
            Assert.False(UserMessageEvent.HasEvent());
            Assert.Equal(2, consumed);
        }
        finally { onConsumedSubscription.Dispose(); }
    }

    [Fact]
    public void MapDistrictKeepsOnlyTheLastAndIsTakenOnce()
    {
        var first = new MapDistrictEvent { townMapStats = new MapDistrictEvent.TownMapStats { district = 1 } };
        var second = new MapDistrictEvent { townMapStats = new MapDistrictEvent.TownMapStats { district = 2 } };
        RaiseAll(first, second);

        Assert.True(MapDistrictEvent.HasEvent());
        Assert.Same(second, MapDistrictEvent.Peek());
        // Consume hands over the same object that Peek showed; the next call finds nothing and
        // returns null.
        Assert.Same(second, MapDistrictEvent.Consume());
        Assert.Null(MapDistrictEvent.Consume());
        Assert.False(MapDistrictEvent.HasEvent());
    }
}
