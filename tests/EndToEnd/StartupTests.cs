/*
 * Runs the client's whole start-up without a display and checks what is held back until it ends,
 * what is logged, and how it behaves when a step fails. A test starts a server on the fixture
 * world, sets up any scripted answer or replaced step before the rig is built, then pumps frames
 * until the state it waits for is reached. The start-up screen, paused feedback and suspended
 * daily reward serve as signs that the start-up has not finished. What the client handed to
 * analytics and attribution is read back from log files in the rig's data folder. Other tests
 * cover pausing, a missing server, server refusals and settings kept between runs.
 */
using System.Text.Json.Nodes;
using LocalServer;
using Newtonsoft.Json.Linq;
using tolvApp.app;
using tolvApp.app.services;
using tolvApp.app.ui;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.models;

namespace EndToEnd;

/// <summary>The client's whole start-up, headless, against the local server over loopback.</summary>
public sealed class StartupTests
{
    private static string FixtureModels() =>
        File.ReadAllText(Path.Combine(LocalGameServerOptions.DefaultFixtureDirectory, "models.json"));

    /// <summary>
    /// Without a world of its own a test gets the unchanged fixture; configure can set server
    /// options such as the port.
    /// </summary>
    private static ServerHarness StartServer(string? models = null, Action<LocalGameServerOptions>? configure = null) =>
        ClientRig.Sync(() => ServerHarness.StartAsync(configure, new Dictionary<string, string> { ["models.json"] = models ?? FixtureModels() }));

    /// <summary>
    /// Blocks until the server is fully down, so the tests can stay synchronous methods.
    /// </summary>
    private static void Stop(ServerHarness h) => ClientRig.Sync(async () => await h.DisposeAsync());

    /// <summary>
    /// Each line of a service's log is one JSON object, in call order. A service that has written
    /// nothing has no file and gives an empty list, so counting its entries yields 0 instead of an
    /// exception.
    /// </summary>
    private static List<JObject> ServiceLog(StartupRig rig, string service)
    {
        var path = Path.Combine(rig.DataDirectory, "services", service + ".log");
        return File.Exists(path) ? File.ReadAllLines(path).Select(JObject.Parse).ToList() : [];
    }

    [Fact]
    public void TheStartUpReachesTheHomeViewAndReleasesFeedbackAndTheDailyReward()
    {
        var h = StartServer();
        try
        {
            using var rig = new StartupRig(h.Server.Endpoint);
            // One frame is enough to build the start scene but not to finish the start-up, so the
            // held state can be seen before it is released.
            rig.Step();
            Assert.True(rig.StartupScreenHeld);
            Assert.True(DailyRewardController.IsSuspended);
            Assert.True(Feedback.instance!.IsFeedbackPaused());

            rig.StartUp();

            Assert.False(rig.StartupScreenHeld);
            Assert.False(Feedback.instance!.IsFeedbackPaused());
            Assert.Null(rig.DialogShown);
            Assert.Equal(1001, Models.user!.userID);
            Assert.Equal("live.1001.", DataStore.UserPrefixFor(1001));
            // A single handshake shows that the start-up neither opened a second socket nor had to
            // reconnect.
            Assert.Single(h.Server.Handshakes);
            Assert.Equal("login", h.Server.Requests.First().Action);
            Assert.DoesNotContain(rig.Log, e => e.Level >= Engine.Core.LogSeverity.Error);
        }
        finally { Stop(h); }
    }

    [Theory]
    [InlineData(true, "true")]
    [InlineData(false, "false")]
    public void AfterTheStartUpAnalyticsRecordsLoginAndTheUserInCallOrder(bool ads, string allowed)
    {
        var world = JsonNode.Parse(FixtureModels())!;
        world["user"]!["ads"] = ads;
        var h = StartServer(world.ToJsonString());
        try
        {
            using var rig = new StartupRig(h.Server.Endpoint);
            rig.StartUp();
            rig.Advance(0.2);

            // Each entry becomes "op:detail", where the detail is the first of name, id and
            // enabled that is present. With ads off setUserId carries no id and reads
            // "setUserId:", which is why the trailing colon is trimmed in the comparison.
            var ops = ServiceLog(rig, "analytics").Select(o => (string)o["op"]! + ":" + ((string?)o["name"] ?? (string?)o["id"] ?? (string?)o["enabled"])).ToList();
            // The launch hands the user over first; it is recorded once analytics is ready.
            Assert.Equal([
                "setAnalyticsCollectionEnabled:" + (ads ? "True" : "False"),
                "setUserProperty:allow_personalized_ads",
                "logEvent:login",
                "setUserId" + (ads ? ":1001" : ""),
                "setUserProperty:partnerID",
            ], ops.Take(5).Select(o => o.TrimEnd(':')));
            var allow = ServiceLog(rig, "analytics").First(o => (string?)o["name"] == "allow_personalized_ads");
            // With ads refused the property is still recorded, but without a value.
            Assert.Equal(ads ? allowed : null, (string?)allow["value"]);
            var attribution = ServiceLog(rig, "attribution");
            Assert.Contains(attribution, o => (string)o["op"]! == "setAdvertiserTrackingEnabled" && (bool)o["enabled"]! == ads);
        }
        finally { Stop(h); }
    }

