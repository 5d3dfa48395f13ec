using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.membership;

/// <summary>Opens the club pages as new view states.</summary>
public static class ClubPages
{
    private static void Open<T>(Action<T>? beforeShow = null) where T : FullscreenWindow =>
        ViewUtility.ApplyState(new FullscreenItem<T>(beforeShow), TransitionFlags.None);

    public static void OpenMyGroup() => Open<MyGroupPage>();
    public static void OpenView(int groupID) => Open<GroupViewPageController>(p => p.Init(groupID));
    public static void OpenSearch() => Open<GroupSearchPage>();
    public static void OpenCreate() => Open<GroupCreatePage>();
    public static void OpenEdit() => Open<GroupEditPage>();
    public static void OpenMemberList() => Open<GroupMemberListPage>();
    public static void OpenMember(Group.Member member) => Open<GroupMemberPageController>(p => p.Init(member));
    public static void OpenApplicant(Group.Applicant applicant) => Open<GroupApplicantPage>(p => p.Init(applicant));
    public static void OpenRights() => Open<GroupRightsInfoPage>();
    public static void OpenApplication(IGroupProfileable club) => Open<GroupApplicationPage>(p => p.Init(club));

    /// <summary>The club entry of the head-up display: the own club, else the search.</summary>
    public static void OpenClub()
    {
        if (Models.user?.hasGroup == true) OpenMyGroup();
        else OpenSearch();
    }

    /// <summary>The pages the models ask for by name; false for a page that is not a club page.</summary>
    public static bool TryShow(string page, object? preparedFor)
    {
        if (page == GroupHelpers.MyGroupPage)
        {
            OpenMyGroup();
            return true;
        }
        if (page == GroupHelpers.GroupViewPage && preparedFor is int id)
        {
            OpenView(id);
            return true;
        }
        return false;
    }

    /// <summary>Removes every history state of the page's current item (no-op while the page is not shown).</summary>
    public static void RemoveOwnStates(FullscreenWindow page)
    {
        if (page.HistoryItem is { } item) ViewUtility.RemoveHistoryStates(item);
    }

    /// <summary>Whether the player may join (or found) clubs: the club building stands.</summary>
    public static bool CanJoinGroup()
    {
        try { return Models.user?.CanJoinGroup() == true; }
        catch (KeyNotFoundException) { return false; }
    }

    public static void ShowNoChurch() =>
        Dialog.Ok(ClubTexts.Get("group.join.noChurchTitle"), ClubTexts.Get("group.join.noChurchMessage"));
}
