/*
 * Shows a club from a fresh GetGroup answer. Init can be called again at any time: it blanks the
 * page if the club differs, numbers the request, and lets Show fill the blocks from the latest
 * answer only. While the page is enabled, OnGroupChanged waits for the shown club to become the
 * own one and then hands over to GroupHelpers.DisplayProfile.
 */
using Engine.Core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.membership;

/// <summary>Another club, fetched fresh: profile, members, war record, achievements and the application footer.</summary>
public sealed class GroupViewPageController : FullscreenWindow
{
    public List<Node> hideDuringLoad = [];
    public GroupProfileInfo? profileInfo;
    public GroupMembersInfo? membersInfo;
    public GroupAchievementsInfo? achievementsInfo;
    public tolvApp.clubs.wars.GroupWarInfo? groupWarInfo;
    public GroupApplicationHandler? applicationHandler;
    public TitleBar? titleBar;
    private int _groupID;
    private int _loadSerial;

    public int GroupID => _groupID;
    public IGroupProfileable? Shown { get; private set; }

    protected override void Awake() => titleBar?.SetBackAndHomeCallback(this);

    protected override void OnEnable() => Group.Changed += OnGroupChanged;

    protected override void OnDisable() => Group.Changed -= OnGroupChanged;

    public void Init(int groupID)
    {
        // Asking again for the same club skips the blanking, so its present content stays on
        // screen until the new answer replaces it.
        if (_groupID == 0 || _groupID != groupID)
        {
            titleBar?.SetTitle("...");
            foreach (var n in hideDuringLoad) n.SetActive(false);
            Shown = null;
        }
        _groupID = groupID;
        // Requests for clubs 7 and then 9 get serials 1 and 2. If the answer for 7 arrives last,
        // its 1 no longer matches _loadSerial and it is dropped.
        var serial = ++_loadSerial;
        new GetGroup(groupID).Run(r =>
        {
            // A later Init for another club wins over this answer.
            if (serial != _loadSerial || !IsAlive || r.group == null) return;
            Show(r.group);
        });
    }

    private void Show(IGroupProfileable club)
    {
        Shown = club;
        titleBar?.SetTitle(ClubTexts.Player(club.name));
        profileInfo?.Init(club, Models.con?.game.HasFeature(GameFeature.groupLevels) == true);
        membersInfo?.InitForOtherGroups(club);
        groupWarInfo?.Init(club);
        applicationHandler?.Init(this, club);
        achievementsInfo?.Init(club);
        // Done last, so the nodes hidden by Init reappear with the new club's content already in
        // them.
        foreach (var n in hideDuringLoad) n.SetActive(true);
    }

    private void OnGroupChanged()
    {
        // Just accepted into the club shown: it is the own club now.
        if (Models.user?.hasGroup != true || Models.group!.groupID != _groupID) return;
        ClubPages.RemoveOwnStates(this);
        GroupHelpers.DisplayProfile(Models.group);
    }
}
