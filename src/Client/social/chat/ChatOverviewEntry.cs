/*
 * Turns chat data into what the overview shows: the announcement box, a channel's badge and a
 * reusable list row. The controller fills the box directly, while a row gets its data through
 * SetData, possibly many times and for different conversations. The row remembers the data it
 * shows, and its buttons act on that.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.ui;
using Vark.Shared.UI;

namespace tolvApp.social.chat;

/// <summary>The announcement box above the overview's list.</summary>
public sealed class ChatSystemMessage : Component
{
    public Label? chatNameText;
    public Label? lastMsgText;

    /// <summary>
    /// Copies the texts as they are now and doesn't subscribe to the data, so the controller has to
    /// call it again after a change.
    /// </summary>
    public void SetData(ChatOverviewScroller.ChannelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (lastMsgText != null)
        {
            lastMsgText.Color = Colors.White;
            lastMsgText.Text = data.LastMsgText;
        }
        if (chatNameText != null)
        {
            chatNameText.Color = Colors.White;
            chatNameText.Text = data.ChatName;
        }
    }
}

/// <summary>Shows a channel's picture: a caption on a coloured badge.</summary>
public sealed class ChannelPictureView : Component
{
    public Image? background;
    public Label? caption;

    /// <summary>
    /// Null or another type leaves the badge as it was, so the caller has to hide it when there is
    /// no picture.
    /// </summary>
    public void Show(object? picture)
    {
        if (picture is not ChannelPicture p) return;
        if (background != null) background.Color = p.Colour;
        if (caption != null) caption.Text = p.Caption;
    }
}

/// <summary>One row of the overview: picture, name, preview, time, unread mark, and the swipe to ignore.</summary>
public sealed class ChatOverviewEntry : InfiniteScroller<ChatOverviewScroller.IData>.Entry
{
    public Label? chatNameText, lastMsgText, lastMsgTimeText;
    public Node? msgCountContent;
    public Image? backgroundImage;
    public Node? channelImageContainer;
    public ChannelPictureView? channelPicture;
    public Logo? logo;
    public Button? backgroundButton, removeButton, unIgnoreButton;
    public SwipeSlider? swipeSlider;
    public Node? ignoredContainer;

    /// <summary>
    /// Null while the row is disabled, which makes its buttons do nothing.
    /// </summary>
    private ChatOverviewScroller.IData? _data;

    public ChatOverviewScroller.IData? Data => _data;

    protected override void Awake()
    {
        // The listeners read _data when clicked, so registering them once is enough for whichever
        // conversation the row shows later.
        backgroundButton?.OnClick.AddListener(() => _data?.OpenChat());
        removeButton?.OnClick.AddListener(() => _data?.SetIgnore(removeButton, true));
        unIgnoreButton?.OnClick.AddListener(() => _data?.SetIgnore(unIgnoreButton, false));
    }

    protected override void OnDisable()
    {
        swipeSlider?.Close();
        _data = null;
    }

    public override void SetData(ChatOverviewScroller.IData data)
    {
        var ignored = data.IsIgnored;
        if (backgroundButton != null) backgroundButton.Interactable = !ignored;
        ignoredContainer?.SetActive(ignored);
        var textColour = ignored ? Colors.LightGrey : Colors.White;
        if (swipeSlider != null)
        {
            if (ignored || !data.CanIgnore)
            {
                swipeSlider.Close();
                swipeSlider.Enabled = false;
            }
            else
            {
                // The same object means a refresh, and an open swipe is kept; another object means
                // the row was reused, and it closes. This relies on _data being assigned only at
                // the end of the method.
                if (!ReferenceEquals(_data, data)) swipeSlider.Close();
                swipeSlider.Enabled = true;
            }
        }
        if (backgroundImage != null) backgroundImage.Color = data.BackgroundColor;
        Set(lastMsgText, data.LastMsgText, textColour);
        Set(lastMsgTimeText, data.LastMsgDtText, textColour);
        // The channel picture wins if both are present. Each branch also switches the other node
        // off, as a reused row may still show it from its previous data.
        if (data.ChannelSprite != null)
        {
            channelImageContainer?.SetActive(true);
            channelPicture?.Show(data.ChannelSprite);
            logo?.Node.SetActive(false);
        }
        else if (data.ProfileLogo != null)
        {
            logo?.Node.SetActive(true);
            logo?.SetData(data.ProfileLogo, profileLink: true);
            channelImageContainer?.SetActive(false);
        }
        else
        {
            logo?.Node.SetActive(false);
            channelImageContainer?.SetActive(false);
            Debug.LogError("ChatOverviewEntry no sprite or logo provided.");
        }
        // Names are players' own texts.
        Set(chatNameText, data.IsChannel ? data.ChatName : data.ChatName.NoParse(), textColour);
        // An ignored conversation shows no unread mark, even when it has new messages.
        msgCountContent?.SetActive(data.HasNewMessages && !ignored);
        _data = data;
    }

    private static void Set(Label? label, string text, Engine.Color colour)
    {
        if (label == null) return;
        label.Text = text;
        label.Color = colour;
    }
}