    [Fact]
    public void AFailingLaunchKeepsTheStartUpScreenAndShowsTheGeneralError()
    {
        var h = StartServer();
        try
        {
            // The rig calls beforeStart after the shipped wiring and before the first scene is
            // created, so this replacement is not overwritten and is in place when the launch
            // activates its view.
            using var rig = new StartupRig(h.Server.Endpoint, beforeStart: () =>
                AppPorts.Current.ActivateView = _ => throw new InvalidOperationException("game view broken"));
            rig.PumpUntil(() => rig.DialogShown != null, "the error dialog");

            Assert.Equal(Localization.Text("errServerGeneral"), rig.DialogShown!.message);
            Assert.True(rig.StartupScreenHeld);
            Assert.True(Feedback.instance!.IsFeedbackPaused());
            Assert.True(DailyRewardController.IsSuspended);
            Assert.False(rig.Bootstrap!.Finished);
            // The logged exception wraps the thrown one, so the cause is looked for in
            // InnerException.
            Assert.Contains(rig.Log, e => e.Message == "start-up failed" && e.Exception?.InnerException?.Message == "game view broken");
        }
        finally { Stop(h); }
    }

    [Fact]
    public void AFailedOnlineServicesStartEndsTheStartUpAfterTheLogin()
    {
        var h = StartServer();
        try
        {
            // A task that has already failed stands for the services' start, so the start-up meets
            // the error when it awaits the result and not as an exception from the call.
            using var rig = new StartupRig(h.Server.Endpoint, beforeStart: () =>
                Bootstrap.InitializeOnlineServices = _ => Task.FromException(new InvalidOperationException("services down")));
            rig.PumpUntil(() => rig.DialogShown != null, "the error dialog");

            Assert.Contains(rig.Log, e => e.Message == "start-up failed" && e.Exception?.InnerException?.Message == "services down");
            // The login went on in parallel and is waited for; the launch never comes.
            Assert.True(WebSocketConnection.IsInitialized);
            // With the launch left out, no home view appears, although the connection is ready.
            Assert.False(rig.HomeShown);
            Assert.True(rig.StartupScreenHeld);
            Assert.True(Feedback.instance!.IsFeedbackPaused());
            Assert.False(rig.Bootstrap!.Finished);
        }
        finally { Stop(h); }
    }

    /// <summary>The shipped wiring on a runtime whose app has not started yet.</summary>
    private sealed class WiredRig : HeadlessClientRig
    {
        /// <summary>
        /// Only the wiring is done: no start scene is registered and no Init node is created, so
        /// the app is never started here.
        /// </summary>
        public WiredRig() : base("e2e-wired-", null, 320, 240) => tolvApp.app.composition.ClientComposition.WireShipped(Context, Runtime);
    }

    [Fact]
    public void TheShippedSocketReachesTheMainThreadBeforeTheAppHasStarted()
    {
        // The start-up opens the connection before it starts the app (and its queue): a socket that opens first,
        // as on a loaded machine or with code compiled the first time, must not lose its news.
        var h = StartServer();
        try
        {
            using var rig = new WiredRig();
            var socket = ConnectionPorts.Current.SocketFactory.Create(h.Server.Endpoint);
            var opened = false;
            socket.OnOpen += _ => opened = true;
            socket.Open();
            // The wait also ends on a logged error, so that a lost callback is reported by the
            // next assertion with the log's messages and not by a bare timeout.
            rig.PumpUntil(() => opened || rig.Log.Any(e => e.Level == Engine.Core.LogSeverity.Error), "the socket's open callback");

            Assert.True(opened, "the open callback was lost: " + string.Join(" | ", rig.Log.Select(e => e.Message)));
            var closed = false;
            socket.OnClosed += (_, _, _) => closed = true;
            socket.Close(1000, "done");
            rig.PumpUntil(() => closed, "the socket's close callback");
        }
        finally { Stop(h); }
    }

