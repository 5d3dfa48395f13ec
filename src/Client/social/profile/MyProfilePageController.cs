/*
 * Connects the buttons of the player's own profile to the pages they open and keeps the two header
 * halves current. User changes redraw the user half and group changes the club half, but only
 * between OnEnable and OnDisable. The static Open is the shared way to show a fullscreen page,
 * also used by other profile classes.
 */
using Engine.UI;
using tolvApp.clubs.rankings;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.social.profile;

/// <summary>The player's own profile: the header follows the models while the page is up; the footer leads on.</summary>
public sealed class MyProfilePageController : FullscreenWindow
{
    public TitleBar? titleBar;
    public Button? ranksButton;
    public FooterButton? achievementsButton, medalsButton, bikesButton, editButton, shopButton;
    public ProfileUserInfo? profileUser;
    public ProfileGroupInfo? profileGroup;

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        ranksButton?.OnClick.AddListener(() => Open<RanksPage>());
        achievementsButton?.SetButtonCallback(OnShowAchievementsClick);
        medalsButton?.SetButtonCallback(OnShowMedalsClick);
        bikesButton?.SetButtonCallback(OnShowBikesClick);
        editButton?.SetButtonCallback(() => ProfilePorts.Current.OpenAvatarEdit());
        shopButton?.SetButtonCallback(() => ProfilePorts.Current.OpenAvatarBuilder());
    }

    protected override void OnEnable()
    {
        User.Changed += OnUserChanged;
        Group.Changed += OnGroupChanged;
    }

    protected override void OnDisable()
    {
        User.Changed -= OnUserChanged;
        Group.Changed -= OnGroupChanged;
    }

    public void OnShowAchievementsClick() => Open<AchievementsPageController>();

    public void OnShowMedalsClick()
    {
        // Handing over the player through SetData makes the medals page treat them as a given
        // profile: its title is the player's name and it does not follow user changes.
        if (Models.user is { } me) Open<MedalsPageController>(p => p.SetData(me));
    }

    public void OnShowBikesClick() => ProfilePorts.Current.OpenGarage(Models.user?.bike ?? "", "");

    private void OnUserChanged()
    {
        ProfilePorts.Current.ShowProfileTutorial();
        if (Models.user is { } me) profileUser?.Refresh(me);
    }

    /// <summary>
    /// The club half is drawn from the user, since the group and the rank are read through it.
    /// </summary>
    private void OnGroupChanged()
    {
        if (Models.user is { } me) profileGroup?.RefreshGroup(me);
    }

    /// <summary>
    /// The callback lets a caller hand data to the page before it shows, which the SetData methods
    /// of the profile pages need.
    /// </summary>
    internal static void Open<T>(Action<T>? beforeShow = null) where T : FullscreenWindow =>
        ViewUtility.ApplyState(new FullscreenItem<T>(beforeShow), TransitionFlags.None);
}
