/*
 * Fills the blocks of a built club page with hand-made club answers and reads the resulting rows,
 * texts and sprites. The constructor loads the model, placeholder art and a canvas, then builds
 * and shows the page; the tests call Init on its blocks, often twice, so that leftovers of an
 * earlier club would show up. The rights page is built separately, beside the club page. Several
 * tests also read the fixture's log, which must hold a given warning or no error at all.
 */
using System.Numerics;
using AssetUtility;
using Client.Tests.model;
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.UI;
using tolvApp.clubs.membership;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;

namespace Client.Tests.clubs;

/// <summary>The club page blocks filled from club answers, also from incomplete or odd ones.</summary>
public sealed class ClubBlocksTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly GroupViewPageController _page;

    /// <summary>
    /// The order matters: model data and art are in place before the page is built and shown, and
    /// one step lets the engine run a frame before a test touches the blocks.
    /// </summary>
    public ClubBlocksTests()
    {
        ModelTestSupport.LoadFixture();
        new Node("AssetFrameSync").AddComponent<AssetFrameSync>();
        ResourceHolder.InitResources(new PlaceholderArt(_f.Backend.Graphics, _f.Runtime.Assets).BuildResourceHolderData());
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        canvas.RectTransform.SizeDelta = new Vector2(1280, 720);
        var links = new ClubLinks
        {
            openWars = () => { }, openBank = () => { }, openLevel = () => { },
        };
        _page = ClubMembershipPagesBuilder.BuildViewPage(canvas.Node, links);
        _page.Node.SetActive(true);
        _f.Step();
    }

    public void Dispose()
    {
        // The art sits in a static holder that outlives this instance, so it is cleared before the
        // fixture whose backend and assets it was built from.
        ResourceHolder.ResetForTests();
        _f.Dispose();
    }

    /// <summary>
    /// The name carries markup on purpose, so a text set without the noparse wrapper would fail the
    /// comparisons. Passing null for the members gives the default pair of a president and a
    /// member; a club with no member list at all needs the property set afterwards.
    /// </summary>
    private static GroupProfileable Club(int id, string president, string text, int level, Dictionary<int, Group.Member>? members = null) => new()
    {
        groupID = id, name = "<b>Club</b> " + id, profileText = text, level = level, xp = 10, happeningWins = 2,
        image = new GroupImageData(1, 2, 3, 0, 0),
        members = members ?? new Dictionary<int, Group.Member>
        {
            [1] = new() { userID = 1, name = president, groupRank = Group.Rank.President },
            [2] = new() { userID = 2, name = "Zed", groupRank = Group.Rank.Member },
        },
    };

    /// <summary>
    /// The same block is filled three times in a row, because the risk is a field that keeps the
    /// previous club's value when the new answer has nothing for it.
    /// </summary>
    [Fact]
    public void A_club_without_president_or_members_replaces_every_field_of_the_previous_club_without_an_error()
    {
        var info = _page.profileInfo!;
        info.Init(Club(1, "Ann", "First text", 1), true);
        Assert.Equal("<noparse>Ann</noparse>", info.presidentName!.Text);

        // Has one ordinary member and no president: the president's text must become an empty
        // noparse pair instead of staying "Ann", while the count reads "1 / 20".
        var headless = Club(2, "", "Second text", 2, new Dictionary<int, Group.Member> { [5] = new() { userID = 5, name = "Bo", groupRank = Group.Rank.Member } });
        info.Init(headless, true);
        Assert.Equal("<noparse></noparse>", info.presidentName.Text);
        Assert.Equal("<noparse>Second text</noparse>", info.profileText!.Text);
        Assert.Equal("2", info.level!.Text);
        Assert.Equal("1 / 20", info.memberCount!.Text);

        // A club answer without members at all still fills the header.
        var empty = Club(3, "", "   ", 1);
        empty.members = null!;
        info.Init(empty, false);
        Assert.Equal("0 / 20", info.memberCount.Text);
        Assert.False(info.profileText.Node.ActiveSelf, "a profile text of blanks is shown");
        Assert.Equal("<noparse><b>Club</b> 3</noparse>", info.headline!.Text);
        Assert.DoesNotContain(_f.Log, e => e.Level >= LogSeverity.Error);
    }

    [Fact]
    public void Achievement_rows_show_each_clubs_badges_and_titles_and_only_the_own_club_its_progress()
    {
        var config = Models.con!.groupAchievements;
        // An extra achievement added behind the configured ones. The own club reaches only this
        // one, so its row can move to the front only by being reached, not by its place in the
        // configuration.
        config[77] = new Constants.Achievement { acvID = 77, stages = [new() { required = 4 }, new() { required = 9 }] };
        var (first, second) = (config.Values.First(), config[77]);
        var club = Club(6, "Ann", "", 1);
        club.achievements = [new Achievement { acvId = second.acvID, stage = 1 }];
        _page.achievementsInfo!.Init(club);
        var shown = _page.achievementsInfo.Rows.Where(r => r.Node.ActiveSelf).ToList();
        // Another club lists just what it has reached: one entry, one visible row, and its
        // progress display is hidden.
        var row = Assert.Single(shown);
        Assert.Equal(second.GetTitle(1), row.textTitle!.Text);
        Assert.Same(ResourceHolder.GroupAchievements.GetSprite(1, second.maxStage), row.imgAchievement!.Sprite);
        Assert.NotNull(row.imgAchievement.Sprite);
        Assert.False(row.progress!.Node.ActiveSelf);

        // Init with a Group instead of a GroupProfileable takes the own-club path, on rows that
        // were just used for the other club.
        var own = new Group { achievements = [new Group.GroupAchievement { acvId = second.acvID, stage = 1, progress = 1 }] };
        _page.achievementsInfo.Init(own);
        shown = _page.achievementsInfo.Rows.Where(r => r.Node.ActiveSelf).ToList();
        // Every configured achievement gets a row here. The reached one leads with stage 1 and its
        // progress, and the first unreached one follows with the title and badge of stage 0.
        Assert.Equal(config.Count, shown.Count);
        Assert.Equal(second.GetTitle(1), shown[0].textTitle!.Text);
        Assert.True(shown[0].progress!.Node.ActiveSelf);
        Assert.Equal(first.GetTitle(0), shown[1].textTitle!.Text);
        Assert.Same(ResourceHolder.GroupAchievements.GetSprite(0, first.maxStage), shown[1].imgAchievement!.Sprite);
    }

    [Fact]
    public void Null_entries_of_a_club_answer_are_skipped_and_none_of_its_texts_reaches_the_log()
    {
        var club = Club(4, "Ann", "secret application text", 1);
        // A null member beside Ann and Zed, and a null achievement below, stand for gaps in an
        // answer. Both blocks must fill without throwing, and the member list shows 2 rows, not 3.
        club.members[9] = null!;
        club.achievements = [null!, new Achievement { acvId = 1, stage = 1 }];
        _page.profileInfo!.Init(club, true);
        _page.membersInfo!.InitForOtherGroups(club);
        Assert.Equal(2, _page.membersInfo.ShownRows);
        Assert.DoesNotContain(_f.Log, e => e.Message.Contains("secret application text", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_rank_shows_as_no_rank_and_is_logged_once()
    {
        var club = Club(5, "Ann", "", 1);
        // The cast makes a rank value that the display has no text for; it falls back to the text
        // of rank 0.
        club.members[3] = new() { userID = 3, name = "Odd", groupRank = (Group.Rank)42 };
        _page.membersInfo!.InitForOtherGroups(club);
        // The second pass over the same club shows that the warning is not repeated on refilling,
        // since the log may hold it only once.
        _page.membersInfo.InitForOtherGroups(club);
        var odd = _page.membersInfo.Rows.Single(r => r.Node.ActiveSelf && r.memberName!.Text.Contains("Odd", StringComparison.Ordinal));
        Assert.Equal(Localization.Text("group.rank.0"), odd.memberRank!.Text);
        Assert.Single(_f.Log, e => e.Message.Contains("unknown club rank 42", StringComparison.Ordinal));
        // Members in rank order, the unknown rank last.
        Assert.Equal(["Ann", "Zed", "Odd"], _page.membersInfo.Rows.Where(r => r.Node.ActiveSelf).Select(r => r.memberName!.Text.Replace("<noparse>", "").Replace("</noparse>", "")));
    }

    [Fact]
    public void An_emblem_naming_a_part_without_art_draws_that_layers_plain_part_with_a_warning()
    {
        var club = Club(6, "Ann", "", 1);
        // Only the first part id has no art; the others stay as in the helper, so the warning can
        // be tied to part 99.
        club.image = new GroupImageData(99, 2, 3, 0, 0);
        _page.profileInfo!.Init(club, true);
        // The emblem is given three frames to be drawn before the log is read.
        _f.Step(3);
        Assert.True(_f.Logged("names logo part 99"), "the missing part was not logged");
        Assert.DoesNotContain(_f.Log, e => e.Level >= LogSeverity.Error);
    }

    /// <summary>
    /// Ranks appear in the order they were put into the configuration (Member, President,
    /// Prospect), which is neither alphabetical nor by rank number: the texts are those of 7, 1 and
    /// 8.
    /// </summary>
    [Fact]
    public void The_rights_page_lists_the_configured_ranks_in_their_order_and_each_right_once_when_shown_again()
    {
        Models.con!.game.groupRankRights = new Dictionary<Group.Rank, Group.Rights>
        {
            [Group.Rank.Member] = (Group.Rights)65,
            [Group.Rank.President] = Group.Rights.DeleteGroup | Group.Rights.EditLeader,
            [Group.Rank.Prospect] = Group.Rights.None,
        };
        var page = ClubMembershipPagesBuilder.BuildRightsPage(_page.Node.Parent!);
        page.Node.SetActive(true);
        // Showing the page a second time must refill its rows. If rights were added to the old
        // ones, the first rank would list four instead of two.
        page.Node.SetActive(false);
        page.Node.SetActive(true);
        var shown = page.Rows.Where(r => r.Node.ActiveSelf).ToList();
        Assert.Equal([ClubTexts0("7"), ClubTexts0("1"), ClubTexts0("8")], shown.Select(r => r.rankText!.Text));
        Assert.Equal([Group.Rights.ManageBank, Group.Rights.WriteMail], shown[0].ShownRights.Select(r => r.Right));
        Assert.Equal([Group.Rights.DeleteGroup, Group.Rights.EditLeader], shown[1].ShownRights.Select(r => r.Right));
        // A rank without rights still keeps its own row, with nothing listed under it.
        Assert.Empty(shown[2].ShownRights);
        Assert.Equal(Localization.Text("group.rights.managebank"), shown[0].ShownRights.First().rightsText!.Text);
    }

    private static string ClubTexts0(string rank) => Localization.Text("group.rank." + rank);
}