    [Fact]
    public void PausingAfterTheFirstLoginClosesTheSocketAndResumingReportsTheActivationThenLogsInAgain()
    {
        var h = StartServer();
        try
        {
            using var rig = new StartupRig(h.Server.Endpoint);
            rig.StartUp();
            // The start-up may report activations of its own, so the count before the pause is the
            // base for the check after resuming.
            var activations = ServiceLog(rig, "attribution").Count(o => (string)o["op"]! == "activateApp");
            rig.Runtime.SetPaused(true);
            rig.PumpUntil(() => WebSocketConnection.CurrentSocket == null, "the close");
            rig.Advance(2);
            // Two more seconds of client time passed while paused, and still no second handshake:
            // a paused client must not reconnect.
            Assert.Single(h.Server.Handshakes);

            rig.Runtime.SetPaused(false);
            // The activation is reported before the new socket is asked for.
            Assert.Equal(activations + 1, ServiceLog(rig, "attribution").Count(o => (string)o["op"]! == "activateApp"));
            rig.PumpUntil(WebSocketConnection.IsLoggedIn, "the new login");
            Assert.Equal(2, h.Server.Handshakes.Count);
            // The second handshake carries the session gained by the first login, so the client
            // comes back as the same player.
            Assert.True(h.Server.Handshakes.Last().HadSession);
        }
        finally { Stop(h); }
    }

    [Fact]
    public void APauseBeforeTheFirstLoginLeavesTheConnectionAlone()
    {
        var h = StartServer();
        // The login is answered once the pause is over: held by the test, so the answer cannot come after the
        // client's request timeout, which frames running faster than real time reach in about a second.
        var resumed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The hold has to be set before the client exists, or its login could be answered before
        // the pause.
        h.Server.Script.Hold("login", resumed.Task);
        try
        {
            using var rig = new StartupRig(h.Server.Endpoint);
            // After the handshake and with the login held back, the client is connected but not
            // logged in, which is the moment the pause has to hit.
            rig.PumpUntil(() => h.Server.Handshakes.Count == 1, "the handshake");
            rig.Runtime.SetPaused(true);
            rig.Runtime.SetPaused(false);
            rig.PumpUntil(() => h.Server.Requests.Any(r => r.Action == "login"), "the login request");
            resumed.SetResult();
            rig.StartUp();

            // One handshake in all shows that the pause did not close the socket; after a login it
            // would have, followed by a second handshake on resuming.
            Assert.Single(h.Server.Handshakes);
            Assert.True(WebSocketConnection.IsLoggedIn());
        }
        finally { Stop(h); }
    }

    [Fact]
    public void WithoutAServerTheIndicatorShowsThenTheDeadDialogAndAReturningServerIsLoggedInTo()
    {
        // The port is held by a listener that hangs up at once, so no other test's server can take it meanwhile.
        var dead = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        dead.Start();
        var port = ((System.Net.IPEndPoint)dead.LocalEndpoint).Port;
        // Accepts and drops connections until the listener is stopped. Stopping makes the pending
        // accept throw, and the filter turns those exceptions into a normal end, so that waiting
        // for the task does not rethrow them.
        var hangUp = Task.Run(async () =>
        {
            try
            {
                while (true) (await dead.AcceptTcpClientAsync()).Dispose();
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException) { }
        });
        // Stays null until the server is brought back, so the cleanup knows whether there is one
        // to stop.
        ServerHarness? back = null;
        try
        {
            using var rig = new StartupRig(new Uri("ws://127.0.0.1:" + port + "/gateway/"));
            rig.Step();
            var status = rig.Bootstrap!.networkStatus!;
            // The watch starts ten seconds in; ten seconds without a socket later the dialog follows.
            rig.Advance(12);
            // At 12 s the watch has been running for about two seconds: late enough for the
            // indicator, too early for the dialog due at about 20 s.
            Assert.True(status.noConnection!.ActiveSelf, "no indicator at " + rig.Clock + " s");
            Assert.True(rig.DialogShown == null, "a dialog before its time: " + rig.DialogShown?.message);
            rig.PumpUntil(() => rig.DialogShown != null, "the dead-connection dialog", realSeconds: 30);
            Assert.Equal(Localization.Text("connection.dead"), rig.DialogShown!.message);
            // The dialog is due at 10 + 10 = 20 s of client time; the bounds leave room for the
            // watch's ticks and the length of a frame.
            Assert.True(rig.Clock is > 18.5 and < 23, "the dialog came at " + rig.Clock + " s");
            Assert.True(rig.StartupScreenHeld);

            // The port must be free before the new server can bind to it, so the listener is
            // stopped and its loop given up to five seconds to end first.
            dead.Stop();
            hangUp.Wait(TimeSpan.FromSeconds(5));
            back = StartServer(configure: o => o.Port = port);
            // Steps of a quarter second let client time run faster, so the wait for the next
            // connection attempt costs less real time.
            rig.PumpUntil(() => rig.Bootstrap!.Finished, "the start-up after the server came back", realSeconds: 90, dt: 0.25f);
            Assert.True(rig.HomeShown);
            // The watch looks at the socket once a second: the indicator goes with the next ticks.
            rig.PumpUntil(() => !status.noConnection.ActiveSelf, "the indicator to hide", realSeconds: 20, dt: 0.25f);
        }
        finally
        {
            // Needed when an assertion failed before the server came back; on a listener already
            // stopped it does nothing.
            dead.Stop();
            if (back != null) Stop(back);
        }
    }

