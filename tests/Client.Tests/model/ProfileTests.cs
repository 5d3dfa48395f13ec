/*
 * Checks how user, club, admin and NPC profiles are told apart, described, opened and read from
 * JSON. The helpers compare a profile with the user and club held in Models, so most tests load
 * the fixture first, where user 1001 and club 77 are the player's own. Opening a profile goes out
 * through ModelPorts.Current, whose page, error and user-request calls are replaced by recorders
 * that write to one list. That list shows both what was opened and in which order.
 */
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;

namespace Client.Tests.model;

public class ProfileTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the models are reset before the
    /// recorders are put in place.
    /// </summary>
    private readonly ModelTestSupport _s = new();
    private readonly List<string> _shown = [];

    public ProfileTests()
    {
        ModelPorts.Current.ShowPage = (page, arg) => _shown.Add(page + ":" + arg);
        ModelPorts.Current.DialogError = m => _shown.Add("error:" + m);
        // The request is answered at once with a bare user of the asked ID, so the page opens
        // within the same DisplayProfile call and the test needs no waiting.
        ModelPorts.Current.RunGetUser = (id, done) =>
        {
            _shown.Add("getUser:" + id);
            done(new UserProfileable { userID = id });
        };
    }

    public void Dispose() => _s.Dispose();

    [Fact]
    public void ProfileKindsAreToldApart()
    {
        ModelTestSupport.LoadFixture();
        var npc = new NpcProfile("lobos");
        Assert.Equal("Lobos", npc.name);
        Assert.False(ProfileHelpers.IsDeleted(npc));
        Assert.False(ProfileHelpers.IsMyUserOrGroup(npc));
        Assert.True(ProfileHelpers.IsAdmin(new AdminProfile()));
        Assert.True(ProfileHelpers.IsMyUserOrGroup(new UserProfile { userID = 1001 }));
        Assert.True(ProfileHelpers.IsMyUserOrGroup(new GroupProfile { groupID = 77 }));
        // Zero and negative IDs both mark a deleted profile, for users as well as for clubs.
        Assert.True(ProfileHelpers.IsDeleted(new UserProfile { userID = 0 }));
        Assert.True(ProfileHelpers.IsDeleted(new GroupProfile { groupID = -1 }));
        Assert.True(ProfileHelpers.IsMyUserOrGroup(Models.user!));
        // UserProfileable and GroupProfileable print a type name that differs from their class
        // name, and an admin has no ID to print.
        Assert.Equal(["user(3)", "userProfile(4)", "group(5)", "groupProfile(6)", "npc(lobos)", "admin()"],
            new object[] { new UserProfile { userID = 3 }, new UserProfileable { userID = 4 }, new GroupProfile { groupID = 5 },
                new GroupProfileable { groupID = 6 }, npc, new AdminProfile() }.Select(o => o.ToString()));
    }

    [Fact]
    public void SameClubIdWithoutClubIsNotMine()
    {
        ModelTestSupport.LoadFixture();
        // With both IDs at zero a plain comparison would match, so a player without a club would
        // own any profile without one. The helper must rule this out.
        Models.group!.groupID = 0;
        Assert.False(GroupHelpers.IsMyGroup(new GroupProfile { groupID = 0 }));
        Assert.Equal("No club", UserHelpers.GroupText(new UserProfile()));
        Assert.Equal("Night Crows", UserHelpers.GroupText(new UserProfile { group = new GroupProfile { name = "Night Crows" } }));
        Assert.Equal("Member", UserHelpers.GroupRankText(new UserProfile { groupRank = Group.Rank.Member }));
    }

    [Fact]
    public void OpeningProfiles()
    {
        ModelTestSupport.LoadFixture();
        UserHelpers.DisplayProfile(new UserProfile { userID = 0 });
        UserHelpers.DisplayProfile(new UserProfileable { userID = 0 });
        UserHelpers.DisplayProfile(new UserProfile { userID = 1001 });
        UserHelpers.DisplayProfile(new UserProfile { userID = 42 });
        GroupHelpers.DisplayProfile(new GroupProfile { groupID = 77 });
        GroupHelpers.DisplayProfile(new GroupProfile { groupID = 0 });
        GroupHelpers.DisplayProfile(new GroupProfile { groupID = 88 });
        // Of the two deleted users only one leaves an entry, the error message, and club 0 leaves
        // none. The player's own profiles go to their own pages without a request. User 42 is
        // fetched first and the page gets the fetched profile, while club 88 is passed on by its
        // ID.
        Assert.Equal([
            "error:This player has deleted their account.",
            "MyProfilePageController:",
            "getUser:42", "ProfilePageController:userProfile(42)",
            "MyGroupPage:",
            "GroupViewPageController:88",
        ], _shown);
        Assert.True(GroupHelpers.CanEditGroup(new GroupProfile { groupID = 77 }));
    }

    [Fact]
    public void ProfilesReadByTheirTypeName()
    {
        // The "$type" values are names known to the binder, not class names: "userProfile" must
        // come back as UserProfileable.
        var json = "[{\"$type\":\"userProfile\",\"userID\":5,\"name\":\"A\",\"friendStatus\":3,\"townVisits\":{\"x\":\"2027-01-01T00:00:00Z\"}," +
                   "\"group\":{\"$type\":\"group\",\"groupID\":9,\"image\":\"1.2.3\"}},{\"$type\":\"admin\"},{\"$type\":\"npc\",\"faction\":\"maras\"}]";
        var list = JsonHelper.DeserializeWithBinder<IProfile[]>(json, Binder.DEFAULT)!;
        var u = Assert.IsType<UserProfileable>(list[0]);
        Assert.Equal(FriendStatus.confirmed, u.friendStatus);
        // An image text with three of the five numbers is accepted; the missing ones become zero.
        Assert.Equal(new GroupImageData(1, 2, 3, 0, 0), u.group!.image);
        Assert.IsType<AdminProfile>(list[1]);
        Assert.Equal("maras", Assert.IsType<NpcProfile>(list[2]).faction);
    }
}
