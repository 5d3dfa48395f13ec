/*
 * Drives one member's card, where a new rank or a removal is picked first and sent only by Save.
 * Init stores the member and subscribes to Group.Changed. Each change looks the member up again by
 * userID, and Refresh redraws the card from that entry, or the page goes back when the club or the
 * member is gone. The pending choice sits in _selectedRank and _shouldRemoveMember: picking
 * another rank drops the removal, and ticking the removal puts the rank back.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.membership;

/// <summary>A member's card: give another rank, dismiss the member, or leave the club on the own card.</summary>
public sealed class GroupMemberPageController : FullscreenWindow
{
    public Logo? memberIcon;
    public Label? memberRank, memberName, memberSince, removeText, offensiveUnits, defensiveUnits, lastOnline;
    public Label? gwTotal, gwSectors, gwMvp, gwDangerous, gwActive;
    public Image? memberStatusIcon;
    public List<RankToggle> rankToggles = [];
    public Node? removeContainer;
    public Toggle? removeToggle;
    public TitleBar? titleBar;
    public Button? infoButton, saveButton;

    private Group.Member? _member;
    /// <summary>
    /// None means that nothing has been chosen yet; RefreshRanks then takes over the member's
    /// current rank.
    /// </summary>
    private Group.Rank _selectedRank = Group.Rank.None;
    private bool _shouldRemoveMember;
    private bool _subscribed;

    public Group.Member? Member => _member;
    public Group.Rank SelectedRank => _selectedRank;
    public bool ShouldRemoveMember => _shouldRemoveMember;

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        infoButton?.OnClick.AddListener(ClubPages.OpenRights);
        saveButton?.OnClick.AddListener(Save);
        removeToggle?.OnValueChanged.AddListener(OnRemoveChanged);
        foreach (var t in rankToggles) t.RankSelected += OnRankSelected;
    }

    public void Init(Group.Member member)
    {
        _member = member;
        Subscribe();
    }

    protected override void OnEnable()
    {
        removeToggle?.SetIsOnWithoutNotify(false);
        _shouldRemoveMember = false;
        Subscribe();
    }

    protected override void OnDisable()
    {
        if (_subscribed) Group.Changed -= OnGroupChanged;
        _subscribed = false;
        // Back to None, so that the next member shown starts from their own rank instead of this
        // choice.
        _selectedRank = Group.Rank.None;
    }

    /// <summary>
    /// Init and OnEnable may come in either order. Nothing happens until there is a member and the
    /// node is active, so whichever call completes the pair attaches the handler, and _subscribed
    /// keeps the other from attaching it twice.
    /// </summary>
    private void Subscribe()
    {
        if (_subscribed || _member == null || !Node.ActiveInHierarchy) return;
        _subscribed = true;
        Group.Changed += OnGroupChanged;
    }

    private static bool IsSelf(Group.Member m) => UserHelpers.IsMyUser(m);

    private void OnGroupChanged()
    {
        if (_member == null) return;
        if (Models.user?.hasGroup == true && Models.group!.members?.TryGetValue(_member.userID, out var fresh) == true && fresh != null)
        {
            // Takes the club's present entry in place of the one given to Init, so a rank or
            // status changed meanwhile is what the card shows and what Save compares with.
            _member = fresh;
            Refresh();
        }
        else ViewUtility.Back();
    }

    private void Refresh()
    {
        var m = _member!;
        var club = Models.group!;
        titleBar?.SetTitle(ClubTexts.Player(m.name));
        if (memberName != null) memberName.Text = ClubTexts.Player(m.name);
        memberIcon?.SetData(m, true);
        if (memberRank != null) memberRank.Text = ClubTexts.RankText(m.groupRank);
        if (memberSince != null) memberSince.Text = m.dtJoin is { } join ? join.ToLocalTime().ToString("d", CultureInfo.CurrentCulture) : "-";
        RefreshRanks(club, m);
        var self = IsSelf(m);
        // The own rank counts as None when the own user is not in the member list.
        var myRank = club.members?.TryGetValue(Models.user!.userID, out var me) == true && me != null ? me.groupRank : Group.Rank.None;
        removeContainer?.SetActive(ClubRules.RemoveVisible(self, club.HasUserRight(Group.Rights.EditMember), myRank, m.groupRank));
        if (removeText != null) removeText.Text = ClubTexts.Get(self ? "group.leave.title" : "removeMember");
        if (memberStatusIcon != null)
        {
            var icons = Models.con?.groupMemberStatusIcons;
            // Icon 0 stands for online and icon 1 for offline. A missing or shorter list leaves
            // the sprite as it was, while the colour is set in either case.
            var i = m.online ? 0 : 1;
            if (icons != null && i < icons.Length && icons[i] is Sprite s) memberStatusIcon.Sprite = s;
            memberStatusIcon.Color = m.online ? new Engine.Color(90, 200, 110) : new Engine.Color(120, 120, 130);
        }
        // A member without stats gets an empty record, so the labels are overwritten and do not
        // keep the previous member's numbers.
        var st = m.stats ?? new Group.MemberStats();
        Set(offensiveUnits, st.offensiveUnits);
        Set(defensiveUnits, st.defensiveUnits);
        Set(gwTotal, st.numWars);
        Set(gwSectors, st.numSectors);
        Set(gwMvp, st.numBest);
        Set(gwDangerous, st.numDangerous);
        Set(gwActive, st.numActive);
        if (lastOnline != null)
            lastOnline.Text = m.online ? ClubTexts.Get("group.member.stats.onlineNow")
                : st.lastOnline is { } seen ? Utilities.GetNaturalTime(seen.ToLocalTime(), false)
                : ClubTexts.Get("group.member.stats.onlineError");
        // Has to come after RefreshRanks, which may just have filled _selectedRank, one of the
        // values that decide whether saving is possible.
        RefreshSave();
    }

    private static void Set(Label? label, int n)
    {
        if (label != null) label.Text = ClubTexts.N0(n);
    }

    private void RefreshRanks(Group club, Group.Member m)
    {
        var locked = ClubRules.RanksLocked(club.numMembers, club.CanEditRank(ClubTexts.KnownRank(m.groupRank)), IsSelf(m));
        // Only an empty choice is filled in, so a club change that arrives while the user is still
        // deciding does not undo the rank already picked.
        if (_selectedRank == Group.Rank.None) _selectedRank = m.groupRank;
        foreach (var t in rankToggles) t.SetData(_selectedRank, ClubRules.RankToggleEditable(locked, club.CanEditRank(t.rank)));
        saveButton?.Node.SetActive(ClubRules.MemberSaveVisible(locked, IsSelf(m)));
    }

    private void RefreshSave()
    {
        if (saveButton != null && _member != null)
            saveButton.Interactable = ClubRules.MemberSaveInteractable(_selectedRank, _member.groupRank, _shouldRemoveMember);
    }

    public void OnRankSelected(Group.Rank r)
    {
        if (_member == null) return;
        // A pending removal is dropped only for a rank that differs from both the selection and
        // the member's own. The toggle is moved without notifying, so OnRemoveChanged does not run
        // and the next line clears the field itself.
        if (r != _selectedRank && r != _member.groupRank && _shouldRemoveMember) removeToggle?.SetIsOnWithoutNotify(false);
        if (r != _selectedRank && r != _member.groupRank) _shouldRemoveMember = false;
        _selectedRank = r;
        RefreshSave();
    }

    public void OnRemoveChanged(bool on)
    {
        if (_member == null) return;
        _shouldRemoveMember = on;
        if (on)
        {
            var current = _member.groupRank;
            // Two toggles are enough here: the one chosen and the one of the member's current
            // rank. Both get the current rank, which turns the first off and the second on.
            // SetData raises no RankSelected, so _selectedRank is set by hand afterwards.
            foreach (var t in rankToggles)
                if (t.rank == _selectedRank || t.rank == current) t.SetData(current, true);
            _selectedRank = current;
        }
        RefreshSave();
    }

    public void Save()
    {
        // The method is public, so a direct call is held to the same conditions as a click: the
        // button must be visible and interactable.
        if (_member == null || saveButton is not { Interactable: true } || !saveButton.Node.ActiveInHierarchy) return;
        Sound.BUTTON.Play();
        var button = new ActionButton(saveButton);
        // A removal takes precedence over a rank choice. On the own card it means leaving the
        // club, on another's card removing that member.
        if (_shouldRemoveMember)
        {
            if (IsSelf(_member)) new LeaveGroup(button).Run();
            else new RemoveMember(button, _member.userID).Run();
        }
        else if (_selectedRank > Group.Rank.None && _selectedRank != _member.groupRank)
            new ChangeMemberRank(button, _member.userID, (int)_selectedRank).Run();
    }
}
