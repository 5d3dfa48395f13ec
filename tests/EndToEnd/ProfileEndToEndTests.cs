/*
 * Plays profile, settings and e-mail flows through whole clients, and restarts one client to see
 * what outlasts a session. The first class takes two clients from ChatEndToEndTests.Pair, while
 * the second runs one client twice through Twice. The drivers are dynamic, so their methods are
 * bound at run time and the results are cast before they reach an assertion. Presses are followed
 * by waits for the visible result, because the answers come from the server. Both classes share
 * one xUnit collection and therefore do not run in parallel with each other.
 */
using LocalServer;

namespace EndToEnd;

/// <summary>Profiles, achievements, medals, the settings window and the e-mail pages of whole clients against the local server.</summary>
[Collection(nameof(TwoClients))]
public sealed class ProfileEndToEndTests
{
    [Fact]
    public void A_opens_Bs_profile_from_the_friends_list_asks_for_friendship_and_writes_from_the_profile()
    {
        using var p = new ChatEndToEndTests.Pair();
        var a = p.A;
        a.OpenOverview(friends: true);
        // B is no friend yet: found through the search, then opened from the row.
        a.TypeSearch("Rider 2");
        a.OpenProfileFromFriends("Rider 2");
        // The button tells the state of the friendship: the add button must be there before it is
        // pressed, and the cancel button appears once the request is placed.
        a.WaitUntilFriendButton("addFriendButton");
        a.PressProfileButton("addFriendButton");
        a.WaitUntilFriendButton("cancelRequestButton");
        p.B.OpenOverview(friends: true);
        p.B.WaitUntilFriendRows("Rider|pending|online");

        a.PressProfileButton("messageButton");
        a.WaitUntilPageOpen("Rider 2");
        Assert.Empty((string[])a.Errors());
    }

    [Fact]
    public void A_built_in_rider_shows_the_club_in_the_friends_row_and_an_avatar_on_the_profile()
    {
        using var p = new ChatEndToEndTests.Pair();
        var a = p.A;
        a.OpenOverview(friends: true);
        a.WaitUntilFriendClub("Road Hawk", "Night Owls");
        a.OpenProfileFromFriends("Road Hawk");
        a.WaitUntilProfileShowsAvatar();
        // Read only after the avatar is shown, when a warning about its look would have been
        // logged.
        string[] warnings = a.Warnings();
        Assert.DoesNotContain(warnings, w => w.Contains("has no avatar look", StringComparison.Ordinal));
    }

    [Fact]
    public void A_opens_the_own_profile_its_achievements_marked_read_its_medals_and_the_garage()
    {
        using var p = new ChatEndToEndTests.Pair();
        var a = p.A;
        // Fixes the starting point: without an unread achievement, the later wait for 0 would hold
        // without the page doing anything.
        Assert.Equal(1, (int)a.UnreadAchievements);
        a.OpenOwnProfile();
        a.PressProfileButton("achievementsButton");
        a.WaitUntilAchievementRows(1);
        a.WaitUntilUnreadAchievements(0);
        // Returns to the profile, where the next button is pressed; the same goes for the Back
        // after the medals.
        a.Back();
        a.PressProfileButton("medalsButton");
        a.WaitUntilMedals();
        Assert.Equal("2 / 13", (string)a.MedalProgress());
        a.Back();
        a.PressProfileButton("bikesButton");
        a.WaitUntilGarage();
        Assert.Empty((string[])a.Errors());
    }

    [Fact]
    public void B_adds_an_e_mail_address_resends_the_verification_and_withdraws_it()
    {
        using var p = new ChatEndToEndTests.Pair();
        var b = p.B;
        // The text is the address, a bar and the verification state, so nothing before the bar
        // means no address is stored.
        Assert.Equal("|waiting", (string)b.Mail());
        b.OpenSettings();
        b.PressAccountButton("emailButton");
        b.WaitUntilEmailCreatePage();
        b.TypeEmail("rider2@example.org", true);
        b.PressEmailButton("send");
        b.WaitUntilDialog("email.registered.title");
        b.PressDialog(1);
        b.WaitUntilMail("rider2@example.org|waiting");

        // The answer put the server's newsletter state (none) into the consent box: consent again to re-send.
        b.TypeEmail("rider2@example.org", true);
        b.PressEmailButton("resend");
        b.WaitUntilDialog("newsletter.send.title");
        b.PressDialog(1);

        // Withdrawing is tried with the consent box cleared, unlike the two sends above.
        b.TypeEmail("rider2@example.org", false);
        b.PressEmailButton("withdraw");
        b.WaitUntilMail("|waiting");
        Assert.Empty((string[])b.Errors());
    }
}

/// <summary>One client started twice on the same data folder, so the second start is the same player's next one.</summary>
[Collection(nameof(TwoClients))]
public sealed class RestartEndToEndTests
{
    /// <summary>
    /// Runs two clients one after the other against one server and one data folder. The first is
    /// disposed before the second loads, so what the second sees must come from the server or the
    /// folder.
    /// </summary>
    private static void Twice(Action<dynamic> first, Action<dynamic> second)
    {
        var harness = ClientRig.Sync(() => ServerHarness.StartAsync(null, new Dictionary<string, string>
        {
            ["models.json"] = File.ReadAllText(Path.Combine(LocalGameServerOptions.DefaultFixtureDirectory, "models.json")),
        }));
        // The random part keeps runs apart, so a folder left behind by an earlier run is not
        // picked up.
        var folder = Path.Combine(Path.GetTempPath(), "e2e-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = (IDisposable)ChatClientDriver.Load(harness.Server.Endpoint, folder)) first(run);
            using (var run = (IDisposable)ChatClientDriver.Load(harness.Server.Endpoint, folder)) second(run);
        }
        finally
        {
            ClientRig.Sync(async () => await harness.DisposeAsync());
            // Cleaning up is a courtesy: a file still in use or a folder that was not created must
            // not turn a passed test into a failed one.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_server_switch_toggled_in_the_settings_is_in_the_user_model_after_a_restart()
    {
        Twice(a =>
        {
            // The switch has to start off, or finding it on after the restart would prove nothing.
            Assert.False((bool)a.Switch("friendlist"));
            a.OpenSettings("Settings");
            a.PressSwitch("friendlist");
            a.WaitUntilSwitch("friendlist", true);
        }, a => Assert.True((bool)a.Switch("friendlist")));
    }

    [Fact]
    public void A_scheduled_deletion_quits_the_app_and_the_next_start_offers_to_cancel_it()
    {
        Twice(a =>
        {
            a.OpenSettings();
            a.PressAccountButton("deleteButton");
            a.WaitUntilDialog("deleteAccountDialogTitle");
            a.PressDialog(1);
            a.WaitUntilQuit();
        }, a => a.WaitUntilCancelDeletion());
    }
}
