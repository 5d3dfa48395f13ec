using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.locale;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.social.email;
using tolvApp.ui;

namespace tolvApp.social.settings;

/// <summary>The account tab: the user id, the e-mail address and its state, deletion, support, terms and privacy.</summary>
public sealed class AccountPage : AFullscreenSubpage
{
    public Label? userIdHint, email, emailVerificationStatus;
    public Button? deleteButton, emailButton, supportButton, termsButton, privacyButton;

    public override string GetTitle() => Localization.Text("account");

    protected override void Awake()
    {
        deleteButton?.OnClick.AddListener(() =>
        {
            Sound.BUTTON.Play();
            Dialog.Show(Localization.Text("deleteAccountDialogTitle"), Localization.Text("deleteAccountDialogText"),
                Localization.Text("deleteAccount"), ScheduleDeletion, Localization.Text("cancel"), null);
        });
        supportButton?.OnClick.AddListener(OpenSupport);
        termsButton?.OnClick.AddListener(() => App.OpenExternalSite("terms" + SiteSuffix(), null));
        privacyButton?.OnClick.AddListener(() => App.OpenExternalSite("privacy" + SiteSuffix(), null));
    }

    protected override void OnEnable() => User.Changed += OnUserChanged;

    protected override void OnDisable() => User.Changed -= OnUserChanged;

    /// <summary>German players get the German pages; everyone else the English ones.</summary>
    public static string SiteSuffix() =>
        Locale.CurrentLanguage?.TwoLetterIsoLanguageName == Locale.German.TwoLetterIsoLanguageName ? "_de" : "_en";

    private void OnUserChanged()
    {
        if (Models.user is not { } user) return;
        if (userIdHint != null) userIdHint.Text = UserIdText(user.userID);
        var address = user.mail?.address;
        var has = !string.IsNullOrEmpty(address);
        // The address is the player's own input.
        if (email != null) email.Text = has ? address!.NoParse() : Localization.Text("email.none");
        if (emailVerificationStatus != null)
            emailVerificationStatus.Text = has ? Localization.Text("email.verification." + (user.mail!.verified ? "done" : "waiting")) : "";
        if (emailButton == null) return;
        emailButton.OnClick.RemoveAllListeners();
        var verified = has && user.mail!.verified;
        emailButton.OnClick.AddListener(verified ? EmailPages.OpenEdit : EmailPages.OpenCreate);
    }

    // The shipped text stands in while the server's table lacks it.
    private static string UserIdText(int userID)
    {
        var id = userID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Localization.TryText("settings.account.userid", "userID", id)
               ?? Localization.Text("settings.account.userid").Replace("&&userID&&", id, StringComparison.Ordinal);
    }

    private void ScheduleDeletion()
    {
        Chat.Service.Server.Run(new ScheduleUserDeletion(new ActionButton(deleteButton)), _ => App.Quit());
    }

    private void OpenSupport()
    {
        Chat.Service.Server.Run(new GetSupportLink(new ActionButton(supportButton)), r => App.OpenURL(r.url));
    }
}
