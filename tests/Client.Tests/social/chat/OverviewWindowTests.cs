/*
 * Runs the client in a virtual display against a local server and judges the chat overview by the
 * colour of single pixels. One long scenario opens the overview, pushes an announcement, drags a
 * thread row towards its ignore action, then moves to the friends tab and searches there. Each
 * step waits for its picture before the next input is sent, so the steps depend on their order.
 * Input, waiting and colour comparison come from the helpers in ChatWindowTests.
 */
using Client.Tests.TestSupport;
using LocalServer;
using TestSupport;
using static Client.Tests.social.chat.ChatWindowTests;

namespace Client.Tests.social.chat;

/// <summary>The chat overview and the friends tab in the real window, against a local server.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class OverviewWindowTests
{
    /// <summary>
    /// Near compares these with a tolerance of 14 per colour channel, so a restyled page needs new
    /// values here.
    /// </summary>
    private static readonly (int R, int G, int B) TitleBar = (40, 44, 58), Announcement = (139, 0, 2),
        ChatButton = (70, 110, 170), Unread = (230, 140, 40), Ignore = (150, 50, 56), Pending = (60, 140, 80), NoneRow = (81, 82, 82);

    // Screen rows (y down): the list starts below the title bar, the tabs and the announcement box.
    private const int FirstRowY = 258 + 48, RowStep = 96;

    [WindowFact]
    public void The_overview_shows_channels_threads_and_the_announcement_a_row_drags_to_its_ignore_action_and_the_friends_tab_searches()
    {
        // Started through Task.Run, so that blocking on the result cannot deadlock on a
        // synchronization context of the test thread.
        var server = Task.Run(() => LocalGameServer.StartAsync(new LocalGameServerOptions { Port = 0, FixtureDirectory = QuietFixture.Directory })).GetAwaiter().GetResult();
        var data = Path.Combine(Path.GetTempPath(), "window-overview-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Shots);
        try
        {
            // Declared inside the try, so the client and then the display are disposed before the
            // finally block stops the server and deletes the data folder.
            using var x = new XvfbSession();
            using var client = new ClientProcess(x.Display, $"--window 1280x720 --exit-after 60 --data-dir \"{data}\" --endpoint {server.Endpoint}");
            WaitFor(x, client, shot => IsHomeChatButton(shot[1110, 30]), "the home view", "overview-0-home.png");
            // A second rider, not yet a friend, for the search.
            var other = server.Accounts.ForDevice("window-second-device");
            // The search for "Ste" at the end has to find this name.
            Run(() => server.Accounts.ChangeUserAsync(other, u => u["name"] = "Stella"));

            Screenshot? overview = null;
            // Presses again if the title bar does not appear within 4 seconds, up to four times.
            for (var attempt = 0; attempt < 4 && overview == null; attempt++)
            {
                Xdo(x.Display, "mousemove --sync 1170 44 sleep 0.3 mousedown 1 sleep 0.6 mouseup 1");
                overview = TryWaitFor(x, client, shot => Near(TitleBar, shot[400, 45]), TimeSpan.FromSeconds(4), "overview-1-open.png");
            }
            Assert.True(overview != null, "the chat overview was not shown\n" + client.Output);

            Run(() => server.Chat.PushSystemMessageAsync("Double coins this weekend!", DateTime.UtcNow.AddMinutes(10)));
            // The first conversation (unread) sits under the three channel rows (the player is in a club).
            var chats = WaitFor(x, client, shot => Near(Announcement, shot[200, 200]) && Near(Unread, shot[1203, FirstRowY + 3 * RowStep + 18]),
                "the announcement box and the unread thread", "overview-2-chats.png");
            Assert.True(chats.DistinctColours() > 8, "the overview is blank");

            // Half-way to its ignore action, held.
            var y = FirstRowY + 3 * RowStep;
            // The row's y is 306 + 3 * 96 = 594. The pointer goes 88 pixels left in small steps
            // and the button stays down, so the half-open row can be captured.
            Xdo(x.Display, $"mousemove --sync 900 {y} sleep 0.2 mousedown 1 sleep 0.2 mousemove --sync 880 {y} sleep 0.2 mousemove --sync 850 {y} sleep 0.2 mousemove --sync 812 {y} sleep 0.5");
            WaitFor(x, client, shot => Near(Ignore, shot[1220, y]) && !Near(Ignore, shot[1100, y]), "the ignore action half revealed", "overview-3-dragged.png");
            // Let go before the next click, which would otherwise start with the button still
            // held.
            Xdo(x.Display, "mouseup 1");

            Xdo(x.Display, "mousemove --sync 960 120 sleep 0.3 mousedown 1 sleep 0.3 mouseup 1");
            // The request sits in the second row, at y 306 + 96 = 402; the search below moves it
            // up to 306, with the player found at 402.
            WaitFor(x, client, shot => Near(Pending, shot[890, 258 + 48 + RowStep]), "the friends tab with the waiting request", "overview-4-friends.png");
            Xdo(x.Display, "mousemove --sync 400 190 sleep 0.3 mousedown 1 sleep 0.3 mouseup 1 sleep 0.3 type --delay 60 Ste");
            WaitFor(x, client, shot => Near(Pending, shot[890, 258 + 48]) && Near(NoneRow, shot[600, 258 + 48 + RowStep]),
                "the waiting request and a search result below it", "overview-5-search.png");
        }
        finally
        {
            Task.Run(server.StopAsync).Wait(TimeSpan.FromSeconds(5));
            // A folder that cannot be deleted must not fail the test.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
