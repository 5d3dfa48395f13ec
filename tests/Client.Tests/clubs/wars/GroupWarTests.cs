/*
 * Checks the club-war data source and the war's display rules without a server or window. The
 * recording classes keep callbacks and promises instead of acting on them, so a test decides when
 * a request succeeds or fails and when a pause ends. The data source tests change the fixture's
 * club through _e.Group, then read the recorded requests and renderer calls. The rule tests hand
 * built members, sectors, schedules and list entries to static rules and compare the results.
 */
using Client.Tests.clubs.economy;
using Engine.Promises;
using Engine.UI;
using tolvApp.battle;
using tolvApp.clubs.wars;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.models.types;
using tolvApp.ui;

namespace Client.Tests.clubs.wars;

/// <summary>Records the war requests and waits; a test answers them and ends the waits by hand.</summary>
public sealed class RecordingWarRequests : IGroupWarRequests
{
    /// <summary>
    /// Entries stay after they are answered, so the count is the number of requests sent, not of
    /// those still open.
    /// </summary>
    public readonly List<(int WarID, Action<GetGroupWarInfo.Result> Ok, Action<Exception> Failed)> Infos = new();
    public readonly List<(Action<GetGroupWars.Result> Ok, Action<Exception> Failed)> Lists = new();
    public readonly List<Promise> Waits = new();
    /// <summary>
    /// Both calls only count and drop their ok callback, so entering or withdrawing never completes
    /// here.
    /// </summary>
    public int Registers, Unregisters;

    public void GetGroupWarInfo(int warID, Action<GetGroupWarInfo.Result> ok, Action<Exception> failed) => Infos.Add((warID, ok, failed));
    public void GetGroupWars(Action<GetGroupWars.Result> ok, Action<Exception> failed) => Lists.Add((ok, failed));
    public void RegisterForGroupWar(Selectable button, Action ok) => Registers++;
    public void UnregisterFromGroupWar(Selectable button, Action ok) => Unregisters++;

    /// <summary>
    /// No time passes: the pause lasts until the test resolves the returned promise. A wait of
    /// another length fails inside the data source's own call.
    /// </summary>
    public IPromise Wait(float seconds)
    {
        Assert.Equal(GroupWarDataSource.RequestBackoffSeconds, seconds);
        var p = new Promise();
        Waits.Add(p);
        return p;
    }
}

/// <summary>A renderer that remembers what it was asked to show.</summary>
public sealed class RecordingRenderer : IGroupWarDataRenderer
{
    /// <summary>
    /// One entry per call in order, own points first. The text is built at once, so an entry keeps
    /// the points of its moment even if the war object changes later.
    /// </summary>
    public readonly List<string> Calls = new();
    public GetGroupWarInfo.GroupWarInfo? Info;
    public Group.GroupWar? War;

    public void RenderEmpty() => Calls.Add("empty");

    public void RenderActive(IGroupProfileable group, Group.GroupWar war)
    {
        War = war;
        Calls.Add("active " + war.points + ":" + war.opponentPoints);
    }

    public void RenderInfo(GetGroupWarInfo.GroupWarInfo info)
    {
        Info = info;
        Calls.Add("info " + info.points + ":" + info.opponentPoints);
    }
}

public sealed class GroupWarDataSourceTests : IDisposable
{
    private readonly EconomyFixture _e = new();
    private readonly RecordingWarRequests _r = new();
    private readonly RecordingRenderer _view = new();
    public void Dispose() => _e.Dispose();

    // The fixture's club is at war 5 with 300 : 250.
    private const int War = 5;

    /// <summary>
    /// A null end describes a war still running; a given end makes the answer a final result.
    /// </summary>
    private static GetGroupWarInfo.Result Answer(int points, int opponentPoints, DateTime? end = null) =>
        new() { warInfo = new GetGroupWarInfo.GroupWarInfo { warID = War, points = points, opponentPoints = opponentPoints, dtEnd = end } };

    /// <summary>
    /// Goes through the fixture's change of the club even when the values are the same, which lets
    /// a test send a change that alters no points.
    /// </summary>
    private void Points(int points, int opponentPoints) => _e.Group(g =>
    {
        g.groupWar!.points = points;
        g.groupWar.opponentPoints = opponentPoints;
    });

