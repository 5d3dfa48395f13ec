/*
 * Checks the profile pages of other players and of the player, opened through the same helpers the
 * models use. The rig records server requests, which the tests answer by hand, and notes openings
 * of other features as text in a list. Another player's page is fed from the profile passed in and
 * from request answers, while the own page follows each push of the user model. Names containing
 * markup and profiles with missing or unreadable parts check that the pages still draw and show
 * such names as plain text.
 */
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.social.profile;
using tolvApp.ui;

namespace Client.Tests.social.profile;

public sealed class ProfilePagesTests : IDisposable
{
    private readonly SocialPagesRig _rig = new();

    /// <summary>
    /// A default user is in place for every test. A test that needs another one pushes again, which
    /// also serves as a model update for a page that is already open.
    /// </summary>
    public ProfilePagesTests()
    {
        SocialPagesRig.PushConstants();
        SocialPagesRig.PushUser();
    }

    public void Dispose() => _rig.Dispose();

    private ProfilePageController OpenOther(UserProfileable profile)
    {
        UserHelpers.ShowProfileWindow(profile);
        _rig.Frames();
        return _rig.Shown<ProfilePageController>();
    }

    /// <summary>
    /// Returns the visible buttons in the fixed order add, answer, cancel, remove. Comparing the
    /// whole array therefore also proves that the other buttons are hidden.
    /// </summary>
    private static string[] FriendButtons(ProfilePageController p) =>
        new (string Name, FooterButton? Button)[]
        {
            ("add", p.addFriendButton), ("answer", p.answerRequestButton), ("cancel", p.cancelRequestButton), ("remove", p.removeFriendButton),
        }.Where(b => b.Button!.Node.ActiveSelf).Select(b => b.Name).ToArray();

    /// <summary>
    /// The last column is the lock over the add button, so disabled still shows "add" but locked.
    /// The status pending means the other player is waiting for an answer, while confirmed follows
    /// the player's own request, which can still be cancelled.
    /// </summary>
    public static TheoryData<FriendStatus, string[], bool> Statuses => new()
    {
        { FriendStatus.none, ["add"], false },
        { FriendStatus.disabled, ["add"], true },
        { FriendStatus.pending, ["answer"], false },
        { FriendStatus.confirmed, ["cancel"], false },
        { FriendStatus.active, ["remove"], false },
        { FriendStatus.self, [], false },
    };

    [Theory, MemberData(nameof(Statuses))]
    public void The_friendship_status_shows_its_one_button(FriendStatus status, string[] shown, bool locked)
    {
        var page = OpenOther(SocialPagesRig.Profile(7, "Road Hawk", status));
        Assert.Equal(shown, FriendButtons(page));
        Assert.Equal(locked, page.addFriendButton!.lockedOverlay!.ActiveSelf);
        Assert.False(page.mindControl!.Node.ActiveSelf);
        Assert.Contains("Road Hawk", page.profileUser!.usernameText!.Text);
    }

    /// <summary>
    /// A new enum value makes the counts differ, so this fails until the table gets a row for it.
    /// </summary>
    [Fact]
    public void Every_status_is_in_the_table() =>
        Assert.Equal(Enum.GetValues<FriendStatus>().Length, Statuses.Count());

    [Fact]
    public void A_friend_request_answer_replaces_the_buttons_but_not_the_header()
    {
        var page = OpenOther(SocialPagesRig.Profile(7, "Road Hawk"));
        page.addFriendButton!.Button!.Press();
        var sent = _rig.Server.Only("addFriend");
        Assert.Equal("7", sent.Field("userID"));

        // The answer carries a different name on purpose. The header must keep the old one while
        // the stored user and the buttons take the new status.
        sent.Succeed(new GetUser.Result { user = SocialPagesRig.Profile(7, "Renamed", FriendStatus.confirmed) });
        Assert.Equal(["cancel"], FriendButtons(page));
        Assert.Contains("Road Hawk", page.profileUser!.usernameText!.Text);
        Assert.Equal(FriendStatus.confirmed, page.User!.friendStatus);
    }

    [Fact]
    public void A_failed_friend_request_leaves_the_profile_and_buttons()
    {
        var page = OpenOther(SocialPagesRig.Profile(7, "Road Hawk", FriendStatus.active));
        var before = page.User;
        page.removeFriendButton!.Button!.Press();
        _rig.Server.Only("removeFriend").Fail();
        // Compares references: after a failure the page still holds the very same profile object,
        // not an equal copy.
        Assert.Same(before, page.User);
        Assert.Equal(["remove"], FriendButtons(page));
    }

    [Fact]
    public void Rejecting_a_request_in_the_dialog_sends_remove_friend()
    {
        var page = OpenOther(SocialPagesRig.Profile(7, "Road Hawk", FriendStatus.pending));
        page.answerRequestButton!.Button!.Press();
        _rig.Frames();
        Assert.NotNull(_rig.Dialog.Shown);
        // The second dialog button rejects. There is no separate reject request: it goes out as
        // removeFriend, and the returned status none brings back the add button.
        _rig.Dialog.btn2!.Press();
        var sent = _rig.Server.Only("removeFriend");
        Assert.Equal("7", sent.Field("userID"));
        sent.Succeed(new GetUser.Result { user = SocialPagesRig.Profile(7, "Road Hawk", FriendStatus.none) });
        Assert.Equal(["add"], FriendButtons(page));
    }