    [Theory]
    [InlineData("update")]
    [InlineData("blocked")]
    [InlineData("maintenance")]
    public void ServerRefusalsShowTheirBlockingScreen(string screen)
    {
        var h = StartServer();
        // The answer is scripted before the rig connects. Update and maintenance are refused at
        // the handshake, with status 400 and a version or with 503, while a blocked user passes
        // the handshake and is turned away by the login's status.
        switch (screen)
        {
            case "update": h.Server.Script.RefuseNextHandshake(400, "9.9.9"); break;
            case "blocked": h.Server.Script.AnswerStatus("login", GameStatus.ERROR_BLOCKED); break;
            default: h.Server.Script.RefuseNextHandshake(503); break;
        }
        try
        {
            using var rig = new StartupRig(h.Server.Endpoint);
            // The app appears only some frames into the start-up, so the pattern keeps the
            // condition false until there is one to ask.
            rig.PumpUntil(() => rig.App is { } a && Screen(a, screen)!.Node.ActiveSelf, "the " + screen + " screen");
            Assert.False(rig.Bootstrap!.Finished);
            // Drawn over the start-up screen, which stays held.
            Assert.True(rig.StartupScreenHeld);
            Assert.True(Screen(rig.App!, screen)!.Node.GetComponent<Engine.UI.Canvas>()!.SortingOrder > LoadingScreenBuilder.SortingOrder);
            // Each refusal must lead to its own screen alone, so the other two are checked to be
            // hidden.
            Assert.All(new[] { "update", "blocked", "maintenance" }.Where(s => s != screen),
                other => Assert.False(Screen(rig.App!, other)!.Node.ActiveSelf, other + " screen shown too"));
        }
        finally { Stop(h); }
    }

    /// <summary>
    /// Names other than "update" and "blocked" fall through to the maintenance screen, so a new
    /// screen needs its own arm here.
    /// </summary>
    private static Engine.Core.Component? Screen(App app, string name) => name switch
    {
        "update" => app.updateWarning,
        "blocked" => app.userBlocked,
        _ => app.maintenance,
    };

    [Fact]
    public void VolumesPersistAcrossRunsOverTheSameDataFolder()
    {
        var h = StartServer();
        // The test names the folder itself because two rigs share it, one after the other, and
        // deletes it at the end.
        var dir = Path.Combine(Path.GetTempPath(), "e2e-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block matters: disposing the first rig saves the preferences, and that has
            // to happen before the second rig reads the same folder.
            using (var first = new StartupRig(h.Server.Endpoint, dir))
            {
                first.StartUp();
                SoundChannel.Music.SetVolume(2);
                SoundChannel.Sfx.SetVolume(9);
                first.Advance(0.1);
            }
            using var second = new StartupRig(h.Server.Endpoint, dir);
            second.StartUp();
            // Music and effects come back with the differing values 2 and 9, so mixed-up channels
            // would be noticed, and the untouched ambience channel keeps the default.
            Assert.Equal((2, 9, SoundChannel.VolumeDefault), (SoundChannel.Music.Volume, SoundChannel.Sfx.Volume, SoundChannel.Ambience.Volume));
        }
        finally
        {
            Stop(h);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
