/*
 * Shows the stored address and offers the newsletter while the user has not subscribed. While the
 * page is enabled, User.Changed leads to OnUserChanged, which fills the controls or hands over to
 * the create page. OnSubscribeToggle then shows the footer and its button only when the toggle
 * differs from the stored subscription.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.ui;

namespace tolvApp.social.email;

/// <summary>A verified address and the newsletter subscription; an address gone or unverified hands over to the create page.</summary>
public sealed class EmailEditPage : FullscreenWindow
{
    public TitleBar? titleBar;
    public Label? email;
    public Toggle? subscribeToggle;
    public Node? footerContainer;
    public Button? changeButton;

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        subscribeToggle?.OnValueChanged.AddListener(OnSubscribeToggle);
        changeButton?.OnClick.AddListener(() => Chat.Service.Server.Run(new SubscribeToNewsletter(new ActionButton(changeButton))));
    }

    protected override void OnEnable() => User.Changed += OnUserChanged;

    protected override void OnDisable() => User.Changed -= OnUserChanged;

    private void OnUserChanged()
    {
        if (Models.user is not { } user) return;
        var mail = user.mail;
        if (mail == null || string.IsNullOrEmpty(mail.address) || !mail.verified)
        {
            EmailPages.HandOver(this, EmailPages.OpenCreate);
            return;
        }
        if (email != null) email.Text = mail.address.NoParse();
        subscribeToggle?.Node.SetActive(!mail.newsletter);
        footerContainer?.SetActive(!mail.newsletter);
        // If this changes the toggle, its listener sets the footer again with the same result: on
        // differs from an unsubscribed false, so it shows.
        if (subscribeToggle != null) subscribeToggle.IsOn = true;
    }

    private void OnSubscribeToggle(bool isOn)
    {
        // Starts from hidden and disabled, so a toggle equal to the stored value needs no more. A
        // missing user or mail counts as not subscribed.
        if (changeButton != null) changeButton.Interactable = false;
        footerContainer?.SetActive(false);
        if (isOn == (Models.user?.mail?.newsletter ?? false)) return;
        footerContainer?.SetActive(true);
        if (changeButton != null) changeButton.Interactable = true;
    }
}