    [Fact]
    public void The_running_war_renders_live_then_asks_once_and_the_same_points_ask_nothing()
    {
        // The constructor itself renders and asks, so both are checked before any answer is given.
        using var source = new GroupWarDataSource(War, _view, _r);
        Assert.Equal(["active 300:250"], _view.Calls);
        Assert.Single(_r.Infos);
        _r.Infos[0].Ok(Answer(300, 250));
        Assert.Equal("info 300:250", _view.Calls[^1]);
        // Ending the pause first matters: otherwise the missing second request could be due to the
        // wait and not to the unchanged points.
        _r.Waits[0].Resolve();
        Points(300, 250);
        Assert.Single(_r.Infos);
        // The two calls are the live 300:250 and the answered 300:250; the repeated points render
        // nothing.
        Assert.Equal(2, _view.Calls.Count);
    }

    [Fact]
    public void Three_quick_point_changes_while_asking_give_one_more_request_after_the_pause()
    {
        using var source = new GroupWarDataSource(War, _view, _r);
        _r.Infos[0].Ok(Answer(300, 250));
        // Waits[0] is still pending, so all three changes fall into the pause that the first
        // answer opened.
        Points(310, 250);
        Points(320, 250);
        Points(320, 260);
        // The live points show at once; the request waits for the pause after the first answer.
        Assert.Equal("info 320:260", _view.Calls[^1]);
        Assert.Single(_r.Infos);
        // The end of the pause turns the three changes into a single request, making two in all.
        _r.Waits[0].Resolve();
        Assert.Equal(2, _r.Infos.Count);
    }

    [Fact]
    public void The_war_leaving_the_model_fetches_the_result_once_and_nothing_after_dispose()
    {
        // Disposed by hand further down instead of with using, because an answer has to arrive
        // after the disposal.
        var source = new GroupWarDataSource(War, _view, _r);
        _r.Infos[0].Ok(Answer(300, 250));
        _r.Waits[0].Resolve();
        // With the pause already over, losing the war sends the request for its result at once.
        _e.Group(g => g.groupWar = null);
        Assert.False(source.IsFollowingGroup);
        Assert.Equal(2, _r.Infos.Count);
        source.Dispose();
        var shown = _view.Calls.Count;
        // The late answer must neither render nor open a new pause. Skip(1) leaves out the wait
        // that belongs to the first answer.
        _r.Infos[1].Ok(Answer(400, 100, DateTime.UtcNow));
        Assert.Equal(shown, _view.Calls.Count);
        Assert.Empty(_r.Waits.Skip(1));
    }

    [Fact]
    public void A_war_that_is_not_the_running_one_starts_empty_and_a_record_asks_nothing()
    {
        // The club's war is 5, so there are no live points for 77: the view starts empty and the
        // one request has to fill it.
        using (new GroupWarDataSource(77, _view, _r)) { }
        Assert.Equal("empty", _view.Calls[0]);
        Assert.Equal(77, _r.Infos.Single().WarID);

        _view.Calls.Clear();
        var ended = new GetGroupWarInfo.GroupWarInfo { warID = 78, points = 1, opponentPoints = 2, dtEnd = DateTime.UtcNow };
        using var fromInfo = new GroupWarDataSource(ended, _view, _r);
        Assert.Equal(["info 1:2"], _view.Calls);
        // The single request is still the one for war 77; a source built from a finished record
        // shows it and sends nothing.
        Assert.Single(_r.Infos);
    }

    [Fact]
    public void A_club_lost_with_its_war_sends_no_request()
    {
        using var source = new GroupWarDataSource(War, _view, _r);
        // A failure opens a pause just as an answer does, and the end of that pause alone does not
        // repeat the request.
        _r.Infos[0].Failed(new InvalidOperationException("offline"));
        _r.Waits[0].Resolve();
        // War and club go in one change. A war that leaves while the club stays does cause a
        // request for its result, so groupID 0 is what stops it here.
        _e.Group(g =>
        {
            g.groupWar = null;
            g.groupID = 0;
        });
        Assert.Single(_r.Infos);
    }
}

public sealed class GroupWarRulesTests : IDisposable
{
    private readonly EconomyFixture _e = new();
    public void Dispose() => _e.Dispose();

