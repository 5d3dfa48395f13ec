/*
 * Shows one friend or search result and sends the player's answer to it. SetData fills the widgets
 * and stores the row in _data; the listeners, added once in Awake, read _data at the moment of the
 * click, so a reused entry acts on the row it shows now. Answer sends AddFriend or RemoveFriend
 * and passes the returned user to the row's ProfileUpdate, through which the list can refresh.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.models.types;
using tolvApp.ui;
using Vark.Shared.UI;

namespace tolvApp.social.chat;

/// <summary>One row of the friends tab: the player, their club, online dot and the answer buttons.</summary>
public sealed class FriendListEntry : InfiniteScroller<FriendListScroller.IData>.Entry
{
    public Label? userNameText, userGroupText;
    public Image? backgroundImage;
    public Node? imgOnline;
    public Logo? logo;
    /// <summary>
    /// SetData shows at most one of these: pending shows pendingContent alone, while none and
    /// disabled share noneContent. A status outside the five tested, such as self, hides all four.
    /// </summary>
    public Node? pendingContent, confirmedContent, activeContent, noneContent;
    public Button? acceptButton, declineButton, activeButton, profileButton;

    private FriendListScroller.IData? _data;

    public FriendListScroller.IData? Data => _data;

    protected override void Awake()
    {
        acceptButton?.OnClick.AddListener(() => Answer(true));
        declineButton?.OnClick.AddListener(() => Answer(false));
        activeButton?.OnClick.AddListener(() =>
        {
            if (_data is not { } row) return;
            Sound.WINDOW_OPEN.Play();
            ChatPage.OpenThreadIfNotIgnored(new ActionButton(activeButton), row.Profile);
        });
        profileButton?.OnClick.AddListener(() =>
        {
            if (_data is not { } row) return;
            Sound.WINDOW_OPEN.Play();
            UserHelpers.DisplayProfile(row.Profile);
        });
    }

    /// <summary>
    /// A disabled entry forgets its row, so its buttons do nothing until SetData runs again.
    /// </summary>
    protected override void OnDisable() => _data = null;

    private void Answer(bool accept)
    {
        if (_data is not { } row) return;
        Sound.BUTTON.Play();
        // Taken before the request, because this entry may show another player, or none, when the
        // answer arrives.
        var update = row.ProfileUpdate;
        void Done(GetUser.Result r)
        {
            // An answer without a user changes nothing in the list.
            if (r.user != null) update?.Invoke(r.user);
        }
        var server = Chat.Service.Server;
        // Each request gets the button that was pressed. Declining a request goes out as
        // RemoveFriend, just as ending a friendship would.
        if (accept) server.Run(new AddFriend(new ActionButton(acceptButton), row.Profile), Done);
        else server.Run(new RemoveFriend(new ActionButton(declineButton), row.Profile), Done);
    }

    public override void SetData(FriendListScroller.IData data)
    {
        var s = data.FriendStatus;
        pendingContent?.SetActive(s == FriendStatus.pending);
        confirmedContent?.SetActive(s == FriendStatus.confirmed);
        activeContent?.SetActive(s == FriendStatus.active);
        noneContent?.SetActive(s is FriendStatus.none or FriendStatus.disabled);
        imgOnline?.SetActive(data.IsOnline);
        logo?.SetData(data.Profile, profileLink: true);
        if (backgroundImage != null)
            backgroundImage.Color = s switch
            {
                FriendStatus.active => Colors.Grey02,
                FriendStatus.confirmed => Colors.MidGrey,
                _ => Colors.Grey01,
            };
        // Player and club names are written by players, so NoParse keeps markup in them from
        // taking effect.
        if (userNameText != null) userNameText.Text = data.Name.NoParse();
        if (userGroupText != null)
            userGroupText.Text = data.Group is { } club
                ? UserHelpers.GroupRankText(data.Profile) + "\n" + (club.name ?? "").NoParse()
                : Localization.Text("profile.noGroup");
        _data = data;
    }
}
