/*
 * Forms the hub of the own club: Awake binds the buttons to the other club pages, and Refresh
 * fills the header, member, war and achievement blocks from Models.group. The page listens to the
 * models only while enabled, and goes back when a refresh finds the user without a club.
 */
using Engine.UI;
using tolvApp.audio;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.membership;

/// <summary>The own club's home page: header, members, war record, achievements and the ways to every other club page.</summary>
public sealed class MyGroupPage : FullscreenWindow
{
    public GroupProfileInfo? profileInfo;
    public GroupMembersInfo? membersInfo;
    public tolvApp.clubs.wars.GroupWarInfo? groupWarInfo;
    public GroupAchievementsInfo? achievementsInfo;
    public TitleBar? titleBar;
    public FooterButton? editButton, memberButton, searchButton;
    public Button? warButton, bankButton, levelButton, additionalEditButton;
    public ClubLinks? links;

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        editButton?.SetButtonCallback(Play(ClubPages.OpenEdit));
        memberButton?.SetButtonCallback(Play(ClubPages.OpenMemberList));
        searchButton?.SetButtonCallback(Play(ClubPages.OpenSearch));
        additionalEditButton?.OnClick.AddListener(Play(ClubPages.OpenEdit));
        // The links are read at the click, not here, so they may be assigned after Awake; without
        // them a click only plays the sound.
        warButton?.OnClick.AddListener(Play(() => links?.openWars()));
        bankButton?.OnClick.AddListener(Play(() => links?.openBank()));
        levelButton?.OnClick.AddListener(Play(() => links?.openLevel()));
    }

    /// <summary>
    /// Returns a new action instead of running anything, so binding a button is silent and the
    /// sound comes with each click, before the page opens.
    /// </summary>
    private static Action Play(Action open) => () =>
    {
        Sound.BUTTON.Play();
        open();
    };

    /// <summary>
    /// Configuration changes matter too, because Refresh reads the groupLevels feature from there.
    /// </summary>
    protected override void OnEnable() => Models.AddListener(Models.Types.group | Models.Types.con, Refresh);

    protected override void OnDisable() => Models.RemoveListener(Refresh);

    public void Refresh()
    {
        if (Models.user?.hasGroup != true)
        {
            ViewUtility.Back();
            return;
        }
        var club = Models.group!;
        // One answer drives both edit buttons, so they appear and disappear together.
        var canEdit = GroupHelpers.CanEditGroup(club);
        editButton?.Node.SetActive(canEdit);
        additionalEditButton?.Node.SetActive(canEdit);
        titleBar?.SetTitle(ClubTexts.Player(club.name));
        profileInfo?.Init(club, Models.con?.game.HasFeature(GameFeature.groupLevels) == true);
        membersInfo?.InitForMyGroup();
        groupWarInfo?.Init(club);
        achievementsInfo?.Init(club);
    }
}
