/*
 * Shows one club application and lets the player decide on it. Init stores the applicant and fills
 * the labels, while the rank toggles and the save button are set by OnGroupChanged, which listens
 * to Group.Changed as long as the page is active and has an applicant. Save sends the accept or
 * reject request according to the rank last reported by a toggle. After a rejection the request's
 * callback leaves the page; after an acceptance the page moves on once a club change lists the
 * applicant as a member.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.clubs.membership;

/// <summary>An application: accept it (any rank above None) or reject it (None), never during a club war.</summary>
public sealed class GroupApplicantPage : FullscreenWindow
{
    public Logo? applicantIcon;
    public Label? applicantName, applicantSince, offensiveUnits, defensiveUnits, applicantText;
    public List<RankToggle> rankToggles = [];
    public TitleBar? titleBar;
    public Button? saveButton;

    private Group.Applicant? _applicant;
    private Group.Rank _selectedRank = Group.Rank.None;
    private bool _subscribed;

    public Group.Applicant? Applicant => _applicant;
    public Group.Rank SelectedRank => _selectedRank;

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        titleBar?.SetTitle(ClubTexts.Get("group.applicant"));
        saveButton?.OnClick.AddListener(Save);
        // The page keeps its own copy of the choice, because Save reads the field and not the
        // toggles.
        foreach (var t in rankToggles) t.RankSelected += r => _selectedRank = r;
    }

    public void Init(Group.Applicant applicant)
    {
        _applicant = applicant;
        if (applicantName != null) applicantName.Text = ClubTexts.Player(applicant.name);
        applicantIcon?.SetData(applicant, true);
        if (applicantText != null) applicantText.Text = ClubTexts.Player(applicant.message);
        if (offensiveUnits != null) offensiveUnits.Text = ClubTexts.N0(applicant.offensiveUnits);
        if (defensiveUnits != null) defensiveUnits.Text = ClubTexts.N0(applicant.defensiveUnits);
        if (applicantSince != null) applicantSince.Text = Utilities.GetNaturalTime(applicant.dt.ToLocalTime(), false);
        Subscribe();
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable()
    {
        if (_subscribed) Group.Changed -= OnGroupChanged;
        _subscribed = false;
        // The choice does not outlive the page's visit: on the next one it is None again, which
        // Save treats as a rejection, until a toggle reports a rank.
        _selectedRank = Group.Rank.None;
    }

    private void Subscribe()
    {
        // Called from both Init and OnEnable because either can come first. An enable before Init
        // finds no applicant and leaves the subscription to Init; a later enable with the
        // applicant still set subscribes by itself. The flag keeps the handler from being added
        // twice.
        if (_subscribed || _applicant == null || !Node.ActiveInHierarchy) return;
        _subscribed = true;
        Group.Changed += OnGroupChanged;
    }

    private void OnGroupChanged()
    {
        if (_applicant == null) return;
        // Without a club there is nothing to decide on, and the code below relies on Models.group
        // being set.
        if (Models.user?.hasGroup != true)
        {
            ViewUtility.Back();
            return;
        }
        var club = Models.group!;
        // Looked up by user id in the current member list, so it also matches when the acceptance
        // did not start on this page.
        if (club.members?.TryGetValue(_applicant.userID, out var member) == true && member != null)
        {
            // Accepted: the card of the new member takes this page's place.
            ClubPages.RemoveOwnStates(this);
            ClubPages.OpenMember(member);
            return;
        }
        // A missing member list counts as 0 members, which denies permission: the toggles are
        // locked and the save button is hidden.
        var allowed = ClubRules.ApplicantAllowed(club.HasUserRight(Group.Rights.EditMember), club.members?.Count ?? 0);
        // In a club with numMembers at Group.MaxMembers only the None toggle stays editable; one
        // member fewer opens them all, provided the player has the right.
        foreach (var t in rankToggles) t.SetData(_selectedRank, ClubRules.ApplicantToggleEditable(allowed, club.numMembers, t.rank));
        saveButton?.Node.SetActive(allowed);
    }

    public void Save()
    {
        var club = Models.group;
        if (_applicant == null || club == null || saveButton is not { Interactable: true } || !saveButton.Node.ActiveInHierarchy) return;
        Sound.BUTTON.Play();
        // Checked before the request is chosen, so a war holds up acceptance and rejection alike.
        if (ClubRules.ApplicationsBlockedByWar(club))
        {
            var name = ClubTexts.Player(_applicant.name);
            Dialog.Ok(ClubTexts.Get("group.application.title", "name", name), ClubTexts.Get("group.application.error.groupWar", "name", name));
            return;
        }
        // Only the rejection navigates in its callback; an acceptance is followed up in
        // OnGroupChanged, which opens the new member's card.
        if (_selectedRank > Group.Rank.None) new AddMember(new ActionButton(saveButton), _applicant.userID).Run();
        else new RejectApplication(new ActionButton(saveButton), _applicant.userID).Run(_ => ViewUtility.Back());
    }
}
