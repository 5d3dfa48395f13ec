/*
 * Checks the war widgets that react to changes from outside: the battle start screen's decision,
 * the chat bubble's counter and the war list loader. The start screen is tested through its static
 * Decide with a changed club, the bubble through a real controller on nodes that are switched on
 * and off. The list loader gets its answers from the recorded requests. Chat and requests are put
 * into the fixture's war context before the object under test uses them.
 */
using Client.Tests.clubs.economy;
using Engine.Core;
using Engine.UI;
using tolvApp.battle;
using tolvApp.clubs.wars;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.models.types;

namespace Client.Tests.clubs.wars;

/// <summary>A club chat a test writes into.</summary>
public sealed class FakeWarChat : IGroupWarChat
{
    /// <summary>
    /// Can be raised without Write, which represents messages that came while nobody listened.
    /// </summary>
    public int MaxId;
    private readonly List<Action<Message>> _handlers = new();
    public int GetMaxMessageID(Channel channel) => channel == Channel.group ? MaxId : 0;

    public IDisposable SubscribeBroadcast(Action<Message> handler)
    {
        _handlers.Add(handler);
        // Disposing the subscription removes the handler, so Listeners shows whether a controller
        // has let go.
        return new tolvApp.models.chat.Subscription(() => _handlers.Remove(handler));
    }

    public void Write(int id, DateTime dt, Channel channel = Channel.group)
    {
        // The highest id is raised before the handlers run, so a handler that asks for it already
        // sees the new message. Other channels leave it alone.
        if (channel == Channel.group) MaxId = id;
        // The loop runs over a copy, so a handler may unsubscribe during the call.
        foreach (var h in _handlers.ToArray()) h(new Message { messageID = id, dt = dt, chatType = channel });
    }

    public int Listeners => _handlers.Count;
}

public sealed class GroupWarWidgetTests : IDisposable
{
    private readonly EconomyFixture _e = new();
    public void Dispose() => _e.Dispose();

    private static BattleTargetModel Target(Group.GroupWar.Sector s) => new(s);

    /// <summary>
    /// Builds new objects on each call, so the target and the club's sector are equal in content
    /// but never the same instance.
    /// </summary>
    private static Group.GroupWar.Sector Npc() => new()
    {
        sectorID = 200, owner = new NpcProfile("lobos"),
        units = new(StringComparer.Ordinal) { ["trooper"] = 5, ["gunner"] = 2 },
        positions = new(StringComparer.Ordinal) { ["trooper"] = 0, ["gunner"] = 1 },
    };

