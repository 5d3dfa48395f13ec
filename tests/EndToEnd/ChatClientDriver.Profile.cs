/*
 * Lets a test open, read and press the profile, achievements, medals, garage, settings, e-mail and
 * dialog views of the driven client. Public methods run their lambdas on the client's thread
 * through Call, or poll a condition there through WaitUntil, and find their page mostly with
 * Shown. A body needed by both a reading method and a waiting one sits in a private method ending
 * in "Here". Most presses return without waiting for their effect, so a test follows them with the
 * matching WaitUntil method.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.social.account;
using tolvApp.social.chat;
using tolvApp.social.email;
using tolvApp.social.profile;
using tolvApp.social.settings;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>The profile, settings and e-mail pages of the driven client, in plain values.</summary>
public sealed partial class ChatClientDriver
{
    /// <summary>
    /// Looks through inactive nodes as well and keeps the first component active in the hierarchy.
    /// Gives null while no such page is active or the lookup throws InvalidOperationException, so a
    /// wait keeps polling instead of failing. Call it only on the client's thread.
    /// </summary>
    private static T? Shown<T>() where T : Component
    {
        try { return Fullscreen.GetInstance().Node.GetComponentsInChildren<T>(includeInactive: true).FirstOrDefault(p => p.Node.ActiveInHierarchy); }
        catch (InvalidOperationException) { return null; }
    }

    private void WaitUntilShown<T>() where T : Component => WaitUntil(() => Shown<T>() != null, typeof(T).Name + " shown");

    /// <summary>Opens a friend's profile from their row in the friends tab.</summary>
    public void OpenProfileFromFriends(string name)
    {
        // The friends tab must be open already. The wait comes first because the press below uses
        // First, which throws when the row is not there yet.
        WaitUntil(() => Tab<FriendListPageController>()?.Node.GetComponentsInChildren<FriendListEntry>().Any(e => e.Data?.Name == name) == true,
            "the friend row of " + name);
        Call(() => Tab<FriendListPageController>()!.Node.GetComponentsInChildren<FriendListEntry>().First(e => e.Data?.Name == name).profileButton!.Press());
        // Compares the name too, so a profile still open for another player does not end the wait.
        WaitUntil(() => Shown<ProfilePageController>()?.User?.name == name, "the profile page of " + name);
    }

    /// <summary>Waits until a player's row in the friends tab names their club.</summary>
    public void WaitUntilFriendClub(string name, string club) => WaitUntil(() =>
        Tab<FriendListPageController>()?.Node.GetComponentsInChildren<FriendListEntry>().FirstOrDefault(e => e.Data?.Name == name)?.userGroupText?.Text.Contains(club, StringComparison.Ordinal) == true,
        "the friend row of " + name + " with the club " + club);

    /// <summary>Waits until the open profile's header draws an avatar composed from a look (not the neutral picture).</summary>
    public void WaitUntilProfileShowsAvatar() => WaitUntil(ProfileShowsAvatarHere, "the profile's avatar composed from the rider's look");

    /// <summary>
    /// One active image must have both a look and a composed picture. With no profile page shown
    /// the chain gives null, which "== true" turns into false.
    /// </summary>
    private bool ProfileShowsAvatarHere() =>
        Shown<ProfilePageController>()?.Node.GetComponentsInChildren<tolvApp.social.avatar.ProfileImage>().Any(i => i.Node.ActiveInHierarchy && i.CurrentLook != null && i.IsComposed) == true;

    /// <summary>
    /// Needs a loaded user model.
    /// </summary>
    public void OpenOwnProfile()
    {
        Call(() => UserHelpers.DisplayProfile(Models.user!));
        WaitUntilShown<MyProfilePageController>();
    }

    /// <summary>
    /// The order must match the buttons array in FriendButtonHere, which pairs the two by index: an
    /// active button at index 1 reads as "answerRequestButton". The names are also field names, so
    /// a result can be passed to PressProfileButton.
    /// </summary>
    private static readonly string[] FriendButtonNames = ["addFriendButton", "answerRequestButton", "cancelRequestButton", "removeFriendButton"];

    /// <summary>The friendship button the other player's profile shows.</summary>
    public string FriendButton() => Call(FriendButtonHere);

    /// <summary>
    /// Gives "" both without a profile page and with no button active. Several active buttons are
    /// joined by commas, so waiting for one name also checks that the other three are off.
    /// </summary>
    private static string FriendButtonHere()
    {
        var p = Shown<ProfilePageController>();
        if (p == null) return "";
        FooterButton?[] buttons = [p.addFriendButton, p.answerRequestButton, p.cancelRequestButton, p.removeFriendButton];
        return string.Join(",", FriendButtonNames.Where((_, i) => buttons[i]!.Node.ActiveSelf));
    }

    // Conditions run on the client's thread already: they read directly, never through Call.
    public void WaitUntilFriendButton(string name) => WaitUntil(() => FriendButtonHere() == name, "the friendship button " + name);

    /// <summary>Presses a footer button of the shown profile page by its field name.</summary>
    public void PressProfileButton(string field) => Call(() =>
    {
        // Another player's profile is tried first, then the user's own page. GetField finds public
        // fields only, and a wrong name fails on the client's thread and reaches the test through
        // Call.
        Component page = (Component?)Shown<ProfilePageController>() ?? Shown<MyProfilePageController>()!;
        var button = (FooterButton)page.GetType().GetField(field)!.GetValue(page)!;
        button.Button!.Press();
    });

    /// <summary>
    /// -1 means that there is no user model, as distinct from 0 unread.
    /// </summary>
    public int UnreadAchievements => Call(() => Models.user?.numUnreadAchievements ?? -1);

    /// <summary>
    /// A missing page compares null with the count, which is false, so even a count of 0 needs the
    /// page to be shown.
    /// </summary>
    public void WaitUntilAchievementRows(int count) =>
        WaitUntil(() => Shown<AchievementsPageController>()?.acvScroller?.Rows.Length == count, count + " achievement rows");

    public void WaitUntilUnreadAchievements(int count) => WaitUntil(() => Models.user?.numUnreadAchievements == count, count + " unread achievements");

    public string MedalProgress() => Call(() => Shown<MedalsPageController>()?.progressAmount?.Text ?? "");

    public void WaitUntilMedals() => WaitUntilShown<MedalsPageController>();

    public void WaitUntilGarage() => WaitUntilShown<tolvApp.shop.bikes.Garage>();

    // ---- settings and e-mail ----

    public void OpenSettings(string tab = "Account")
    {
        // ShowPage has to wait for the page, since Shown gives null before that. The tab must be
        // an exact, case-sensitive enum name.
        Call(ProfileOpener.OpenSettings);
        WaitUntilShown<SettingsPageController>();
        Call(() => Shown<SettingsPageController>()!.ShowPage(Enum.Parse<SettingsPageController.SettingsSubPageType>(tab)));
    }

    /// <summary>
    /// Single demands exactly one toggle of that name on the shown page.
    /// </summary>
    public void PressSwitch(string name) => Call(() =>
        Shown<SettingsPageController>()!.Node.GetComponentsInChildren<ToggleSetting>().Single(s => s.SettingName == name).toggle!.button!.Press());

    /// <summary>
    /// Without a user model neither on nor off matches, so waiting for off cannot pass early.
    /// Switch below reads false in that case.
    /// </summary>
    public void WaitUntilSwitch(string name, bool on) =>
        WaitUntil(() => Models.user?.settings.GetValueOrDefault(name) == on, "the server's switch " + name + " " + (on ? "on" : "off"));

    public bool Switch(string name) => Call(() => Models.user?.settings.GetValueOrDefault(name) ?? false);

    /// <summary>
    /// The account page must be shown, and the field must be a public one holding a Button.
    /// </summary>
    public void PressAccountButton(string field) => Call(() =>
    {
        var page = Shown<AccountPage>()!;
        ((Button)page.GetType().GetField(field)!.GetValue(page)!).Press();
    });

    public void WaitUntilEmailCreatePage() => WaitUntilShown<EmailCreatePage>();

    /// <summary>
    /// Only fills in the form; PressEmailButton submits it.
    /// </summary>
    public void TypeEmail(string text, bool consent) => Call(() =>
    {
        var p = Shown<EmailCreatePage>()!;
        p.emailInput!.Text = text;
        p.acceptToggle!.IsOn = consent;
    });

    /// <summary>"send", "resend" or "withdraw".</summary>
    public void PressEmailButton(string which) => Call(() =>
    {
        var p = Shown<EmailCreatePage>()!;
        var b = which switch { "send" => p.sendButton, "resend" => p.resendVerificationButton, _ => p.cancelVerificationButton };
        // Runs on the client's thread; Call catches a failed assertion and raises it in the test.
        Assert.True(b!.Node.ActiveSelf && b.Interactable, which + " is not offered");
        b.Press();
    });

    public string Mail() => Call(MailHere);

    /// <summary>
    /// Reads as "address|waiting" until the address is verified, and as "" when the user has no
    /// mail entry.
    /// </summary>
    private static string MailHere() => Models.user?.mail is { } m ? m.address + "|" + (m.verified ? "verified" : "waiting") : "";

    public void WaitUntilMail(string state) => WaitUntil(() => MailHere() == state, "the e-mail state " + state);

    public string DialogTitle() => Call(() => Dialog.Instance?.Shown?.title ?? "");

    /// <summary>
    /// Takes a localization key and compares its translated text, whereas DialogTitle returns the
    /// text itself.
    /// </summary>
    public void WaitUntilDialog(string key) => WaitUntil(() => Dialog.Instance?.Shown?.title == Localization.Text(key), "the dialog " + key);

    public void PressDialog(int button) => Call(() => (button == 1 ? Dialog.Instance!.btn1 : Dialog.Instance!.btn2)!.Press());

    /// <summary>
    /// The driver's loop does not stop on this flag, so the client still answers calls after asking
    /// to quit.
    /// </summary>
    public void WaitUntilQuit() => WaitUntil(() => _rig!.Runtime.QuitRequested, "the app quitting");

    public bool CancelDeletionShown => Call(CancelDeletionHere);

    /// <summary>
    /// Searches the roots of the loaded scenes instead of the Fullscreen node; a root without the
    /// panel yields null, which the pattern rejects.
    /// </summary>
    private static bool CancelDeletionHere() =>
        Runtime.Current.Scenes.LoadedScenes.SelectMany(s => s.Roots)
            .Select(r => r.GetComponentInChildren<CancelDeletionDialog>(includeInactive: true)).Any(d => d is { IsVisible: true });

    public void WaitUntilCancelDeletion() => WaitUntil(CancelDeletionHere, "the cancel-deletion panel");
}
