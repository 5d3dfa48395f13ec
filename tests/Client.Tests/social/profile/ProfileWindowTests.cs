using Client.Tests.TestSupport;
using LocalServer;
using TestSupport;
using static Client.Tests.social.chat.ChatWindowTests;

namespace Client.Tests.social.profile;

/// <summary>The own profile, its achievements and medals, and the settings window's tabs in the real window.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class ProfileWindowTests
{
    private static readonly (int R, int G, int B) ChatButton = (70, 110, 170), Bar = (38, 41, 54), Card = (48, 52, 68),
        TabOn = (70, 110, 170), Progress = (90, 170, 90);

    /// <summary>Clicks until the picture shows what the click leads to; a slow frame may miss one click.</summary>
    private static Screenshot Click(XvfbSession x, ClientProcess client, (int X, int Y) at, Func<Screenshot, bool> seen, string what, string shot)
    {
        var (cx, cy) = at;
        for (var attempt = 0; attempt < 4; attempt++)
        {
            Xdo(x.Display, $"mousemove --sync {cx} {cy} sleep 0.3 mousedown 1 sleep 0.5 mouseup 1");
            if (TryWaitFor(x, client, seen, TimeSpan.FromSeconds(5), shot) is { } s) return s;
        }
        throw new Xunit.Sdk.XunitException(what + " was not shown (last picture: " + Path.Combine(Shots, shot) + ")\n" + client.Output);
    }

    [WindowTheory]
    [InlineData("en")]
    [InlineData("de")]
    public void The_profile_pages_and_the_settings_tabs_draw(string language)
    {
        var server = Task.Run(() => LocalGameServer.StartAsync(new LocalGameServerOptions { Port = 0, FixtureDirectory = QuietFixture.Directory })).GetAwaiter().GetResult();
        var data = Path.Combine(Path.GetTempPath(), "window-profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Shots);
        var p = "profile-" + language + "-";
        try
        {
            using var x = new XvfbSession();
            using var client = new ClientProcess(x.Display, $"--window 1280x720 --exit-after 90 --lang {language} --data-dir \"{data}\" --endpoint {server.Endpoint}");
            WaitFor(x, client, s => IsHomeChatButton(s[1110, 30]), "the home view", p + "0-home.png");
            // The display keeps above the banner shown at home; the pages hide the banner and take the whole window.

            // The player's logo at the top left opens the own profile.
            var own = Click(x, client, BannerLayout.At(58, 58), s => Near(Bar, s[400, 40]) && Near(Card, s[640, 400]), "the own profile", p + "1-own.png");
            Assert.True(own.DistinctColours() > 8, "the profile page is blank");
            Click(x, client, (128, 677), s => Near(Progress, s[200, 270]), "the achievements with a bar in progress", p + "2-achievements.png");
            Click(x, client, (85, 40), s => Near(Card, s[640, 400]), "the own profile again", p + "3-back.png");
            Click(x, client, (384, 677), s => !Near(Card, s[640, 400]) && Near(Bar, s[400, 40]), "the medals", p + "4-medals.png");
            Click(x, client, (1194, 40), s => IsHomeChatButton(s[1110, 30]), "the home view again", p + "5-home.png");

            // The display's sub-menu: rankings, reports, settings.
            Click(x, client, BannerLayout.At(1200, 479, BannerLayout.Side.Right), s => Near(TabOn, s[80, 100]), "the settings window on its account tab", p + "6-account.png");
            Click(x, client, (640, 124), s => Near(TabOn, s[480, 100]) && !Near(TabOn, s[80, 100]), "the switches tab", p + "7-switches.png");
            Click(x, client, (1040, 124), s => Near(TabOn, s[880, 100]) && Near(ChatButton, s[1150, 195]), "the audio tab", p + "8-audio.png");
            Click(x, client, (240, 124), s => Near(TabOn, s[80, 100]), "the account tab again", p + "9-account.png");
            // The fixture player's address is verified: the edit page.
            Click(x, client, (1060, 275), s => Near(Card, s[640, 200]) && Near(ChatButton, s[440, 420]), "the e-mail edit page", p + "10-email.png");
        }
        finally
        {
            Task.Run(server.StopAsync).Wait(TimeSpan.FromSeconds(5));
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
