/*
 * Shows a member or an applicant as one row of a club's member block. The two short Init overloads
 * choose the rank text, the status and the click action, and the long one binds them to the
 * controls. Status and edit controls depend on whether the club is the player's own and on which
 * ranks the player may edit.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.membership;

/// <summary>One row of a club's member block: a member or an applicant.</summary>
public sealed class GroupMember : Component
{
    /// <summary>
    /// The values double as indexes into the configured status icons, so their order has to match
    /// that array.
    /// </summary>
    public const int Online = 0, Offline = 1, ApplicantStatus = 2;

    public Logo? userIcon;
    public Image? memberStatus;
    public Label? memberName, memberRank;
    public Node? editIcon;
    public Button? editButton;
    private IUserProfile? _model;

    public IUserProfile? Model => _model;

    /// <summary>
    /// Without a handler the action is null, and a click on the edit button then only plays the
    /// sound.
    /// </summary>
    public void Init(IGroupProfileable club, Group.Member member, Action<Group.Member>? onShowMember) =>
        Init(club, member, ClubTexts.RankText(member.groupRank), member.online ? Online : Offline,
            onShowMember == null ? null : () => onShowMember(member));

    public void Init(Group club, Group.Applicant applicant) =>
        Init(club, applicant, ClubTexts.Get("group.applicant"), ApplicantStatus, () => ClubPages.OpenApplicant(applicant));

    public void Init(IGroupProfileable club, IUserProfile model, string rankText, int status, Action? action)
    {
        _model = model;
        if (memberName != null) memberName.Text = ClubTexts.Player(model.name);
        if (memberRank != null) memberRank.Text = rankText;
        userIcon?.SetData(model, true);
        var own = GroupHelpers.IsMyGroup(club);
        var mayEdit = false;
        if (own)
        {
            var icons = Models.con?.groupMemberStatusIcons;
            if (memberStatus != null)
            {
                memberStatus.Node.SetActive(true);
                // If the array is too short or the slot holds no sprite, the image keeps its
                // current one and only the colour tells the status.
                if (icons != null && status < icons.Length && icons[status] is Sprite s) memberStatus.Sprite = s;
                memberStatus.Color = status switch { Online => new Engine.Color(90, 200, 110), Offline => new Engine.Color(120, 120, 130), _ => new Engine.Color(230, 170, 60) };
            }
            // An unknown rank is mapped to None first, so the permission check only sees ranks the
            // client defines.
            mayEdit = Models.group!.CanEditRank(ClubTexts.KnownRank(model.groupRank));
        }
        else memberStatus?.Node.SetActive(false);
        // In the own club each member row gets the button, but the icon appears only where the
        // rank may be edited or the row is the player's own. An applicant row gets the button only
        // with edit permission, and its icon is left untouched.
        if (status != ApplicantStatus)
        {
            editButton?.Node.SetActive(own);
            editIcon?.SetActive(mayEdit || UserHelpers.IsMyUser(model));
        }
        else editButton?.Node.SetActive(mayEdit);
        if (editButton == null) return;
        // Init can run again on the same row; without the removal, one click would also run the
        // actions of the people shown before.
        editButton.OnClick.RemoveAllListeners();
        editButton.OnClick.AddListener(() =>
        {
            Sound.BUTTON.Play();
            action?.Invoke();
        });
    }

    /// <summary>Opens the row's player profile.</summary>
    public void ShowProfile()
    {
        if (_model != null) UserHelpers.DisplayProfile(_model);
    }
}
