/*
 * Shows the own club's members under the switch for applications. Both handlers are attached only
 * while the page is enabled. Refresh carries the club's state into the switch and rebuilds the
 * rows through membersInfo; OnToggle goes the other way and sends a ModifyGroup when the switch is
 * moved.
 */
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.membership;

/// <summary>The own club's member list with the switch that opens or closes the club for applications.</summary>
public sealed class GroupMemberListPage : FullscreenWindow
{
    public CustomToggle? openApplicationsToggle;
    public GroupMembersInfo? membersInfo;
    public TitleBar? titleBar;

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        titleBar?.SetTitle(ClubTexts.Get("groupMembers"));
    }

    protected override void OnEnable()
    {
        Group.Changed += Refresh;
        if (openApplicationsToggle != null) openApplicationsToggle.Toggled += OnToggle;
    }

    protected override void OnDisable()
    {
        Group.Changed -= Refresh;
        if (openApplicationsToggle != null) openApplicationsToggle.Toggled -= OnToggle;
    }

    private void Refresh()
    {
        // Without a club the page leaves here, so the Models.group! below is read only while
        // hasGroup is true.
        if (Models.user?.hasGroup != true)
        {
            ClubPages.RemoveOwnStates(this);
            ViewUtility.Back();
            return;
        }
        var club = Models.group!;
        if (openApplicationsToggle != null)
        {
            if (openApplicationsToggle.button != null) openApplicationsToggle.button.Interactable = GroupHelpers.CanEditGroup(club);
            // Equal to the club's state, so it sends nothing.
            openApplicationsToggle.SetOn(club.searching);
        }
        membersInfo?.InitForMyGroup();
    }

    private void OnToggle(bool on)
    {
        var club = Models.group;
        // The comparison is with the model, not with the switch's earlier position: while
        // searching is true, only a change to off gets past this line and sends "0".
        if (club == null || on == club.searching) return;
        new ModifyGroup(new ActionButton(openApplicationsToggle?.button), "searching", on ? "1" : "0").Run();
    }
}
