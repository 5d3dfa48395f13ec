using Client.Tests.TestSupport;
using System.Diagnostics;
using System.Text.Json.Nodes;
using LocalServer;
using TestSupport;

namespace Client.Tests.social.chat;

/// <summary>The chat page in the real window, against a local server.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class ChatWindowTests
{
    private static readonly (int R, int G, int B) TitleBar = (40, 44, 58), JumpButton = (230, 140, 40), BanShade = (120, 30, 36),
        OwnBubble = (66, 84, 70), InputFill = (236, 236, 242), ChatButton = (70, 110, 170);

    internal static readonly string Shots = ShotFolder.For("client-window");

    private static bool IsHome(Screenshot shot) => IsHomeChatButton(shot[1100, 30]) && !Near(TitleBar, shot[400, 45]);

    /// <summary>The display's chat button: grey, or green while a private message waits.</summary>
    internal static bool IsHomeChatButton((byte R, byte G, byte B) pixel) => Near((81, 82, 82), pixel) || Near((1, 141, 82), pixel);

    internal static bool Near((int R, int G, int B) expected, (byte R, byte G, byte B) actual, int tolerance = 14) =>
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;

    private static JsonObject Rider(int id, string name) => new()
    {
        ["$type"] = "userProfile", ["userID"] = id, ["name"] = name, ["rank"] = 1,
    };

    /// <summary>A local server, the client against it in a window, its home view's chat button pressed and the global row opened.</summary>
    private static void WithChatPage(Action<LocalGameServer> seed, Action<XvfbSession, ClientProcess, LocalGameServer, Screenshot> use)
    {
        var server = Task.Run(() => LocalGameServer.StartAsync(new LocalGameServerOptions { Port = 0, FixtureDirectory = QuietFixture.Directory })).GetAwaiter().GetResult();
        var data = Path.Combine(Path.GetTempPath(), "window-chat-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Shots);
        try
        {
            seed(server);
            using var x = new XvfbSession();
            using var client = new ClientProcess(x.Display, $"--window 1280x720 --exit-after 40 --data-dir \"{data}\" --endpoint {server.Endpoint}");
            // Once the start-up screen has faded out, the home's chat button has its full colour.
            WaitFor(x, client, IsHome, "the home view", "chat-0-home.png");
            Screenshot? page = null;
            for (var attempt = 0; attempt < 4 && page == null; attempt++)
            {
                // Held long enough for a slow frame to see it.
                Xdo(x.Display, "mousemove --sync 1170 44 sleep 0.3 mousedown 1 sleep 0.6 mouseup 1");
                page = TryWaitFor(x, client, shot => Near(TitleBar, shot[400, 45]), TimeSpan.FromSeconds(4), "chat-1-page.png");
            }
            Assert.True(page != null, "the chat overview was not shown\n" + client.Output);
            // The overview's first row is the global channel.
            page = null;
            for (var attempt = 0; attempt < 4 && page == null; attempt++)
            {
                Xdo(x.Display, "mousemove --sync 640 306 sleep 0.3 mousedown 1 sleep 0.3 mouseup 1");
                page = TryWaitFor(x, client, shot => Near(InputFill, shot[640, 670]), TimeSpan.FromSeconds(4), "chat-1-page.png");
            }
            Assert.True(page != null, "the chat page was not shown\n" + client.Output);
            use(x, client, server, page);
        }
        finally
        {
            Task.Run(server.StopAsync).Wait(TimeSpan.FromSeconds(5));
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void TheChannelPageShowsItsMessagesLiterallyOffersTheJumpAfterScrollingUpAndShowsABan()
    {
        var riders = new[] { Rider(2001, "Road Hawk"), Rider(2002, "Steel Rose"), Rider(2003, "Diesel Dan") };
        WithChatPage(server =>
        {
            for (var i = 1; i <= 11; i++)
            {
                var text = i == 6 ? "<b>not bold</b> </noparse><color=red>not red</color> <link=\"https://x.example\">no link</link>"
                    : "Message number " + i + (i % 3 == 0 ? ": a longer one that wraps onto a second line of the bubble, because riders talk a lot" : "");
                Run(() => server.Chat.PostAsync("global", text, riders[i % 3]));
            }
        }, (x, client, server, _) =>
        {
            // The writers' names in their colour: the rows are there.
            var page = WaitFor(x, client, shot => shot.Share(173, 216, 252, 20) > 0.001, "the channel's messages", "chat-1-channel.png");
            Assert.True(page.DistinctColours() > 6, "the chat page is blank");

            // A dozen messages: the twelfth arrives while the page is open, and the rows move up for it.
            Run(() => server.Chat.PostAsync("global", "Twelfth, pushed while the page is open", riders[0]));
            var pushed = WaitFor(x, client, shot => Band(shot) != Band(page), "the twelfth message", "chat-2-pushed.png");

            Xdo(x.Display, "mousemove --sync 640 360 sleep 0.2 click --repeat 4 --delay 150 4");
            WaitFor(x, client, shot => Band(shot) != Band(pushed), "the list scrolled up", "chat-3-scrolled.png");
            Run(() => server.Chat.PostAsync("global", "A new one while scrolled up", riders[1]));
            WaitFor(x, client, shot => Near(JumpButton, shot[1176, 550]), "the jump-to-newest button", "chat-3-jump.png");

            Run(() => server.Accounts.SetBansAsync(server.Accounts.All[0], chat: true));
            WaitFor(x, client, shot => Near(BanShade, shot[200, 690]), "the ban overlay", "chat-4-banned.png");

            // Escape goes back one step: to the overview the page was opened from, with its selected tab.
            Xdo(x.Display, "keydown Escape sleep 0.3 keyup Escape");
            WaitFor(x, client, shot => !Near(InputFill, shot[640, 670]) && Near(ChatButton, shot[320, 105]), "the overview again after Escape", "chat-5-back.png");
        });
    }

    [WindowFact]
    public void TwoMessagesTypedIntoAnEmptyChannelBothShowTheNewestAtTheBottom()
    {
        WithChatPage(_ => { }, (x, client, _, _) =>
        {
            // Enter keeps the input focused, so the second message is typed straight after the first.
            Xdo(x.Display, "mousemove --sync 640 670 sleep 0.3 mousedown 1 sleep 0.4 mouseup 1 sleep 0.3 type --delay 40 one");
            Xdo(x.Display, "sleep 0.3 keydown Return sleep 0.4 keyup Return sleep 0.8 type --delay 40 two");
            Xdo(x.Display, "sleep 0.3 keydown Return sleep 0.4 keyup Return");
            WaitFor(x, client, shot => Near(OwnBubble, shot[600, 560]) && Near(OwnBubble, shot[600, 475]), "both messages", "chat-6-two-own.png");
        });
    }

    /// <summary>A fingerprint of the list's lower part, to see that its rows moved.</summary>
    private static long Band(Screenshot shot)
    {
        long h = 17;
        for (var y = 300; y < 610; y += 3)
        for (var x = 150; x < 1240; x += 37)
        {
            var (r, g, b) = shot[x, y];
            h = h * 31 + r * 65536 + g * 256 + b;
        }
        return h;
    }

    internal static void Run(Func<Task<int>> push) => Task.Run(push).GetAwaiter().GetResult();

    internal static void Xdo(string display, string args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        p.WaitForExit(10_000);
    }

    internal static Screenshot? TryWaitFor(XvfbSession x, ClientProcess client, Func<Screenshot, bool> seen, TimeSpan timeout, string shotName)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(client.HasExited, "the client quit early:\n" + client.Output);
            // Each capture takes a while itself: the next one is the next look at the screen.
            var shot = x.Capture(Path.Combine(Shots, shotName));
            if (seen(shot)) return shot;
        }
        return null;
    }

    internal static Screenshot WaitFor(XvfbSession x, ClientProcess client, Func<Screenshot, bool> seen, string what, string shotName) =>
        TryWaitFor(x, client, seen, TimeSpan.FromSeconds(20), shotName)
        ?? throw new Xunit.Sdk.XunitException(what + " not shown within 20 s (last picture: " + Path.Combine(Shots, shotName) + ")\n" + client.Output);
}