    [Fact]
    public void The_other_profile_leads_to_its_pages_with_its_data()
    {
        // The markup in the name shows where it is escaped: the garage receives the raw name,
        // while the title of the medals page wraps it in noparse so that the tags appear as text.
        var profile = SocialPagesRig.Profile(7, "Road <b>Hawk</b>", iteration: 25);
        profile.bike = "{\"list\":[{\"id\":1}]}";
        var page = OpenOther(profile);
        page.bikesButton!.Button!.Press();
        page.visitButton!.Button!.Press();
        Assert.Equal(["garage {\"list\":[{\"id\":1}]} Road <b>Hawk</b>", "visit 7"], _rig.Opened);

        page.messageButton!.Button!.Press();
        Assert.Equal("7", _rig.Server.Only("getThreadByContact").Field("contactID"));

        page.medalsButton!.Button!.Press();
        _rig.Frames();
        var medals = _rig.Shown<MedalsPageController>();
        Assert.Equal("<noparse>Road <b>Hawk</b></noparse>", medals.titleBar!.title!.Text);
        Assert.Equal("3 / 5", medals.progressAmount!.Text);

        ViewUtility.Back();
        _rig.Frames();
        // Going back must return to the same page instance, not to a newly opened one.
        Assert.Same(page, _rig.Shown<ProfilePageController>());
    }

    [Fact]
    public void The_own_profile_follows_the_user_model_and_opens_its_medals_titled_with_the_name()
    {
        UserHelpers.DisplayProfile(Models.user!);
        _rig.Frames();
        var page = _rig.Shown<MyProfilePageController>();
        Assert.Contains("Rider", page.profileUser!.usernameText!.Text);
        Assert.Contains("tutorial", _rig.Opened);

        // The page is already open, so the new name can only reach it through the model update.
        SocialPagesRig.PushUser(u => u.name = "Rider Renamed");
        Assert.Contains("Rider Renamed", page.profileUser.usernameText.Text);

        page.bikesButton!.Button!.Press();
        page.editButton!.Button!.Press();
        page.shopButton!.Button!.Press();
        // The garage entry has the form "garage", bike text, name. Both are empty for the own
        // profile, which leaves the two trailing spaces. The tutorial entry comes from opening the
        // page and is filtered out.
        Assert.Equal(["garage  ", "avatar edit", "avatar builder"], _rig.Opened.Where(o => o != "tutorial"));

        page.medalsButton!.Button!.Press();
        _rig.Frames();
        var medals = _rig.Shown<MedalsPageController>();
        Assert.Equal("<noparse>Rider Renamed</noparse>", medals.titleBar!.title!.Text);
        // The medals page opened from the own profile also runs in its other-profile mode, with
        // the player's name as title.
        Assert.True(medals.IsOtherProfile);
    }

    [Fact]
    public void A_profile_without_a_look_a_club_or_a_readable_bike_still_shows_the_rest()
    {
        // The hook must be replaced before the page opens, since the bike is read while the page
        // fills. The exception has to end as a log entry and a hidden picture, with the name still
        // drawn.
        _rig.F.Context.Profile.EquippedBikeSprite = _ => throw new FormatException("not a bike text");
        var profile = SocialPagesRig.Profile(7, "Road Hawk");
        profile.image = null;
        var page = OpenOther(profile);
        Assert.Contains("Road Hawk", page.profileUser!.usernameText!.Text);
        Assert.False(page.profileUser.bikeImage!.Node.ActiveSelf);
        Assert.False(page.profileGroup!.groupIcon!.Node.ActiveSelf);
        Assert.False(page.profileGroup.groupStatusAndName!.Node.ActiveSelf);
        Assert.True(_rig.F.Logged("has no avatar look"));
        Assert.True(_rig.F.Logged("bike text that cannot be read"));
    }

    [Fact]
    public void A_club_member_shows_the_club_rank_and_name_as_text()
    {
        var profile = SocialPagesRig.Profile(7, "Road Hawk");
        profile.group = new GroupProfile { groupID = 3, name = "<i>Wolves</i>" };
        profile.groupRank = Group.Rank.Secretary;
        var page = OpenOther(profile);
        Assert.True(page.profileGroup!.groupIcon!.Node.ActiveSelf);
        // The rank comes before the comma and is left out of the comparison. The club name must
        // arrive inside noparse, or its tags would format the label.
        Assert.EndsWith(", <noparse><i>Wolves</i></noparse>", page.profileGroup.groupStatusAndName!.Text);
    }

    [Fact]
    public void The_models_open_the_profile_pages_and_pass_the_other_pages_on()
    {
        // The id -1 stands for a deleted user: a dialog says so and no profile page opens.
        UserHelpers.ShowProfileWindow(new UserProfileable { userID = -1, name = "gone" });
        _rig.Frames();
        // The fallback to an empty text turns a missing dialog into a failed assertion instead of
        // a null reference.
        Assert.Contains(tolvApp.models.Localization.Text("messaging.deletedUser"), _rig.Dialog.Shown?.message ?? "");
        Assert.False(_rig.IsShown<ProfilePageController>());

        GroupHelpers.DisplayProfile(new GroupProfile { groupID = 3, name = "Wolves" });
        Assert.Equal([GroupHelpers.GroupViewPage], _rig.OtherPages);
    }
}
