/*
 * Tests login, session resumption, reconnecting, timeouts and the order in which answers take
 * effect, over a real socket between client and local server. A ClientRig advances the client's
 * clock frame by frame, while the server runs on real time; ClientRig.Sync waits for server work
 * without advancing client frames. The server's Script refuses, delays or replaces answers, and
 * its Handshakes and Requests logs show what the client sent. WebSocketConnection, Models and
 * DeviceIdentifier are static, so a rig sets the stage for one client at a time and is disposed
 * before the next begins.
 */
using System.Text.Json.Nodes;
using Engine.Core;
using LocalServer;
using Newtonsoft.Json.Linq;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.core.serverEvent;
using tolvApp.models;

namespace EndToEnd;

/// <summary>The client's connection against the local server over a real loopback socket.</summary>
public sealed class ConnectionTests
{
    /// <summary>
    /// Throws when the field is missing, so an absent field fails the test and is not mistaken for
    /// an empty value.
    /// </summary>
    private static string Field(RequestRecord r, string name) => r.Fields.First(f => f.Key == name).Value;

    /// <summary>
    /// The folder comes from a static path, so the result is the device file of the client that is
    /// set up at the time of the call.
    /// </summary>
    private static string DeviceFile(ClientRig rig) =>
        Path.Combine(FileSerializer.storagePath, DeviceIdentifierStorage.FileName);

    [Fact]
    public void TheFirstLoginRegistersTheDeviceStoresItsTokenPrivatelyAndTakesTheModels()
    {
        using var h = LocalServerScope.Start();
        using var rig = new ClientRig(h.Server);
        // The task is kept and not waited on, because it completes only as frames are pumped;
        // blocking here would stop those frames.
        var init = WebSocketConnection.Init();
        rig.PumpUntil(() => init.IsCompleted, "Init to complete");

        Assert.True(init.Result);
        Assert.True(WebSocketConnection.IsInitialized);
        Assert.True(WebSocketConnection.IsLoggedIn());
        Assert.Equal(1, rig.LoginCount);

        // Single also proves that one handshake was enough. Status 101 is the HTTP answer that
        // switches a connection to WebSocket.
        var handshake = h.Server.Handshakes.Single();
        Assert.Equal(101, handshake.Status);
        Assert.Equal("0.1.0", handshake.ClientVersion);
        Assert.Equal("en", handshake.Language);
        Assert.Equal(RawClient.NothingHeld, handshake.ClientState);
        Assert.False(handshake.HadSession);

        var login = h.Server.Requests.Single();
        Assert.Equal(("login", "POST", 1), (login.Action, login.Method, login.RequestId));
        // Comparing sequences fixes the order of the fields as well as their names.
        Assert.Equal(["action", "token", "udid", "platform", "deviceInfos", "socialCredentials"], login.Fields.Select(f => f.Key));
        Assert.Equal("", Field(login, "token"));
        Assert.Equal("", Field(login, "socialCredentials"));
        Assert.Equal("android", Field(login, "platform"));
        Assert.Equal(["name", "model", "os", "memory", "screen", "gpu", "cpu", "formats"],
            JObject.Parse(Field(login, "deviceInfos")).Properties().Select(p => p.Name));
        Assert.Equal("x-client-state", login.Headers.Single().Key);

        Assert.Equal(1001, Models.user!.userID);
        Assert.Equal(12, Models.con!.version);
        var stored = JObject.Parse(File.ReadAllText(DeviceFile(rig)));
        Assert.Equal(["token", "udid", "clientVersion", "deviceModel"], stored.Properties().Select(p => p.Name));
        Assert.False(string.IsNullOrEmpty((string?)stored["token"]));
        Assert.Equal((string?)stored["token"], DeviceIdentifier.Current.GetToken());
        // The file may be read and written by its owner only, mode 0600. GetUnixFileMode is not
        // supported on Windows, hence the condition.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DeviceFile(rig)));
        // Neither token reaches the log.
        Assert.DoesNotContain(rig.Log, e => e.Message.Contains((string)stored["token"]!, StringComparison.Ordinal));
    }