    private static GetGroupWarInfo.GroupWarMemberStats M(int id, int points, int killed, int ops) =>
        new() { profile = new UserProfile { userID = id, name = "P" + id }, points = points, killed = killed, ops = ops };

    [Fact]
    public void Special_players_break_ties_by_the_second_value_then_the_lower_user_id_of_either_club()
    {
        // Player 2 equals player 3 in points and kills, has more ops and the lower id, so 2 takes
        // all three titles. Player 5 shares the 40 points but has fewer kills and ops than either.
        var info = new GetGroupWarInfo.GroupWarInfo
        {
            members = [M(5, 40, 2, 1), M(3, 40, 5, 2)],
            opponentMembers = [M(4, 10, 5, 2), M(2, 40, 5, 9)],
        };
        Assert.Equal(2, info.GetMVP()!.profile!.userID);
        Assert.Equal(2, info.GetMostDangerous()!.profile!.userID);
        Assert.Equal(2, info.GetMostActive()!.profile!.userID);
        // Without player 2, player 3 ties with 4 on 5 kills and on 2 ops, and leads through 40
        // points against 10 or the lower id.
        info.opponentMembers = [M(4, 10, 5, 2)];
        Assert.Equal(3, info.GetMVP()!.profile!.userID);
        Assert.Equal(3, info.GetMostDangerous()!.profile!.userID);
        Assert.Equal(3, info.GetMostActive()!.profile!.userID);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(7, 0)]
    [InlineData(9, 2)]
    [InlineData(20, 7)]
    public void Stars_from_happening_wins(int wins, int gold)
    {
        // There is one star per win up to seven, and each win beyond seven turns one gold: 9 wins
        // give 7 stars with 2 gold. 20 wins would give 13 gold, but the row ends at 7.
        var stars = GroupWarRules.Stars(wins);
        Assert.Equal(Math.Min(wins, 7), stars.Length);
        Assert.Equal(gold, stars.Count(s => s));
    }

    /// <summary>
    /// The angle runs from 90 with no wins to -90 with all won: 3 of 4 gives 90 - 180 * 0.75 = -45.
    /// A total of 0 must give 90 and not the result of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 90f)]
    [InlineData(4, 3, -45f)]
    [InlineData(2, 1, 0f)]
    [InlineData(5, 5, -90f)]
    public void The_needle_turns_with_the_win_ratio(int total, int won, float angle) =>
        Assert.Equal(angle, GroupWarRules.NeedleAngle(total, won), 3);

    /// <summary>
    /// The label is the sector id minus 199, so 200 to 209 become 1 to 10.
    /// </summary>
    [Theory]
    [InlineData(200, 1)]
    [InlineData(209, 10)]
    public void Sectors_are_labelled_from_one(int sectorID, int label) => Assert.Equal(label, GroupWarRules.Label(sectorID));

    /// <summary>
    /// A running battle is expressed by an end one hour ahead on the server's clock, and no battle
    /// by a null end.
    /// </summary>
    private static Group.GroupWar.Sector Sector(IProfile? owner, bool battle = false) => new()
    {
        sectorID = 203, owner = owner, dtBattleEnd = battle ? tolvApp.core.App.ServerNow.AddHours(1) : null,
    };

    public static TheoryData<string, bool, bool> Owners => new()
    {
        // owner, battle running, attackable
        { "npc", false, true },
        { "clubmate", false, false },
        { "other", false, true },
        { "other", true, false },
        { "club", false, false },
        { "none", false, false },
    };

    [Theory]
    [MemberData(nameof(Owners))]
    public void Colours_and_attackability_by_owner_and_running_battle(string owner, bool battle, bool attackable)
    {
        // The clubmate carries this club's id, so the rules have to tell friend from foe by the
        // owner's group and not by the user.
        var club = Models.group!;
        IProfile? profile = owner switch
        {
            "npc" => new NpcProfile("lobos"),
            "clubmate" => new UserProfile { userID = 1002, name = "Mate", group = new GroupProfile { groupID = club.groupID } },
            "other" => new UserProfile { userID = 2001, name = "Foe", group = new GroupProfile { groupID = 88 } },
            "club" => new GroupProfile { groupID = 77 },
            _ => null,
        };
        var sector = Sector(profile, battle);
        // A running battle is tested before the owner, so the foe's sector turns from red to green
        // and can't be attacked meanwhile.
        var expected = battle ? Colors.Green : owner switch { "clubmate" => Colors.Blue, "other" => Colors.Red, _ => Colors.LightGrey };
        Assert.Equal(expected, GroupWarRules.SectorColor(sector, club));
        Assert.Equal(attackable, GroupWarRules.CanAttack(sector, club));
    }

