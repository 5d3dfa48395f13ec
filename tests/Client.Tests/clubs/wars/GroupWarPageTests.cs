/*
 * Builds the war pages in code and runs them without a window over the fixture's club. A test
 * first puts the war, registration, rights or sector owners it needs into the club model, or hands
 * a finished war's data straight to a page. It then activates the page, steps a frame where needed
 * and reads nodes, colours, texts and sprites. The constructor prepares what the tests share:
 * recorded war requests and placeholder art.
 */
using Client.Tests.clubs.economy;
using Engine.Core;
using tolvApp.clubs.wars;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;

namespace Client.Tests.clubs.wars;

/// <summary>The war pages built as shipped, headless over the fixture's club.</summary>
public sealed class GroupWarPageTests : IDisposable
{
    private readonly EconomyFixture _e = new();
    private readonly RecordingWarRequests _r = new();

    public GroupWarPageTests()
    {
        // Swaps in the recorder before a test builds its page, so requests made through Wars go to
        // it.
        _e.F.Context.Wars.Requests = _r;
        new Node("AssetFrameSync").AddComponent<AssetUtility.AssetFrameSync>();
        // Fills ResourceHolder with placeholder art up front, so the pages have sprites to show
        // and the tests have instances to compare.
        tolvApp.resources.ResourceHolder.InitResources(new tolvApp.resources.PlaceholderArt(_e.F.Backend.Graphics, _e.F.Runtime.Assets).BuildResourceHolderData());
    }

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Ten members are enough and nine are not. The club that is too small gets no notice, because
    /// the notice is only for a missing right; each entered or not entered case tests the right for
    /// its own action.
    /// </summary>
    public static TheoryData<string, Group.Rights, int, bool, bool, bool> Registrations => new()
    {
        // case, rights taken away, members, register, unregister, no-rights notice
        { "not entered, may enter", Group.Rights.None, 10, true, false, false },
        { "not entered, no right", Group.Rights.QueueWar, 10, false, false, true },
        { "not entered, too small", Group.Rights.None, 9, false, false, false },
        { "entered, may withdraw", Group.Rights.None, 10, false, true, false },
        { "entered, no right", Group.Rights.UnqueueWar, 10, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public void The_registration_page_offers_what_the_rank_and_the_club_size_allow(string name, Group.Rights without, int members, bool register, bool unregister, bool notice)
    {
        // The case name is read as data: it must begin with "entered" for a registered club, so
        // rewording a name can change what the row tests.
        var entered = name.StartsWith("entered", StringComparison.Ordinal);
        _e.Group(g =>
        {
            g.groupWar = null;
            g.userRights &= ~without;
            g.numMembers = members;
            // The fixture's club is already registered, so the cases that have not entered must
            // remove the registration.
            if (!entered) g.groupWarRegistration = null;
        });
        var page = GroupWarPagesBuilder.BuildRegistrationPage(_e.Root);
        page.Node.SetActive(true);
        _e.F.Step();
        Assert.Equal(register, page.registerButton!.Node.ActiveSelf);
        Assert.Equal(unregister, page.unregisterButton!.Node.ActiveSelf);
        Assert.Equal(notice, page.noRightsDisplay!.ActiveSelf);
        Assert.Equal(entered, page.memberLogo!.Node.ActiveSelf);
        if (entered) Assert.Contains("Rider", page.infoText!.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The name holds markup on purpose, so a test can tell whether a player's name is shown as
    /// text or would format the label.
    /// </summary>
    private static GetGroupWarInfo.GroupWarMemberStats M(int id, int clubID, int points, int killed, int ops) => new()
    {
        profile = new UserProfile { userID = id, name = "<b>P" + id + "</b>", group = new GroupProfile { groupID = clubID } }, points = points, killed = killed, ops = ops,
    };

    [Fact]
    public void The_result_shows_special_players_hides_those_with_zero_and_the_xp_line_only_above_zero()
    {
        var page = GroupWarPagesBuilder.BuildOverviewPage(_e.Root);
        page.Node.SetActive(true);
        var own = Models.group!.groupID;
        // Player 5 leads with 40 points to 10 and 3 ops to 1, while nobody has a kill. The page
        // must therefore show the first two and hide the third.
        var info = new GetGroupWarInfo.GroupWarInfo
        {
            warID = 77, dtStart = DateTime.UtcNow.AddHours(-3), dtEnd = DateTime.UtcNow, winner = own, points = 40, opponentPoints = 10, xp = 0,
            group = new GroupProfile { groupID = own, name = "Own" }, opponentGroup = new GroupProfile { groupID = 88, name = "Other" },
            members = [M(5, own, 40, 0, 3)], opponentMembers = [M(6, 88, 10, 0, 1)],
        };
        page.SetData(info);
        _e.F.Step();
        Assert.True(page.mostPoints!.Node.ActiveSelf);
        // The name is wrapped in noparse, so its own tags appear as plain characters.
        Assert.Equal("<noparse><b>P5</b></noparse>", page.mostPoints.playerName!.Text);
        Assert.Equal(tolvApp.ui.Colors.Blue, page.mostPoints.playerName.Color);
        Assert.False(page.mostKilled!.Node.ActiveSelf);
        Assert.True(page.mostOps!.Node.ActiveSelf);
        // An xp of 0 hides the line; the second result below has 5 and must show it again on the
        // same page.
        Assert.False(page.xpContainer!.ActiveSelf);
        Assert.Same(page.victorySprite, page.myGroupInfo!.resultImage!.Sprite);

        // Keeps the same members but gives no winner and no point totals. The special players
        // shown by the first call must disappear, so nothing is left over from the earlier result.
        page.SetData(new GetGroupWarInfo.GroupWarInfo
        {
            warID = 78, dtStart = info.dtStart, dtEnd = info.dtEnd, xp = 5, group = info.group, opponentGroup = info.opponentGroup,
            members = info.members, opponentMembers = info.opponentMembers,
        });
        Assert.False(page.mostPoints.Node.ActiveSelf);
        Assert.False(page.mostOps.Node.ActiveSelf);
        Assert.True(page.xpContainer.ActiveSelf);
    }

    [Fact]
    public void The_map_draws_bad_sectors_neutral_and_skips_those_beyond_ten()
    {
        _e.Group(g =>
        {
            // Twelve sectors are two more than the map draws, so 210 and 211 must be left out and
            // the count must be logged.
            var sectors = Enumerable.Range(0, 12).Select(i => new Group.GroupWar.Sector { sectorID = 200 + i, owner = new NpcProfile("lobos") }).ToArray();
            // A club is no valid owner of a sector; only a rider or an NPC is. This one and the
            // missing owner in the next sector must both come out grey instead of stopping the
            // page.
            sectors[1].owner = new GroupProfile { groupID = 77 };
            sectors[2].owner = null;
            sectors[3].owner = new UserProfile { userID = 2001, group = new GroupProfile { groupID = 88 } };
            g.groupWar!.sectors = sectors;
        });
        var page = GroupWarPagesBuilder.BuildMapPage(_e.Root);
        page.Node.SetActive(true);
        _e.F.Step();
        Assert.Equal([200, 201, 202, 203, 204, 205, 206, 207, 208, 209], page.sectors.Select(s => s.Sector!.sectorID));
        Assert.Equal(tolvApp.ui.Colors.LightGrey, page.sectors[1].background!.Color);
        Assert.Equal(tolvApp.ui.Colors.LightGrey, page.sectors[2].background!.Color);
        // This owner is a rider of club 88, not of the own club, so the sector is red.
        Assert.Equal(tolvApp.ui.Colors.Red, page.sectors[3].background!.Color);
        Assert.True(_e.F.Logged("has an owner no sector can have"));
        Assert.True(_e.F.Logged("has 12 sectors"));
        // A sector with a bad owner still opens its panel, but a battle cannot be started from it.
        page.sectors[1].OnButtonClick();
        var panel = page.sectors[1].detailsPage!;
        Assert.True(panel.Node.ActiveSelf);
        Assert.False(panel.btnStartBattle!.Interactable);
    }

    [Fact]
    public void Member_rows_show_the_badge_of_their_club_rank_and_none_without_a_rank()
    {
        var page = GroupWarPagesBuilder.BuildDetailsPage(_e.Root);
        page.Node.SetActive(true);
        var own = Models.group!.groupID;
        // The rank is set through a cast because the stats declare the profile as a more general
        // type.
        GetGroupWarInfo.GroupWarMemberStats Ranked(int id, int points, Group.Rank rank)
        {
            var m = M(id, own, points, 0, 0);
            ((UserProfile)m.profile!).groupRank = rank;
            return m;
        }
        // Points fall from 30 to 10 in list order, so the row indexes below hold whether the page
        // keeps the order or sorts by points, highest first.
        page.RenderInfo(new GetGroupWarInfo.GroupWarInfo
        {
            warID = 77, dtStart = DateTime.UtcNow.AddHours(-1), dtEnd = DateTime.UtcNow,
            group = new GroupProfile { groupID = own, name = "Own" }, opponentGroup = new GroupProfile { groupID = 88, name = "Other" },
            members = [Ranked(1, 30, Group.Rank.President), Ranked(2, 20, Group.Rank.Prospect), Ranked(3, 10, Group.Rank.None)],
            opponentMembers = [],
        });
        // Passing false skips inactive nodes, so only rows that are shown are counted.
        var rows = page.myMemberStatsContainer!.GetComponentsInChildren<GroupWarInfoMemberStatsEntry>(false).ToArray();
        Assert.Equal(3, rows.Length);
        Assert.Same(GroupWarArt.ClubRankIcon(Group.Rank.President), rows[0].rankIcon!.Sprite);
        Assert.Same(GroupWarArt.ClubRankIcon(Group.Rank.Prospect), rows[1].rankIcon!.Sprite);
        // Without this check the two comparisons above would also pass if both ranks had the same
        // icon or none at all.
        Assert.NotSame(rows[0].rankIcon!.Sprite, rows[1].rankIcon!.Sprite);
        Assert.True(rows[1].rankIcon!.Node.ActiveSelf);
        // A member without a rank gets the badge hidden, not an empty or borrowed one.
        Assert.False(rows[2].rankIcon!.Node.ActiveSelf);
    }

    [Fact]
    public void The_sector_panel_draws_a_rider_as_his_layered_avatar_and_never_keeps_an_earlier_owners()
    {
        var rider = new Look { body = 2, hair = 3, shirt = 30 };
        _e.Group(g =>
        {
            var sectors = Enumerable.Range(0, 10).Select(i => new Group.GroupWar.Sector { sectorID = 200 + i, owner = new NpcProfile("lobos") }).ToArray();
            g.groupWar!.sectors = sectors;
            sectors[0].owner = new UserProfile { userID = 2001, name = "Crow", image = rider, group = new GroupProfile { groupID = 88, name = "Night Crows" } };
            // This rider has no look, so there is no avatar to draw and the one from the sector
            // before must not stay.
            sectors[1].owner = new UserProfile { userID = 2002, name = "No look", group = new GroupProfile { groupID = 88 } };
            sectors[2].owner = new NpcProfile("lobos");
        });
        var page = GroupWarPagesBuilder.BuildMapPage(_e.Root);
        page.Node.SetActive(true);
        _e.F.Step();
        // The three sectors clicked below share this panel, which is why an earlier owner's
        // picture could linger in it.
        var panel = page.sectors[0].detailsPage!;
        page.sectors[0].OnButtonClick();
        Assert.True(panel.profileImage!.Node.ActiveSelf);
        Assert.False(panel.npcImage!.Node.ActiveSelf);
        // Looks are compared by their key, so the test does not need the panel to hold the same
        // Look object.
        Assert.Equal(tolvApp.social.avatar.AvatarLookKey.Of(rider), panel.profileImage.CurrentLook);
        // The five resource amounts are shown as "?" for this rider, yet each cell must still have
        // its picture.
        foreach (var cell in new[] { panel.money, panel.arms, panel.car, panel.jewel, panel.tech })
        {
            Assert.Equal("?", cell!.textNum!.Text);
            Assert.NotNull(cell.resourceImage!.Sprite);
        }

        page.sectors[1].OnButtonClick();
        Assert.False(panel.profileImage.Node.ActiveSelf);
        // An NPC owner uses the other image: the avatar stays hidden and the NPC picture comes on.
        page.sectors[2].OnButtonClick();
        Assert.False(panel.profileImage.Node.ActiveSelf);
        Assert.True(panel.npcImage.Node.ActiveSelf);
    }
}
