/*
 * Drives the real client on a virtual X display against a game server started inside the test
 * process, taking one new player through registration, the avatar builder and the checkout. Each
 * step sends input at fixed coordinates of a 1280x720 window and then polls screenshots until
 * chosen pixels have the expected colour. The steps build on each other, so a click only makes
 * sense on the page that the step before it brought up. The new name and the bought trousers are
 * also read from the server's accounts, which shows that the requests arrived and not just that
 * the picture changed.
 */
using Client.Tests.TestSupport;
using LocalServer;
using TestSupport;
using static Client.Tests.social.chat.ChatWindowTests;

namespace Client.Tests.social.avatar;

/// <summary>A new player's way through the terms and avatar creation, then the builder and its checkout, in the real window.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class AvatarWindowTests
{
    private static readonly (int R, int G, int B) ChatButton = (70, 110, 170), Page = (26, 28, 38), Card = (48, 52, 68),
        TermsBox = (40, 46, 64), Accept = (230, 140, 40), Cart = (200, 150, 40);

    /// <summary>
    /// Clicks until the picture shows the result: up to four clicks, each followed by a wait of at
    /// most 5 seconds, so a lost click is made up for. The condition is first tested after a click,
    /// so it has to be false on the page before; otherwise the step passes without the click having
    /// done anything.
    /// </summary>
    private static Screenshot Click(XvfbSession x, ClientProcess client, int cx, int cy, Func<Screenshot, bool> seen, string what, string shot)
    {
        for (var attempt = 0; attempt < 4; attempt++)
        {
            Xdo(x.Display, $"mousemove --sync {cx} {cy} sleep 0.3 mousedown 1 sleep 0.3 mouseup 1");
            if (TryWaitFor(x, client, seen, TimeSpan.FromSeconds(5), shot) is { } s) return s;
        }
        throw new Xunit.Sdk.XunitException(what + " was not shown (last picture: " + Path.Combine(Shots, shot) + ")\n" + client.Output);
    }

    // A new player's own profile and avatar builder each show their tip once; its OK button goes on.
    private static void TapTipAway(XvfbSession x, ClientProcess client, string shot)
    {
        // No tip within 3 seconds is fine and ends the method. The pixel at 640,449 lies on the
        // tip's button, so it is both the sign to look for and the place to click.
        if (TryWaitFor(x, client, s => Near(Accept, s[640, 449], 30), TimeSpan.FromSeconds(3), shot) == null) return;
        Click(x, client, 640, 449, s => !Near(Accept, s[640, 449], 30), "the tip tapped away", shot);
    }

    [WindowFact]
    public void A_new_player_registers_and_dresses_the_avatar()
    {
        // Port 0 lets the system pick a free port; the client gets the real one through
        // server.Endpoint.
        var server = Task.Run(() => LocalGameServer.StartAsync(new LocalGameServerOptions
        {
            Port = 0, FixtureDirectory = QuietFixture.Directory, NewDevicesMustRegister = true,
        })).GetAwaiter().GetResult();
        var data = Path.Combine(Path.GetTempPath(), "window-avatar-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Shots);
        const string p = "avatar-";
        try
        {
            // Both are disposed at the end of the try block, the client first, so it is gone
            // before the finally block stops the server and deletes the data directory.
            using var x = new XvfbSession();
            using var client = new ClientProcess(x.Display, $"--window 1280x720 --exit-after 120 --data-dir \"{data}\" --endpoint {server.Endpoint}");
            WaitFor(x, client, s => Near(TermsBox, s[300, 200]) && Near(Accept, s[560, 490]), "the terms panel", p + "1-terms.png");

            // Creation: the page proposes a name; a too short one shows the length error.
            Click(x, client, 560, 490, s => Near(Page, s[20, 700]) && Near(Card, s[1100, 180]), "the avatar creation page", p + "2-creation.png");
            Click(x, client, 734, 227, s => Near((240, 240, 246), s[1100, 266]), "the name editor", p + "3-name-editor.png");
            Xdo(x.Display, "mousemove --sync 880 266 sleep 0.2 mousedown 1 sleep 0.3 mouseup 1 sleep 0.5 key --delay 150 ctrl+a BackSpace sleep 0.3 type --delay 150 ab");
            var error = WaitFor(x, client, s => s.Share(240, 110, 100, 40) > 0.00005, "the name length error", p + "4-creation-name-error.png");
            Assert.True(error.DistinctColours() > 8);
            // The field still holds ab, so this makes abZorro, the name looked up in the accounts
            // below.
            Xdo(x.Display, "type --delay 150 Zorro");
            Click(x, client, 1060, 650, s => IsHomeChatButton(s[1110, 30]), "the home view after registering", p + "5-home.png");
            Assert.Contains(server.Accounts.All, a => a.Name == "abZorro");

            // The builder from the own profile: a shirt and trousers into the cart, then the checkout.
            Click(x, client, 58, 58, s => Near(Card, s[640, 400]), "the own profile from the player's logo", p + "6-profile.png");
            TapTipAway(x, client, p + "6-profile-tip.png");
            Click(x, client, 1152, 677, s => Near(Card, s[45, 105]) && Near(Card, s[505, 105]), "the avatar builder", p + "7-builder.png");
            TapTipAway(x, client, p + "7-builder-tip.png");
            Click(x, client, 870, 272, s => Near(Cart, s[948, 615]), "the shirt's buy button", p + "8-selected.png");
            // The tolerance of 4 matters: this colour is just 10, 11 and 14 away from Card, so a
            // loose match could take one for the other.
            Click(x, client, 1040, 642, s => Near((38, 41, 54), s[948, 615], 4), "the shirt in the cart", p + "9-bought.png");
            Click(x, client, 1195, 642, s => Near(ChatButton, s[558, 600]), "the tabs with the shirts tab on", p + "10-tabs.png");
            Click(x, client, 681, 635, s => Near(ChatButton, s[640, 600]), "the trousers tab", p + "11-pants.png");
            Click(x, client, 870, 272, s => Near(Cart, s[948, 615]), "the trousers' buy button", p + "12-selected.png");
            Click(x, client, 1040, 642, s => Near((38, 41, 54), s[948, 615], 4), "the trousers in the cart", p + "13-full-cart.png");
            Click(x, client, 250, 575, s => Near((38, 41, 54), s[500, 150], 4) && Near(Card, s[500, 400], 4), "the checkout", p + "14-checkout.png");
            Click(x, client, 960, 620, s => Near((1, 141, 82), s[700, 460]), "the purchase dialog", p + "15-confirm.png");
            Click(x, client, 790, 474, s => Near(Card, s[45, 105]) && Near(Card, s[505, 105]), "the builder after the purchase", p + "16-bought.png");
            var account = Assert.Single(server.Accounts.All);
            Assert.Contains("\"legs\":21", account.World.Model("user")!["image"]!.ToString());
        }
        finally
        {
            // The wait is capped at 5 seconds, and a directory that can't be deleted is left
            // behind rather than failing the test.
            Task.Run(server.StopAsync).Wait(TimeSpan.FromSeconds(5));
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
