/*
 * Feeds JSON server events through the real event store and checks what the analytics and sound
 * listeners make of them. The constructor sets up the services fixture and then wires the
 * listeners into the current context. Each test adds its own subscriptions before RaiseAll queues
 * and raises the events, because only listeners present by then can hear them.
 */
using tolvApp.app.composition;
using Client.Tests.app.services;
using tolvApp.app.services;
using tolvApp.audio;
using tolvApp.core.serverEvent;

namespace Client.Tests.composition;

/// <summary>The analytics wrapper and the sound controller hear the server events they listen to, with the events' fields.</summary>
public sealed class ServerEventWiringTests : IDisposable
{
    private readonly ServicesFixture _f;

    public ServerEventWiringTests()
    {
        _f = new ServicesFixture();
        // Has to follow the fixture, since the wiring needs a current context.
        ClientComposition.WireServerEvents(ClientContext.Current!);
    }

    public void Dispose() => _f.Dispose();

    private static void RaiseAll(string eventObjects)
    {
        // Takes comma-separated JSON objects without enclosing brackets; adding only stores them,
        // and Raise delivers them.
        ServerEventStore.AddEvents(Client.Tests.net.events.EventsFixture.Read(eventObjects));
        ServerEventStore.Raise();
    }

    [Fact]
    public void AnalyticsReportsItsEventsOnceEvenWhenStartedTwice()
    {
        _f.Group = new FakeGroup { groupID = 55 };
        AnalyticsHelper.Init(true);
        // Asks for the subscriptions again after Init; a second set of listeners would double the
        // calls compared below.
        ServicePorts.Current.SubscribeAnalyticsServerEvents();
        _f.Push.Ready();
        PushMessagingHelper.Init();
        // Drops the calls made during start-up, as the comparison below is exact.
        _f.Analytics.Calls.Clear();

        RaiseAll(string.Join(",",
            "{\"$type\":\"freeCoinEarnEvent\",\"topic\":\"quest\",\"class\":\"daily\",\"coin\":40}",
            "{\"$type\":\"paymentCoinEarnEvent\",\"productID\":\"coins_m\",\"coin\":550}",
            "{\"$type\":\"groupJoinedEvent\",\"name\":\"Iron Wolves\"}",
            "{\"$type\":\"achievementEvent\",\"achievement\":{\"acvId\":14,\"stage\":2}}",
            "{\"$type\":\"achievementEvent\"}",
            "{\"$type\":\"rankUpEvent\",\"newRank\":13}",
            "{\"$type\":\"paidCentEvent\",\"paidCent\":499,\"previousPaidCent\":0}",
            "{\"$type\":\"mainLevelEvent\",\"level\":2}"));

        // The order follows the events. Group id 55 comes from the fake group, as the event
        // carries only a name, and the achievement event without an achievement adds no call.
        Assert.Equal(new[]
        {
            "event earn_virtual_currency(virtual_currency_name=\"coin\", value=40, item_name=\"free\", item_variant=\"daily\")",
            "event earn_virtual_currency(virtual_currency_name=\"coin\", value=550, item_name=\"payment\", item_variant=\"coins_m\")",
            "event join_group(group_id=55)",
            "property groupID=55",
            "event unlock_achievement(achievement_id=14)",
            "event level_up(level=13)",
            "event First_InApp_Purchase()",
            "property paidCent=499",
            "event Main_Level_2()",
        }, _f.Analytics.Calls);
        Assert.Contains("achievement event without achievement: not reported", _f.Warnings);
    }

    [Fact]
    public void TheSoundControllerHearsEveryReceivedUserMessage()
    {
        var heard = 0;
        AudioPorts.Current.SubscribeUserMessageReceived(() => heard++);
        RaiseAll("{\"$type\":\"userMessageEvent\",\"threadId\":1},{\"$type\":\"userMessageEvent\",\"threadId\":2}");
        Assert.Equal(2, heard);
    }
}
