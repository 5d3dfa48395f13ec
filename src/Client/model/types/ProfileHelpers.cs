/*
 * Answers questions about profiles and opens the page that fits one. Questions that depend on the
 * profile kind go through Accept, which calls the matching Visit on a selector that stores the
 * answer. Opening a user runs from DisplayProfile, with a fetch when only a short profile or an id
 * is at hand, to ShowProfileWindow, which picks the own page, the deleted notice or the other
 * player's page. What counts as the player's own is read from Models at each call.
 */
namespace tolvApp.models.types;

/// <summary>Questions about any profile, answered by visiting it.</summary>
public static class ProfileHelpers
{
    private sealed class MyUserOrGroupSelector : IProfileView
    {
        public bool answer;
        public void Visit(IUserProfile user) => answer = UserHelpers.IsMyUser(user);
        public void Visit(INpcProfile npc) => answer = false;
        public void Visit(IGroupProfile group) => answer = GroupHelpers.IsMyGroup(group);
        public void Visit(IAdminProfile admin) => answer = false;
    }

    private sealed class DeletedSelector : IProfileView
    {
        public bool answer;
        /// <summary>
        /// An id of 0 or below marks a deleted user, so a profile whose id was never set counts as
        /// well.
        /// </summary>
        public void Visit(IUserProfile user) => answer = user.userID <= 0;
        public void Visit(INpcProfile npc) => answer = false;
        public void Visit(IGroupProfile group) => answer = group.groupID <= 0;
        public void Visit(IAdminProfile admin) => answer = false;
    }

    /// <summary>
    /// One instance per question is reused, so answer is shared between calls: it is reset before
    /// Accept and read straight after, and two calls must not overlap.
    /// </summary>
    private static readonly MyUserOrGroupSelector MySelector = new();
    private static readonly DeletedSelector Deleted = new();

    public static bool IsMyUserOrGroup(IProfile profile)
    {
        MySelector.answer = false;
        profile.Accept(MySelector);
        return MySelector.answer;
    }

    public static bool IsDeleted(IProfile profile)
    {
        Deleted.answer = false;
        profile.Accept(Deleted);
        return Deleted.answer;
    }

    public static bool IsAdmin(IProfile profile) => profile is IAdminProfile;
}

/// <summary>Player profile helpers.</summary>
public static class UserHelpers
{
    public const string MyProfilePage = "MyProfilePageController";
    public const string ProfilePage = "ProfilePageController";

    public static bool IsMyUser(IUserProfile user) => Models.user is { } me && me.userID == user.userID;
    public static object? RankIcon(IUserProfile user) => Models.con?.GetRankSprite(user.rank);
    public static string RankText(IUserProfile user) => Localization.RankName(user.rank);
    /// <summary>
    /// The key uses the rank's number, so a rank of value 2 looks up "group.rank.2"; renumbering
    /// Group.Rank would change the texts.
    /// </summary>
    public static string GroupRankText(IUserProfile user) => Localization.Text(string.Format("group.rank.{0}", (int)user.groupRank));
    public static string GroupText(IUserProfile user) => user.group?.name ?? Localization.Text("profile.noGroup");
    public static bool IsElite(IUserProfile profile) => profile.image?.elite == 1;
    public static int HappeningWins(IUserProfile profile) => profile.image?.happeningWins ?? 0;

    public static void DisplayProfile(IUserProfile user)
    {
        if (user is IUserProfileable detailed) ShowProfileWindow(detailed);
        else DisplayProfile(user.userID);
    }

    public static void DisplayProfile(int userID)
    {
        if (userID <= 0) return;
        // The player's own profile is already loaded, so it is shown without a request.
        if (Models.user is { } me && me.userID == userID)
        {
            ShowProfileWindow(me);
            return;
        }
        ModelPorts.Current.RunGetUser(userID, ShowProfileWindow);
    }

    public static void ShowProfileWindow(IUserProfileable user)
    {
        if (IsMyUser(user)) ModelPorts.Current.ShowPage(MyProfilePage, null);
        else if (ProfileHelpers.IsDeleted(user)) ModelPorts.Current.DialogError(Localization.Text("messaging.deletedUser"));
        else ModelPorts.Current.ShowPage(ProfilePage, user);
    }
}

/// <summary>Club profile helpers.</summary>
public static class GroupHelpers
{
    public const string MyGroupPage = "MyGroupPage";
    public const string GroupViewPage = "GroupViewPageController";

    public static bool IsMyGroup(IGroupProfile group) =>
        Models.user?.hasGroup == true && Models.group is { } g && g.groupID == group.groupID;

    /// <summary>
    /// IsMyGroup must come first: it is true only when Models.group is set, which the access after
    /// it relies on.
    /// </summary>
    public static bool CanEditGroup(IGroupProfile group) =>
        IsMyGroup(group) && Models.group!.HasUserRight(Group.Rights.EditGroup);

    /// <summary>
    /// Unlike a deleted user, a club with an id of 0 or below opens nothing and shows no message.
    /// </summary>
    public static void DisplayProfile(IGroupProfile group)
    {
        if (IsMyGroup(group)) ModelPorts.Current.ShowPage(MyGroupPage, null);
        else if (group.groupID <= 0) return;
        else ModelPorts.Current.ShowPage(GroupViewPage, group.groupID);
    }
}
