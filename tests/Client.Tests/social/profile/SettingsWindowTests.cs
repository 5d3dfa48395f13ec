/*
 * Drives the settings window with its account, switches and audio tabs. Each test pushes a user,
 * opens the window, finds a row or page by type and setting name, and then presses controls as a
 * player would. Results are read from where they end up: the device store for volumes, the user
 * store and a hook for server switches, a list of opened addresses for links, and the runtime's
 * quit flag for deletion and language change. Dialogs and server requests are answered by the
 * test, so the state before and after each answer can be checked.
 */
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.locale;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.social.email;
using tolvApp.social.profile;
using tolvApp.social.settings;
using tolvApp.ui;
using Type = tolvApp.social.settings.SettingsPageController.SettingsSubPageType;

namespace Client.Tests.social.profile;

// Sets the threads' default culture, which is the process's.
[Collection("ProcessWide")]
public sealed class SettingsWindowTests : IDisposable
{
    private readonly SocialPagesRig _rig = new();
    /// <summary>
    /// Collects what would have gone to the browser, in the absolute form that the Uri type gives.
    /// </summary>
    private readonly List<string> _opened = new();

    public SettingsWindowTests()
    {
        SocialPagesRig.PushConstants(c =>
        {
            // Only English and German addresses exist here, so any other language has to fall back
            // to one of them.
            foreach (var k in new[] { "terms_en", "terms_de", "privacy_en", "privacy_de" }) c.game.urls[k] = "https://game.test/" + k;
        });
        App.UrlOpener = u => _opened.Add(u.AbsoluteUri);
        // Looks the constants up at each call instead of capturing them now, and yields null while
        // there are none.
        _rig.F.Context.App.TryGetUrl = key => Models.con?.game.TryGetUrl(key);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A user must be pushed before this call, which is why every test does so first and can choose
    /// that user's mail and settings.
    /// </summary>
    private SettingsPageController Open()
    {
        ProfileOpener.OpenSettings();
        _rig.Frames();
        return _rig.Shown<SettingsPageController>();
    }

    /// <summary>
    /// T has to be the class of the page registered for the type. Any other class gives null, which
    /// shows up only where the result is used.
    /// </summary>
    private static T Tab<T>(SettingsPageController w, Type type) where T : class => (w.Page(type) as T)!;

    /// <summary>
    /// Inactive nodes are included, so a row is found even while its tab is hidden. Single throws
    /// if the name is missing or occurs twice.
    /// </summary>
    private static RangeSetting Volume(SettingsPageController w, string name) =>
        w.Page(Type.Audio)!.Node.GetComponentsInChildren<RangeSetting>(includeInactive: true).Single(r => r.SettingName == name);

    private static ToggleSetting Switch(SettingsPageController w, string name) =>
        w.Page(Type.Settings)!.Node.GetComponentsInChildren<ToggleSetting>(includeInactive: true).Single(r => r.SettingName == name);

    // ---- window and tabs ----

    [Fact]
    public void The_window_starts_on_the_account_tab_and_each_tab_shows_its_page_and_title()
    {
        SocialPagesRig.PushUser();
        var w = Open();
        // The entries are ordered account, switches, audio, so the flags tell which one page is
        // active.
        Assert.Equal([true, false, false], w.pageAndToggleByTypes.Select(e => e.Page.Node.ActiveSelf));
        Assert.Equal(Localization.Text("account"), w.titleBar!.title!.Text);
        Assert.StartsWith("v", w.versionDisplay!.Text);

        w.ShowPage(Type.Audio);
        Assert.Equal([false, false, true], w.pageAndToggleByTypes.Select(e => e.Page.Node.ActiveSelf));
        Assert.Equal(Localization.Text("setting_volume"), w.titleBar.title.Text);
        Assert.Equal(Localization.Text("setting_music"), Volume(w, "music").label!.Text);
        Assert.Equal(Localization.Text("setting_music_hint"), Volume(w, "music").hint!.Text);
    }

    [Fact]
    public void A_new_text_table_relabels_the_shown_rows()
    {
        SocialPagesRig.PushUser();
        var w = Open();
        w.ShowPage(Type.Settings);
        Localization.MaybeUpdate(new Localization(new Dictionary<string, string> { ["setting_friendlist"] = "Freunde" }, 2));
        // The window stays open and the tab is not shown again, so the row has to renew its label
        // by itself.
        Localization.FireIfUpdated();
        Assert.Equal("Freunde", Switch(w, "friendlist").label!.Text);
    }

    // ---- volumes ----

    public static TheoryData<string, int, bool, bool> Steps => new()
    {
        // row, volume, up enabled, down enabled
        { "music", 10, false, true },
        { "sound", 0, true, false },
        { "ambience", 5, true, true },
    };

    [Theory, MemberData(nameof(Steps))]
    public void A_volume_row_allows_the_steps_within_0_to_10(string row, int volume, bool up, bool down)
    {
        SocialPagesRig.PushUser();
        var w = Open();
        w.ShowPage(Type.Audio);
        var r = Volume(w, row);
        // The value is set on the setting behind the row, not through its buttons, so this also
        // checks that the row follows outside changes.
        r.audioSetting!.Value = volume;
        Assert.Equal(volume.ToString(), r.display!.Text);
        Assert.Equal((up, down), (r.up!.Interactable, r.down!.Interactable));
    }

    [Fact]
    public void Stepping_stores_the_volume_for_the_next_start_and_stops_at_the_ends()
    {
        SocialPagesRig.PushUser();
        var w = Open();
        w.ShowPage(Type.Audio);
        var music = Volume(w, "music");
        Assert.Equal("5", music.display!.Text);
        // Seven steps up from 5 would reach 12, so the last two presses must have no effect.
        for (var i = 0; i < 7; i++) music.up!.Press();
        Assert.Equal("10", music.display.Text);
        Assert.Equal(10, SoundChannel.Music.Volume);
        // The default of -1 lies outside 0 to 10, so a volume that was never stored cannot pass
        // for a stored one.
        Assert.Equal(10, AudioPorts.Current.DeviceStore.GetInt(SoundChannel.Music.DataStoreName, -1));
        music.down!.Press();
        Assert.Equal(9, AudioPorts.Current.DeviceStore.GetInt(SoundChannel.Music.DataStoreName, -1));
    }

    // ---- server switches ----

    [Fact]
    public void A_switch_shows_the_servers_value_without_sending_and_a_toggle_sends_and_stores_it()
    {
        SocialPagesRig.PushUser(u => u.settings["friendlist"] = true);
        var w = Open();
        w.ShowPage(Type.Settings);
        var row = Switch(w, "friendlist");
        Assert.True(row.toggle!.isOn);
        Assert.False(Switch(w, "pushMessages").toggle!.isOn);
        // Filling the toggles from the user's settings must not count as a player's change, or
        // opening the tab would send every value back.
        Assert.Empty(_rig.Server.Requests);

        var sent = new List<string>();
        // The hook is installed after the tab is shown, so it records only the press below.
        // Switching off goes out as "friendlist=0", and the same 0 is stored locally.
        _rig.F.Context.Models.RunModifyUserSystem = (n, v) => sent.Add(n + "=" + v);
        row.toggle.button!.Press();
        Assert.Equal(["friendlist=0"], sent);
        Assert.Equal(0, ModelPorts.Current.UserStore.GetInt(Settings.FRIENDLIST.dataStoreName, -1));
    }

    // ---- account ----

    public static TheoryData<string, bool, string, string, bool> Mails => new()
    {
        // address, verified, address text, status key, edit page
        { "", false, "email.none", "", false },
        { "rider@example.org", false, "rider@example.org", "email.verification.waiting", false },
        { "rider@example.org", true, "rider@example.org", "email.verification.done", true },
    };

    /// <summary>
    /// The third column is a text key only in the row without an address; in the others it is the
    /// address itself. An empty status key means that the status label must be empty.
    /// </summary>
    [Theory, MemberData(nameof(Mails))]
    public void The_account_tab_shows_the_address_state_and_opens_the_matching_page(string address, bool verified, string shown, string status, bool edit)
    {
        SocialPagesRig.PushUser(u => u.mail = new User.Email { address = address, verified = verified });
        var w = Open();
        var account = Tab<AccountPage>(w, Type.Account);
        Assert.Contains("1001", account.userIdHint!.Text);
        Assert.Contains(address.Length == 0 ? Localization.Text(shown) : shown, account.email!.Text);
        Assert.Equal(status.Length == 0 ? "" : Localization.Text(status), account.emailVerificationStatus!.Text);

        account.emailButton!.Press();
        _rig.Frames();
        Assert.Equal(edit, _rig.IsShown<EmailEditPage>());
        Assert.Equal(!edit, _rig.IsShown<EmailCreatePage>());
    }

    [Theory]
    [InlineData("de", "https://game.test/terms_de")]
    [InlineData("es", "https://game.test/terms_en")]
    [InlineData("en", "https://game.test/terms_en")]
    public void The_terms_open_in_german_for_german_players_and_in_english_for_the_rest(string language, string url)
    {
        // The language has to be set before the window opens and the buttons are pressed. Spanish
        // has no terms of its own here and gets the English ones.
        Locale.Init(language);
        SocialPagesRig.PushUser();
        var account = Tab<AccountPage>(Open(), Type.Account);
        account.termsButton!.Press();
        account.privacyButton!.Press();
        // The privacy address differs from the terms address only in that one word, so it is
        // derived from the same row: terms_de becomes privacy_de.
        Assert.Equal([url, url.Replace("terms", "privacy")], _opened);
    }

    /// <summary>
    /// The rows cover two schemes that are not web schemes, a rooted path and an empty text. On
    /// Unix, .NET parses a rooted path as an absolute file URI, so successful parsing alone does
    /// not make it a web address.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/support/page")]
    [InlineData("")]
    public void A_support_link_that_is_not_a_web_address_is_logged_and_not_opened(string url)
    {
        SocialPagesRig.PushUser();
        var account = Tab<AccountPage>(Open(), Type.Account);
        account.supportButton!.Press();
        _rig.Server.Only("getSupportLink").Succeed(new GetSupportLink.Result { url = url });
        Assert.Empty(_opened);
        Assert.Single(_rig.F.Log, e => e.Message.Contains("not opening an address"));
        Assert.False(_rig.F.Runtime.QuitRequested);
    }

    [Fact]
    public void A_web_support_link_opens()
    {
        SocialPagesRig.PushUser();
        var account = Tab<AccountPage>(Open(), Type.Account);
        account.supportButton!.Press();
        // Plain http with an explicit port is accepted too, so https is not required.
        _rig.Server.Only("getSupportLink").Succeed(new GetSupportLink.Result { url = "http://127.0.0.1:5000/support" });
        Assert.Equal(["http://127.0.0.1:5000/support"], _opened);
    }

    [Fact]
    public void A_confirmed_deletion_quits_once_the_server_accepted_it()
    {
        SocialPagesRig.PushUser();
        var account = Tab<AccountPage>(Open(), Type.Account);
        account.deleteButton!.Press();
        _rig.Frames();
        Assert.Equal(Localization.Text("deleteAccountDialogTitle"), _rig.Dialog.Shown!.title);
        _rig.Dialog.btn1!.Press();
        var sent = _rig.Server.Only("scheduleUserDeletion");
        Assert.False(_rig.F.Runtime.QuitRequested);
        sent.Fail();
        // A refused request must leave the app running, and the button must work again for the
        // second attempt below.
        Assert.False(_rig.F.Runtime.QuitRequested, "a refused deletion quit the app");

        account.deleteButton.Press();
        _rig.Frames();
        _rig.Dialog.btn1.Press();
        _rig.Server.Requests.Last(r => r.Name == "scheduleUserDeletion").Succeed(new DefaultResult());
        Assert.True(_rig.F.Runtime.QuitRequested);
    }

    // ---- language ----

    private sealed class RecordingSettings(Engine.Core.Runtime runtime) : IDeviceSettings
    {
        /// <summary>
        /// The third value is the quit flag at the moment of writing, which makes the order of
        /// storing and quitting visible afterwards.
        /// </summary>
        public readonly List<(string Key, string Value, bool QuitAlready)> Stored = new();
        /// <summary>
        /// Returns the default every time, so a language stored by the test is never read back.
        /// </summary>
        public string? GetString(string key, string? defaultValue) => defaultValue;
        public void SetString(string key, string value) => Stored.Add((key, value, runtime.QuitRequested));
    }

    [Fact]
    public void Confirming_a_new_language_stores_it_before_the_app_quits()
    {
        var settings = new RecordingSettings(_rig.F.Runtime);
        _rig.F.Context.Utilities.DeviceSettings = settings;
        Locale.Init("en");
        SocialPagesRig.PushUser();
        var w = Open();
        var language = w.Page(Type.Account)!.Node.GetComponent<LanguageSetting>()!;
        Assert.Equal(["English", "Deutsch", "Español", "Français"], language.languages!.Options.Select(o => o.Text));

        // Choosing the language already in use is no change and must not ask.
        language.languages.Value = 0;
        _rig.Frames();
        Assert.Null(_rig.Dialog.Shown);

        language.languages.Value = 1;
        _rig.Frames();
        Assert.Equal(Localization.Text("settings.language.change.title"), _rig.Dialog.Shown!.title);
        // Until the dialog is confirmed, the choice exists only in the drop-down.
        Assert.Empty(settings.Stored);
        _rig.Dialog.btn1!.Press();
        // The false says that quitting had not been requested when the language was written. In
        // the reverse order the app could end before the choice is stored.
        Assert.Equal([(Locale.LanguageDataStoreKey, "de", false)], settings.Stored);
        Assert.True(_rig.F.Runtime.QuitRequested);
        Assert.Equal(1, language.CurrentIndex);
    }

    [Fact]
    public void Declining_a_new_language_puts_the_selection_back()
    {
        Locale.Init("en");
        SocialPagesRig.PushUser();
        var language = Open().Page(Type.Account)!.Node.GetComponent<LanguageSetting>()!;
        language.languages!.Value = 3;
        _rig.Frames();
        _rig.Dialog.btn2!.Press();
        // Index 3 was Français; declining returns to index 0, English, with the current language
        // untouched and no quit requested.
        Assert.Equal(0, language.languages.Value);
        Assert.Equal(Locale.English, Locale.CurrentLanguage);
        Assert.False(_rig.F.Runtime.QuitRequested);
    }
}