    [Fact]
    public void Without_the_right_to_fight_no_sector_can_be_attacked()
    {
        // Clears just this one right and leaves the others. The same sector is attackable with the
        // right, as the "npc" row shows.
        _e.Group(g => g.userRights &= ~Group.Rights.ParticipateWar);
        Assert.False(GroupWarRules.CanAttack(Sector(new NpcProfile("lobos")), Models.group));
    }

    [Theory]
    [InlineData(99, "99")]
    [InlineData(100, "!")]
    [InlineData(250, "!")]
    public void The_chat_bubble_counts_to_99_then_shows_a_mark(int unread, string text) =>
        Assert.Equal(text, GroupWarChatController.BubbleText(unread));

    public static TheoryData<string, bool, bool, string> Countdowns => new()
    {
        // case, soon, entered, text ("" hidden)
        { "soon, not entered", true, false, "shown" },
        { "entered, not soon", false, true, "shown" },
        { "neither", false, false, "" },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void The_countdown_shows_when_the_war_is_close_or_the_club_entered(string name, bool soon, bool entered, string shown)
    {
        // The name only labels the case in the test list; the discard marks it as used.
        _ = name;
        _e.Group(g =>
        {
            g.groupWar = null;
            // The fixture's club comes with a registration, so it is removed only for the cases
            // that are not entered.
            if (!entered) g.groupWarRegistration = null;
        });
        var all = new All { groupWarSchedule = new All.GroupWarSchedule { dt = DateTime.UtcNow.AddHours(1), soon = soon } };
        Assert.Equal(shown == "shown", GroupWarCountdown.Applies(Models.group, all));
        // A groupID of 0 means no club, and the countdown stays hidden then even if the war is
        // soon.
        Assert.False(GroupWarCountdown.Applies(new Group { groupID = 0 }, all));
    }

    [Fact]
    public void A_passed_schedule_counts_down_to_dots_and_the_registration_says_now()
    {
        // One minute past is enough for both texts to switch; the current time is passed in, so
        // neither needs a wait.
        var past = new All.GroupWarSchedule { dt = DateTime.UtcNow.AddMinutes(-1) };
        Assert.Equal("...", GroupWarCountdown.CountdownText(past, DateTime.UtcNow));
        Assert.Equal(Localization.Text("now"), GroupWarRegistrationPage.SubtitleText(past, DateTime.UtcNow));
        var soon = new All.GroupWarSchedule { dt = DateTime.UtcNow.AddMinutes(5) };
        Assert.NotEqual("...", GroupWarCountdown.CountdownText(soon, DateTime.UtcNow));
    }

    public static TheoryData<string, string, Engine.Color> Rows => new()
    {
        { "running", "", GroupWarListEntry.activeColor },
        { "0:0 won", "own", GroupWarListEntry.trivialColor },
        { "won", "own", GroupWarListEntry.victoryColor },
        { "lost", "other", GroupWarListEntry.defeatColor },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void List_rows_are_coloured_running_trivial_victory_or_defeat(string kind, string winner, Engine.Color colour)
    {
        var own = Models.group!.groupID;
        // The running row has 88 as winner and still expects the active colour, so a null dtEnd
        // must be checked first. The lost row has 5:0 points but winner 88: the winner decides,
        // not the points. A 0:0 win counts as trivial.
        var entry = new GetGroupWars.GroupWarEntry
        {
            warID = 1, dtStart = DateTime.UtcNow.AddDays(-1), dtEnd = kind == "running" ? null : DateTime.UtcNow,
            winner = winner == "own" ? own : 88, points = kind.StartsWith("0:0", StringComparison.Ordinal) ? 0 : 5, opponentPoints = 0,
        };
        Assert.Equal(colour, GroupWarListEntry.ResultColor(entry));
    }
}