    public static TheoryData<string, GroupWarBattleStartItem.Decision> Changes => new()
    {
        { "unchanged", GroupWarBattleStartItem.Decision.Nothing },
        { "more units", GroupWarBattleStartItem.Decision.Rebuild },
        { "same entries, other order", GroupWarBattleStartItem.Decision.Rebuild },
        { "battle running", GroupWarBattleStartItem.Decision.LeaveWithNotice },
        { "clubmate took it", GroupWarBattleStartItem.Decision.LeaveWithNotice },
        { "sector gone", GroupWarBattleStartItem.Decision.Leave },
        { "no right", GroupWarBattleStartItem.Decision.Leave },
        { "war over", GroupWarBattleStartItem.Decision.Leave },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_start_screen_rebuilds_on_a_new_defence_and_leaves_a_sector_it_cannot_attack(string change, GroupWarBattleStartItem.Decision expected)
    {
        var target = Target(Npc());
        _e.Group(g =>
        {
            var s = Npc();
            switch (change)
            {
                case "more units": s.units["gunner"] = 3; break;
                case "same entries, other order":
                    // Same units and counts, listed in another order: the start screen must still
                    // be rebuilt, so comparing counts per unit would not be enough.
                    s.units = new(StringComparer.Ordinal) { ["gunner"] = 2, ["trooper"] = 5 };
                    break;
                case "battle running": s.dtBattleEnd = tolvApp.core.App.ServerNow.AddMinutes(1); break;
                case "clubmate took it": s.owner = new UserProfile { userID = 1002, group = new GroupProfile { groupID = g.groupID } }; break;
                // The target is sector 200, so a list holding only 201 no longer contains it.
                case "sector gone": s.sectorID = 201; break;
                case "no right": g.userRights &= ~Group.Rights.ParticipateWar; break;
                // Returns at once, because the assignment after the switch needs a war to put the
                // sector into.
                case "war over": g.groupWar = null; return;
            }
            g.groupWar!.sectors = [s];
        });
        Assert.Equal(expected, GroupWarBattleStartItem.Decide(Models.group, target, out _));
    }

    [Fact]
    public void The_bubble_counts_club_messages_since_the_war_start_and_a_reopened_map_adds_one_for_what_came_while_away()
    {
        var chat = new FakeWarChat { MaxId = 10 };
        _e.F.Context.Wars.Chat = chat;
        var bubble = new Node("Bubble");
        var text = new Node("Text", bubble).AddComponent<RectTransform>().Node.AddComponent<Label>();
        // The node is created inactive so that the bubble, its text and the war's start are set
        // before activation runs the controller.
        var controller = new Node("Chat", active: false).AddComponent<GroupWarChatController>(c =>
        {
            c.chatBubble = bubble;
            c.chatBubbleText = text;
        });
        var start = new DateTime(2027, 1, 1, 8, 0, 0, DateTimeKind.Utc);
        controller.SetDtWarStart(start);
        controller.Node.SetActive(true);
        Assert.False(bubble.ActiveSelf);

        // Five minutes before the start, so it isn't counted, yet its id is remembered as known.
        chat.Write(11, start.AddMinutes(-5));
        Assert.False(bubble.ActiveSelf);
        Assert.Equal(11, _e.F.Context.Wars.ChatCounters.LastKnownMessageId);
        chat.Write(12, start.AddMinutes(5));
        // A global message after the start leaves the count at 1.
        chat.Write(13, start.AddMinutes(6), Channel.global);
        Assert.True(bubble.ActiveSelf);
        Assert.Equal("1", text.Text);

        // Switching the node off must end the subscription; otherwise a reopened map would count
        // each message twice.
        controller.Node.SetActive(false);
        Assert.Equal(0, chat.Listeners);
        // The id jumps from 12 to 20, but the bubble rises only from 1 to 2: a higher id proves
        // that something came, not how many club messages it was.
        chat.MaxId = 20;
        controller.Node.SetActive(true);
        Assert.Equal("2", text.Text);
        Assert.Equal(20, _e.F.Context.Wars.ChatCounters.LastKnownMessageId);
    }

    [Fact]
    public void A_list_change_while_asking_asks_once_more_and_only_the_newest_answer_shows()
    {
        var requests = new RecordingWarRequests();
        _e.F.Context.Wars.Requests = requests;
        var loader = new GroupWarListLoader();
        var shown = new List<int>();
        void Load() => loader.Load(r => shown.Add(r.groupWars.Count));
        // The first call sends a request; the next two come while it is open and are merged into
        // one follow-up.
        Load();
        Load();
        Load();
        Assert.Single(requests.Lists);
        // This answer was outdated by the later calls, so it is not shown and only triggers the
        // second request.
        requests.Lists[0].Ok(new GetGroupWars.Result { groupWars = [new()] });
        Assert.Empty(shown);
        Assert.Equal(2, requests.Lists.Count);
        requests.Lists[1].Ok(new GetGroupWars.Result { groupWars = [new(), new()] });
        Assert.Equal([2], shown);

        Load();
        // Reset drops the open request, so its answer must not reach shown any more.
        loader.Reset();
        requests.Lists[2].Ok(new GetGroupWars.Result());
        Assert.Equal([2], shown);
    }
}
