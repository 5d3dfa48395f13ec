/*
 * Shows one given profile and the actions possible on it. Init must come first: it stores the
 * user, fills the headers and picks the friendship button, and until then the click handlers that
 * need a user do nothing. Adding or removing a friend goes to the server, and OnFriendAnswer
 * replaces the stored user and picks the button again. The remaining handlers pass the stored user
 * on to other pages or to ProfilePorts.
 */
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models.chat;
using tolvApp.models.types;
using tolvApp.social.chat;
using tolvApp.ui;

namespace tolvApp.social.profile;

/// <summary>Another player's profile: their header, their achievements, medals and bikes, a visit, a message and the friendship.</summary>
public sealed class ProfilePageController : FullscreenWindow
{
    public TitleBar? titleBar;
    public FooterButton? achievementsButton, medalsButton, bikesButton, visitButton, messageButton;
    public FooterButton? addFriendButton, removeFriendButton, answerRequestButton, cancelRequestButton;
    public Button? mindControl;
    public ProfileUserInfo? profileUser;
    public ProfileGroupInfo? profileGroup;

    /// <summary>
    /// The profile all handlers act on; set by Init and replaced by the user in a friendship
    /// answer.
    /// </summary>
    private IUserProfileable? _user;

    public IUserProfileable? User => _user;

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        achievementsButton?.SetButtonCallback(OnAchievementsClick);
        medalsButton?.SetButtonCallback(OnShowMedalsClick);
        bikesButton?.SetButtonCallback(OnShowBikeClick);
        visitButton?.SetButtonCallback(OnVisitTownClick);
        messageButton?.SetButtonCallback(OnMessageClick);
        addFriendButton?.SetButtonCallback(OnAddFriendClick);
        removeFriendButton?.SetButtonCallback(OnRemoveFriendClick);
        cancelRequestButton?.SetButtonCallback(OnRemoveFriendClick);
        answerRequestButton?.SetButtonCallback(OnAnswerRequestClick);
        mindControl?.OnClick.AddListener(OnMindControlClick);
    }

    public void Init(IUserProfileable user)
    {
        ArgumentNullException.ThrowIfNull(user);
        _user = user;
        profileUser?.Refresh(user);
        profileGroup?.RefreshGroup(user);
        SetFriendButtons(user.friendStatus);
        mindControl?.Node.SetActive(false);
    }

    /// <summary>Which friendship button a status shows; none for the player's own profile.</summary>
    public static string? FriendButtonFor(FriendStatus status) => status switch
    {
        FriendStatus.none or FriendStatus.disabled => nameof(addFriendButton),
        FriendStatus.pending => nameof(answerRequestButton),
        FriendStatus.confirmed => nameof(cancelRequestButton),
        FriendStatus.active => nameof(removeFriendButton),
        _ => null,
    };

    /// <summary>
    /// At most one of the four buttons is shown; a status that FriendButtonFor maps to null hides
    /// them all.
    /// </summary>
    private void SetFriendButtons(FriendStatus status)
    {
        var shown = FriendButtonFor(status);
        addFriendButton?.Node.SetActive(shown == nameof(addFriendButton));
        answerRequestButton?.Node.SetActive(shown == nameof(answerRequestButton));
        cancelRequestButton?.Node.SetActive(shown == nameof(cancelRequestButton));
        removeFriendButton?.Node.SetActive(shown == nameof(removeFriendButton));
        // A disabled status shows the same add button as no friendship, told apart only by this
        // overlay.
        addFriendButton?.SetOverlayActive(status == FriendStatus.disabled);
    }

    /// <summary>
    /// Also accepts a pending request, when called from the dialog. The button handed in is the one
    /// that was pressed, so the action is tied to the right control.
    /// </summary>
    public void AddFriend(Selectable? button)
    {
        if (_user is not { } user) return;
        Chat.Service.Server.Run(new AddFriend(new ActionButton(button), user), OnFriendAnswer);
    }

    /// <summary>
    /// Serves three cases with one action: ending a friendship, cancelling a request and declining
    /// one from the dialog.
    /// </summary>
    public void RemoveFriend(Selectable? button)
    {
        if (_user is not { } user) return;
        Chat.Service.Server.Run(new RemoveFriend(new ActionButton(button), user), OnFriendAnswer);
    }

    // The headers stay as they are: only the friendship buttons follow the answer.
    private void OnFriendAnswer(GetUser.Result r)
    {
        // An answer without a user leaves the buttons as they were, and one that arrives after the
        // page is gone is ignored.
        if (r.user == null || !IsAlive) return;
        // Later clicks must act on the user as the server now describes them, not on the one given
        // to Init.
        _user = r.user;
        SetFriendButtons(r.user.friendStatus);
    }

    public void OnAddFriendClick() => AddFriend(addFriendButton?.Button);

    /// <summary>
    /// The remove and cancel buttons share this handler. They are never shown together, so the
    /// visible one tells which was pressed.
    /// </summary>
    public void OnRemoveFriendClick() =>
        RemoveFriend(removeFriendButton is { Node.ActiveSelf: true } ? removeFriendButton.Button : cancelRequestButton?.Button);

    public void OnAnswerRequestClick()
    {
        if (_user is not { } user) return;
        // The dialog's buttons are looked up when a choice is made, not when the dialog is opened;
        // the first accepts and the second declines.
        Dialog.ShowAddFriend(user.name ?? "", _ => AddFriend(Dialog.Instance?.btn1), _ => RemoveFriend(Dialog.Instance?.btn2));
    }

    public void OnVisitTownClick()
    {
        if (_user != null) ProfilePorts.Current.ShowVisit(_user);
    }

    public void OnMessageClick()
    {
        if (_user != null) ChatPage.OpenThreadIfNotIgnored(new ActionButton(messageButton?.Button), _user);
    }

    public void OnShowBikeClick()
    {
        // A missing bike or name is passed on as empty text.
        if (_user != null) ProfilePorts.Current.OpenGarage(_user.bike ?? "", _user.name ?? "");
    }

    public void OnAchievementsClick()
    {
        // SetData puts the page into its mode for other players before it is enabled; opened
        // without it, it would show the player's own achievements.
        if (_user is { } user) MyProfilePageController.Open<AchievementsPageController>(p => p.SetData(user));
    }

    public void OnShowMedalsClick()
    {
        if (_user is { } user) MyProfilePageController.Open<MedalsPageController>(p => p.SetData(user));
    }

    public void OnMindControlClick()
    {
    }
}
