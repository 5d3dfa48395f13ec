/*
 * Combines the typed address, the newsletter toggle and the user's stored mail into the state of
 * three buttons. The input and toggle listeners update the flags, and RefreshButtons derives from
 * them what is shown and enabled. OnUserChanged copies the stored mail into the fields, or hands
 * over once it is verified. Send, Resend and Withdraw share _requestRunning, so one request runs
 * at a time, and model changes are ignored meanwhile.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.ui;

namespace tolvApp.social.email;

/// <summary>Enters an address, or re-sends or withdraws one that is not verified yet; a verified one hands over to the edit page.</summary>
public sealed class EmailCreatePage : FullscreenWindow
{
    public TitleBar? titleBar;
    public InputField? emailInput;
    public Toggle? acceptToggle;
    public Button? sendButton, resendVerificationButton, cancelVerificationButton;
    public Node? rewardContainer;

    /// <summary>
    /// Set before a request and cleared by both of its callbacks; if it stayed set, the page would
    /// refuse further requests and ignore user changes.
    /// </summary>
    private bool _requestRunning;
    private bool _acceptedNewsletter;
    private bool _inputValid;

    public bool RequestRunning => _requestRunning;
    public bool InputValid => _inputValid;

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        emailInput?.OnValueChanged.AddListener(OnInputChanged);
        sendButton?.OnClick.AddListener(Send);
        resendVerificationButton?.OnClick.AddListener(Resend);
        cancelVerificationButton?.OnClick.AddListener(Withdraw);
        acceptToggle?.OnValueChanged.AddListener(on =>
        {
            _acceptedNewsletter = on;
            RefreshButtons();
        });
        // Works out the first validity and button states, before any listener has run.
        OnInputChanged("");
    }

    protected override void OnEnable()
    {
        if (emailInput != null) emailInput.CharacterLimit = Models.con?.game.emailMaxLength ?? 0;
        User.Changed += OnUserChanged;
    }

    protected override void OnDisable() => User.Changed -= OnUserChanged;

    private string InputText => emailInput?.Text ?? "";
    private static string Address => Models.user?.mail?.address ?? "";

    public static bool IsValid(string text)
    {
        var game = Models.con?.game;
        // Without a loaded config there are no limits to check against, so no text is valid.
        if (game == null) return false;
        return EmailCheck.IsValid(text, game.emailMinLength, game.emailMaxLength, game.emailPattern);
    }

    private void OnInputChanged(string text)
    {
        var trimmed = text.Trim();
        if (trimmed != text)
        {
            // The field reports the trimmed text again.
            if (emailInput != null) emailInput.Text = trimmed;
            return;
        }
        _inputValid = Utilities.ShouldValidateEmail(text) && IsValid(text);
        RefreshButtons();
    }

    private void RefreshButtons()
    {
        var address = Address;
        var input = InputText;
        if (sendButton != null)
        {
            // Send shows only while the field differs from the stored address; with nothing stored
            // and an empty field both are "" and it is hidden. With a stored address left
            // unedited, a ticked toggle shows resend and an unticked one shows withdraw.
            sendButton.Node.SetActive(address != input);
            sendButton.Interactable = _inputValid && _acceptedNewsletter && !_requestRunning;
        }
        // Without a registered address there is nothing to re-send.
        resendVerificationButton?.Node.SetActive(_acceptedNewsletter && address.Length > 0 && address == input);
        cancelVerificationButton?.Node.SetActive(!_acceptedNewsletter && address.Length > 0);
    }

    private void OnUserChanged()
    {
        if (_requestRunning || Models.user is not { } user) return;
        // Hidden only once the reward is marked as given; a user without mail still sees it.
        rewardContainer?.SetActive(user.mail?.rewarded != true);
        RefreshButtons();
        var mail = user.mail;
        if (mail == null || string.IsNullOrEmpty(mail.address)) return;
        if (mail.verified)
        {
            EmailPages.HandOver(this, EmailPages.OpenEdit);
            return;
        }
        // Replaces what was typed or ticked with the stored values; a changed value runs its
        // listener, which refreshes the buttons.
        if (acceptToggle != null) acceptToggle.IsOn = mail.newsletter;
        if (emailInput != null) emailInput.Text = mail.address;
    }

    private void Send()
    {
        var text = InputText.Trim();
        // RefreshButtons does not run when a request starts, so the button may still take a tap;
        // the flag turns a second one away here.
        if (!IsValid(text) || _requestRunning) return;
        Sound.BUTTON.Play();
        _requestRunning = true;
        Chat.Service.Server.Run(new ChangeEmail(new ActionButton(sendButton), text), _ =>
        {
            Dialog.Ok(Localization.Text("email.registered.title"), Localization.Text("email.registered.description"));
            _requestRunning = false;
            // The flag must be cleared first, or OnUserChanged would return at once. The page may
            // have been destroyed while the request ran, hence IsAlive.
            if (IsAlive) OnUserChanged();
        }, _ => _requestRunning = false);
    }

    private void Resend()
    {
        if (_requestRunning) return;
        Sound.BUTTON.Play();
        _requestRunning = true;
        Chat.Service.Server.Run(new ResendEmailVerification(new ActionButton(resendVerificationButton)), _ =>
        {
            Dialog.Ok(Localization.Text("newsletter.send.title"), Localization.Text("newsletter.send.description"));
            _requestRunning = false;
        }, _ => _requestRunning = false);
    }

    private void Withdraw()
    {
        if (_requestRunning) return;
        Sound.BUTTON.Play();
        _requestRunning = true;
        Chat.Service.Server.Run(new DeleteEmail(new ActionButton(cancelVerificationButton)), _ => _requestRunning = false, _ => _requestRunning = false);
    }
}