    [Fact]
    public void ALaterRunLogsInWithTheStoredTokenAndLeavesTheFileAlone()
    {
        using var h = LocalServerScope.Start();
        // Both clients share this folder, which is how the second one finds the device file of the
        // first.
        var dir = Path.Combine(Path.GetTempPath(), "e2e-client-" + Guid.NewGuid().ToString("N"));
        try
        {
            string token;
            DateTime written;
            // The block disposes the first client before the second is made, as two program runs
            // would follow one another.
            using (var first = new ClientRig(h.Server, dir))
            {
                first.LogInFirst();
                token = DeviceIdentifier.Current.GetToken();
                written = File.GetLastWriteTimeUtc(DeviceFile(first));
            }
            using var second = new ClientRig(h.Server, dir);
            second.LogInFirst();
            var logins = h.Server.Requests.Where(r => r.Action == "login").ToList();
            Assert.Equal(2, logins.Count);
            Assert.Equal(token, Field(logins[1], "token"));
            Assert.Equal(token, DeviceIdentifier.Current.GetToken());
            // An unchanged write time shows that logging in with a stored token does not rewrite
            // the file.
            Assert.Equal(written, File.GetLastWriteTimeUtc(DeviceFile(second)));
            // The session token did not survive the restart; only the device token did, so a login
            // request is needed.
            Assert.False(h.Server.Handshakes.Last().HadSession);
        }
        finally
        {
            // The second client is declared inside the try block, so it is disposed before the
            // folder is deleted, even when an assertion fails.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AfterAPauseTheSessionTokenOpensTheSocketLoggedInWithoutALogin()
    {
        using var h = LocalServerScope.Start();
        using var rig = new ClientRig(h.Server);
        rig.LogInFirst();

        WebSocketConnection.Disconnect();
        rig.PumpUntil(() => WebSocketConnection.CurrentSocket == null, "the close");
        // A reconnect after a lost socket starts within about half a second, so two seconds
        // without a new socket show that a deliberate disconnect starts none.
        rig.Advance(2);
        Assert.Single(rig.SocketsMadeAt);

        WebSocketConnection.Connect();
        rig.PumpUntil(WebSocketConnection.IsLoggedIn, "the resumed session");
        // The client counts the resumed session as a second login, while the server has still seen
        // only one login request.
        Assert.Equal(2, rig.LoginCount);
        Assert.True(h.Server.Handshakes.Last().HadSession);
        Assert.Single(h.Server.Requests, r => r.Action == "login");

        // The resumed socket carries requests that need a login.
        var outcome = "";
        // Either callback replaces the empty text, so the wait ends on failure too and the
        // assertion then shows the error message.
        new ModifyUserSystem("pushMessages", "0").Run(_ => outcome = "ok", e => outcome = e.Message);
        rig.PumpUntil(() => outcome != "", "the answer");
        Assert.Equal("ok", outcome);
    }

    [Fact]
    public void ADroppedSocketIsReopenedWithinTheBackOffWindows()
    {
        using var h = LocalServerScope.Start();
        using var rig = new ClientRig(h.Server);
        rig.LogInFirst();

        // Three refusals in a row, then an accepted handshake: waits of attempts 0, 1, 2 and 3.
        for (var i = 0; i < 3; i++) h.Server.Script.RefuseNextHandshake(503);
        h.Server.AbortConnections();
        rig.PumpUntil(() => rig.LoginCount == 2, "the reconnect", realSeconds: 20);

        // One socket from the first login, three refused ones and the accepted one make five.
        Assert.Equal(5, rig.SocketsMadeAt.Count);
        Assert.Equal(["maintenance", "maintenance", "maintenance"], rig.Screens);
        const double frame = 1.0 / 60;
        for (var n = 0; n < 4; n++)
        {
            var wait = rig.SocketsMadeAt[n + 1] - rig.SocketsEndedAt[n];
            // The full waits are 0.5, 1, 2 and 4 seconds, so the cap of 60 is not reached here.
            // The actual wait is between half and the whole of that: for n = 3, from 2 to 4
            // seconds. One frame below and two above allow for waits being noticed only on a
            // frame.
            var full = Math.Min(60, 0.5 * Math.Pow(2, n));
            Assert.InRange(wait, full / 2 - frame, full + 2 * frame);
        }
        // A successful login resets the counter, so the next loss starts again with the shortest
        // wait.
        Assert.Equal(0, WebSocketConnection.ConnectionAttempts);
        Assert.True(h.Server.Handshakes.Last().HadSession);
    }

    [Fact]
    public void A400RefusalShowsTheUpdateScreenAndStopsReconnecting()
    {
        using var h = LocalServerScope.Start();
        using var rig = new ClientRig(h.Server);
        rig.LogInFirst();

        h.Server.Script.RefuseNextHandshake(400, "3.2.1");
        h.Server.AbortConnections();
        rig.PumpUntil(() => rig.Screens.Count > 0, "the update screen");
        Assert.Equal(["update"], rig.Screens);
        Assert.True(rig.Logged(LogSeverity.Warning, "App upgrade required min supported version = 3.2.1"));

        // Two minutes is twice the longest back-off wait of 60 seconds, so a reconnect still
        // planned would have happened by now.
        rig.Advance(120, dt: 0.25f);
        Assert.Equal(2, rig.SocketsMadeAt.Count);
        Assert.Null(WebSocketConnection.CurrentSocket);
    }

    [Fact]
    public void AnExpiredSessionIsRefusedWith401AndTheNextSocketLogsInAfresh()
    {
        using var h = LocalServerScope.Start();
        using var rig = new ClientRig(h.Server);
        rig.LogInFirst();

        h.Server.Sessions.ExpireSessions();
        h.Server.AbortConnections();
        rig.PumpUntil(() => rig.LoginCount == 2, "the new login", realSeconds: 20);

        // The first 101 is the original socket, 401 answers the expired session token, and the
        // last 101 comes from a socket opened without a session.
        Assert.Equal([101, 401, 101], h.Server.Handshakes.Select(x => x.Status));
        Assert.False(h.Server.Handshakes.Last().HadSession);
        var logins = h.Server.Requests.Where(r => r.Action == "login").ToList();
        Assert.Equal(2, logins.Count);
        Assert.Equal(DeviceIdentifier.Current.GetToken(), Field(logins[1], "token"));
    }

    [Fact]
    public void AnAnswerWithheldFor15SecondsEndsInNetworkErrorAndALateOneIsIgnored()
    {
        using var h = LocalServerScope.Start();
        using var rig = new ClientRig(h.Server);
        rig.LogInFirst();
        var events = new List<string>();
        WebSocketConnection.RequestSlow += id => events.Add("slow " + id + " at " + rig.Clock);
        WebSocketConnection.RequestTimeout += id => events.Add("timeout " + id + " at " + rig.Clock);
        WebSocketConnection.RequestFinished += id => events.Add("finished " + id);

        // The three seconds pass on the server in real time, while the client's clock runs past 15
        // seconds in quick frames; that is how the answer can come after the timeout.
        h.Server.Script.Delay("setDeviceIfa", TimeSpan.FromSeconds(3));
        var errors = new List<string>();
        var successes = 0;
        new SetDeviceIfa("ifa").Run(_ => successes++, e => errors.Add(e.Message));
        var sentAt = rig.Clock;
        // Client time stands still while the server withholds the answer.
        ClientRig.Sync(() => h.Server.WaitForRequestAsync("setDeviceIfa", TimeSpan.FromSeconds(5)));

        // With frames of half a second the checks fall around the limits: nothing after 4.5
        // seconds, the slow notice seen at 5.5, no error at 14.5 and the timeout seen at 15.5. The
        // texts hold the exact moments, 5 and 15 seconds after sending. The login was request 1,
        // so this one is 2.
        rig.Advance(4.5, dt: 0.5f);
        Assert.Empty(events);
        rig.Advance(1, dt: 0.5f);
        Assert.Equal(["slow 2 at " + (sentAt + 5)], events);
        rig.Advance(9, dt: 0.5f);
        Assert.Empty(errors);
        rig.Advance(1, dt: 0.5f);
        Assert.Equal(["network error"], errors);
        Assert.Equal("timeout 2 at " + (sentAt + 15), events[1]);

        // The answer arrives after all (the server held it for three seconds): it changes nothing.
        var received = rig.MessagesReceived;
        rig.PumpUntil(() => rig.MessagesReceived > received, "the late answer");
        Assert.Equal(0, successes);
        Assert.Single(errors);
        // Still only the slow and the timeout entries: the late answer raised no finished event.
        Assert.Equal(2, events.Count);
        Assert.Equal(0, WebSocketConnection.WaitingRequestCount);
    }

    /// <summary>
    /// Uses the name of a real action so that the scripted answer applies to it. Its own step
    /// records the model versions it sees, which shows that the models were updated before it ran.
    /// </summary>
    private sealed class OrderProbe(List<string> order) : AbstractAction<DefaultResult>("setDeviceIfa")
    {
        public override void OnSuccess(DefaultResult result) =>
            order.Add("own step sees user " + Models.user!.version + " and town " + Models.town!.version);
    }

    [Fact]
    public void AnAnswerIsAppliedInOrderModelsOwnStepCallerChangeEventsFinishThenItsEvents()
    {
        using var h = LocalServerScope.Start();
        using var rig = new ClientRig(h.Server);
        rig.LogInFirst();
        var order = new List<string>();
        // The original handler is kept and called from the replacement, so the events are recorded
        // and still reach the queue.
        var queue = ServerEventPorts.Current.AddEvents;
        ServerEventPorts.Current.AddEvents = e =>
        {
            order.Add("events queued: " + e.Length);
            queue(e);
        };
        Action<RankUpEvent> rankUp = e => order.Add("rank up to " + e.newRank);
        var rankUpSubscription = ServerEvents.Subscribe<RankUpEvent>(rankUp);
        User.Changed += () => order.Add("user changed");
        Town.Changed += () => order.Add("town changed");
        Models.AddListener(Models.Types.user | Models.Types.town, t => order.Add("models " + t));
        AbstractAction.ActionFinished += () => order.Add("finished");
        // As the game's launch does: from now on the end of an action raises the stored events.
        AppPorts.Current.InstallServerEventRaise();
        // Drops anything logged while subscribing, so the list covers only the scripted answer.
        order.Clear();

        h.Server.Script.Answer("setDeviceIfa", new Answer
        {
            Models = new JsonObject
            {
                ["user"] = new JsonObject { ["version"] = 41, ["userID"] = 1001, ["name"] = "Rider" },
                ["town"] = new JsonObject { ["version"] = 56 },
            },
            Events = [new JsonObject { ["$type"] = "rankUpEvent", ["newRank"] = 3 }, new JsonObject { ["$type"] = "rankUpEvent", ["newRank"] = 4 }],
        });
        var probe = new OrderProbe(order);
        probe.Run(_ => order.Add("caller"));
        rig.PumpUntil(() => order.Contains("rank up to 4"), "the end of the action");
        rankUpSubscription.Dispose();

        // The events are queued first but raised last: both rank-ups come after "finished",
        // although the queue entry heads the list. Versions 41 and 56 in the second entry come
        // from the scripted models.
        Assert.Equal(
        [
            "events queued: 2", "own step sees user 41 and town 56", "caller", "user changed", "town changed",
            "models user, town", "finished", "rank up to 3", "rank up to 4",
        ], order);
    }

    [Fact]
    public void EventsPushedInAFrameAreRaisedAtOnce()
    {
        using var h = LocalServerScope.Start();
        using var rig = new ClientRig(h.Server);
        rig.LogInFirst();
        var order = new List<string>();
        Action<RankUpEvent> rankUp = e => order.Add("rank up to " + e.newRank);
        var rankUpSubscription = ServerEvents.Subscribe<RankUpEvent>(rankUp);
        try
        {
            // No action runs: the frame's events are raised as soon as it arrives, unknown ones doing nothing.
            ClientRig.Sync(() => h.Server.PushEventsAsync(
                new JsonObject { ["$type"] = "rankUpEvent", ["newRank"] = 7 },
                new JsonObject { ["$type"] = "notAnEventWeKnow" },
                new JsonObject { ["$type"] = "rankUpEvent", ["newRank"] = 8 }));
            // The unknown event stands between two known ones, so receiving both shows that it
            // does not stop the rest of the frame.
            rig.PumpUntil(() => order.Count == 2, "the pushed events");
            Assert.Equal(["rank up to 7", "rank up to 8"], order);
            Assert.True(rig.Logged(LogSeverity.Warning, "Received unknown $type attribute = notAnEventWeKnow"));
        }
        finally
        {
            rankUpSubscription.Dispose();
        }
    }

    private enum End { None, Answered, Error }

    /// <summary>
    /// Each round starts five requests: two answered, two cut off by the close and one sent while
    /// the socket is down. Over 1000 rounds each must end exactly once, by an answer or by an
    /// error.
    /// </summary>
    [Fact]
    public void SoakAThousandServerClosesWithRequestsInFlightEndEveryRequestExactlyOnce()
    {
        const int rounds = 1000;
        // Longer frames than the game's: fewer of them per reconnect wait, the same order of events.
        const float dt = 0.05f;
        using var h = LocalServerScope.Start();
        using var rig = new ClientRig(h.Server);
        rig.LogInFirst();
        var ends = new List<(End End, int Count)>();
        var cancelled = 0;
        WebSocketConnection.RequestCanceled += _ => cancelled++;

        int Start()
        {
            var i = ends.Count;
            // The slot is added before Run, so that a callback finds it however early it comes.
            // The callbacks raise a count and do not just set a flag, so a request that ends twice
            // shows as 2.
            ends.Add((End.None, 0));
            new SetDeviceIfa("ifa-" + i).Run(
                _ => ends[i] = (End.Answered, ends[i].Count + 1),
                _ => ends[i] = (End.Error, ends[i].Count + 1));
            return i;
        }

        for (var round = 0; round < rounds; round++)
        {
            var logins = rig.LoginCount;
            // Two answered at once, two withheld until the close.
            var answered = new[] { Start(), Start() };
            rig.PumpUntil(() => answered.All(i => ends[i].End != End.None), "the answers in round " + round, dt: dt);
            // Limited to two uses, which the withheld pair takes up, so the request queued later
            // is answered without the delay.
            h.Server.Script.Delay("setDeviceIfa", TimeSpan.FromSeconds(30), times: 2);
            var withheld = new[] { Start(), Start() };
            var seen = h.Server.Requests.Count;
            // Waits until both withheld requests are at the server, so that the close really cuts
            // them off. In round 0 four requests have been started, so three are skipped and the
            // fourth is awaited; in round 1 it is the ninth.
            ClientRig.Sync(() => h.Server.WaitForRequestAsync("setDeviceIfa", TimeSpan.FromSeconds(5), skip: ends.Count - 1));
            // Each tenth round also ends the sessions, so the soak covers fresh logins as well as
            // resumed ones.
            if (round % 10 == 9) h.Server.Sessions.ExpireSessions();
            // Alternates an orderly close with an abort, as the client has to cancel its open
            // requests in both cases.
            if (round % 2 == 0) ClientRig.Sync(() => h.Server.CloseConnectionsAsync());
            else h.Server.AbortConnections();
            // Sent while the socket is down: waits for the next login.
            rig.PumpUntil(() => withheld.All(i => ends[i].End != End.None), "the cancels in round " + round, dt: dt);
            var queued = Start();
            rig.PumpUntil(() => rig.LoginCount > logins && ends[queued].End != End.None, "the reconnect in round " + round, realSeconds: 20, dt: dt);
            // Removes what is left of the script, so that no delay reaches the next round.
            h.Server.Script.Clear();
            Assert.True(seen > 0);
        }

        // The first login plus one per round, or 1001; a higher number would mean that a round
        // lost its socket twice.
        Assert.Equal(rounds + 1, rig.LoginCount);
        Assert.All(ends, e => Assert.Equal(1, e.Count));
        Assert.Equal(2 * rounds, ends.Count(e => e.End == End.Error));
        Assert.Equal(3 * rounds, ends.Count(e => e.End == End.Answered));
        // Only the withheld pair of each round is cancelled; the request sent while the socket was
        // down waits and is answered, which gives 2000 cancels, 2000 errors and 3000 answers.
        Assert.Equal(2 * rounds, cancelled);
        Assert.Equal(0, WebSocketConnection.WaitingRequestCount);
    }
}
