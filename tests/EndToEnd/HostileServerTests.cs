/*
 * Sets a headless client against a local server told to flood it, send oversized or broken bodies,
 * or forge headers and names, and checks that the client keeps or regains its login and leaves a
 * short, readable trace in the log. The misbehaviour is scripted before the request it is meant
 * for, and comes after a normal login unless the login answer itself is tampered with. How a test
 * waits matters: WaitWithoutFrames lets work pile up, PumpUntil steps frames while sockets answer,
 * and PumpOnPosts holds client time still during long background work.
 */
using System.Diagnostics;
using Engine.Core;
using LocalServer;
using tolvApp.ui;
using tolvApp.core;
using Xunit.Abstractions;

namespace EndToEnd;

/// <summary>The client against a server that misbehaves on purpose: floods, huge bodies, bad headers.</summary>
public sealed class HostileServerTests(ITestOutputHelper output)
{
    /// <summary>Waits on the test thread without stepping a frame, so the main thread's work piles up.</summary>
    private static void WaitWithoutFrames(Func<bool> done, string what, double seconds = 20)
    {
        // Polls in real time and leaves the runtime's queue alone, so whatever the socket posts
        // stays there until the test steps a frame.
        if (!SpinWait.SpinUntil(done, TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException($"{what} did not happen within {seconds} s");
    }

    /// <summary>
    /// Counts in units of 1,048,576 bytes, so 1,572,864 gives "1.5 MB" whatever the machine's
    /// culture.
    /// </summary>
    private static string Megabytes(long bytes) => (bytes / (1024.0 * 1024)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB";

    [Fact]
    public void AFloodOfFramesIsHeldBackByTheSocketWhileTheMainThreadIsBehindAndThenArrivesWhole()
    {
        using var h = LocalServerScope.Start();
        using var rig = new ClientRig(h.Server);
        rig.LogInFirst();
        var socket = Assert.IsType<NetWebSocket>(WebSocketConnection.CurrentSocket);
        GC.Collect();
        // A full collection first, so the figure is what is really held and not garbage from the
        // login.
        var before = GC.GetTotalMemory(forceFullCollection: true);

        // 600 frames of 128 K characters: 150 MB of text in memory if nothing held the peer back.
        const int frames = 600;
        const int chars = 128 * 1024;
        // The login has already brought messages in, so the flood is counted as the difference
        // from here.
        var received = rig.MessagesReceived;
        var flood = Task.Run(() => h.Server.FloodAsync(frames, chars));
        // Only the first condition is the hoped-for one. The other two end the wait early when
        // nothing holds the flood back, so that the asserts below fail with a clear reason instead
        // of a timeout.
        WaitWithoutFrames(() => socket.IsHeldBack || flood.IsCompleted || rig.Runtime.Queue.PendingCount > socket.MaxBacklogFrames,
            "the receive loop holding back");

        var pending = rig.Runtime.Queue.PendingCount;
        var during = GC.GetTotalMemory(forceFullCollection: false);
        Assert.False(flood.IsCompleted, "the whole flood went into memory while the main thread did not read");
        // At least 1 shows that frames really are waiting for the main thread, and the upper bound
        // is the socket's own limit.
        Assert.InRange(pending, 1, socket.MaxBacklogFrames);

        // Stepping frames empties the queue, which lets the socket read on and the server finish
        // sending. Both halves are needed: the sender may be done while the last frames are still
        // queued.
        rig.PumpUntil(() => flood.IsCompleted && rig.MessagesReceived - received == frames, "the whole flood arriving", realSeconds: 60);
        Assert.Equal(frames, flood.Result);
        // The same socket object means the flood was absorbed without a reconnect.
        Assert.Same(socket, WebSocketConnection.CurrentSocket);
        Assert.True(WebSocketConnection.IsLoggedIn());
        Assert.Equal(0, socket.BacklogFrames);
        var after = GC.GetTotalMemory(forceFullCollection: true);
        output.WriteLine($"managed memory: {Megabytes(before)} before, {Megabytes(during)} held back with {pending} frames waiting, "
            + $"{Megabytes(after)} after; peak working set {Megabytes(Process.GetCurrentProcess().PeakWorkingSet64)}");
    }

    [Fact]
    public void AnAnswerBodyThatInflatesPastTheCapTakesTheJsonErrorPathWithOneLineNamingTheAction()
    {
        using var h = LocalServerScope.Start();
        using var rig = new ClientRig(h.Server);
        rig.LogInFirst();
        // A few hundred kilobytes of gzip that inflate to 200 MB of valid JSON.
        var bomb = Wire.Gzip("{\"statusCode\":1,\"result\":{\"name\":\"" + new string('a', 200 * 1024 * 1024) + "\"}}");
        h.Server.Script.Answer("getRandomName", new Answer { RawBody = bomb });

        string? error = null;
        // Success also sets the variable, so the wait ends either way and an accepted body fails
        // the "dropped" check instead of timing out.
        new tolvApp.core.actions.GetRandomName("male").Run(_ => error = "no error", e => error = e.Message);
        // Inflating to the cap takes a while on a loaded machine: meanwhile the request's timeout must not run out.
        rig.PumpOnPosts(() => error != null, "the answer");

        Assert.Contains("dropped", error);
        // Filtered by the cap's size in the text, so other errors in the log do not disturb the
        // count of one.
        var lines = rig.Log.Where(e => e.Level == LogSeverity.Error && e.Message.Contains("64 MB", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains("getRandomName", lines[0].Message);
        Assert.Equal(["Protocol error"], rig.Dialogs);
        Assert.True(WebSocketConnection.IsLoggedIn());
    }

    /// <summary>
    /// Each row breaks in its own way: a line break that would begin another header, letters
    /// outside ASCII, a space, and a length of 9,000 characters.
    /// </summary>
    public static TheoryData<string> TokensNoHeaderCanCarry => new()
    {
        "abc\r\nx-forged: 1",
        "t\u00f6ken-\u00e4\u00df",
        "two words",
        new string('a', 9000),
    };

    [Theory]
    [MemberData(nameof(TokensNoHeaderCanCarry))]
    public void ASessionTokenNoHeaderCanCarryIsRefusedWithAWarningAndTheReconnectLogsInWithTheDevice(string token)
    {
        using var h = LocalServerScope.Start();
        using var rig = new ClientRig(h.Server);
        // Set before the login, because it is the login answer that carries the session token.
        h.Server.Script.WithHeaders("login", new Dictionary<string, string> { ["x-session-jwt"] = token });
        rig.LogInFirst();
        Assert.False(WebSocketConnection.HasSessionToken);
        // The warning gives the length in place of the token: "two words" must show up as "(9
        // chars)".
        Assert.True(rig.Logged(LogSeverity.Warning, "refused: not a valid header value (" + token.Length + " chars)"));

        h.Server.AbortConnections();
        rig.PumpUntil(() => rig.LoginCount == 2, "the reconnect", realSeconds: 20);
        // Two accepted handshakes and no others: the refused token did not spoil the reconnect's
        // own upgrade request.
        Assert.Equal([101, 101], h.Server.Handshakes.Select(x => x.Status));
        Assert.Equal(2, h.Server.Requests.Count(r => r.Action == "login"));
        Assert.DoesNotContain(rig.Log, e => e.Message.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows cover a pair that is wrong on both sides and a pair whose sides lie too far apart,
    /// such as an answer leaving 400 days after its request came in. The L suffixes matter: 400
    /// days are 34,560,000,000 ms, which overflows an int.
    /// </summary>
    public static TheoryData<string, string> ImplausibleClockHeaders()
    {
        var i = System.Globalization.CultureInfo.InvariantCulture;
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var year9999 = new DateTimeOffset(9999, 12, 31, 23, 59, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        return new()
        {
            { year9999.ToString(i), year9999.ToString(i) },
            { now.ToString(i), year9999.ToString(i) },
            { "-62135596800000", "-62135596800000" },
            { now.ToString(i), (now + 400L * 24 * 3600 * 1000).ToString(i) },
            { (now + 2L * 365 * 24 * 3600 * 1000).ToString(i), (now + 2L * 365 * 24 * 3600 * 1000).ToString(i) },
        };
    }

    [Theory]
    [MemberData(nameof(ImplausibleClockHeaders))]
    public void ImplausibleClockHeadersAreIgnoredWithAWarningAndTheLastGoodOffsetStays(string serverIn, string serverOut)
    {
        using var h = LocalServerScope.Start();
        using var rig = new ClientRig(h.Server);
        rig.LogInFirst();
        // Taken after a login with untouched headers. Server and client share one machine's clock,
        // so the offset has to be within a minute of zero.
        var good = App.ServerTimeDelta;
        Assert.InRange(good.Duration(), TimeSpan.Zero, TimeSpan.FromMinutes(1));

        h.Server.Script.WithHeaders("setDeviceIfa", new Dictionary<string, string> { ["x-server-in"] = serverIn, ["x-server-out"] = serverOut });
        var outcome = "";
        new tolvApp.core.actions.SetDeviceIfa("ifa").Run(_ => outcome = "ok", e => outcome = e.Message);
        rig.PumpUntil(() => outcome != "", "the answer");

        // Bad clock headers cost only the clock update; the request they came with still succeeds.
        Assert.Equal("ok", outcome);
        Assert.Equal(good, App.ServerTimeDelta);
        Assert.Single(rig.Log, e => e.Level == LogSeverity.Warning && e.Message.Contains("server clock headers", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Log, e => e.Level == LogSeverity.Exception);
        // After a further second of frames, the server time the client works out must still be
        // near its own.
        rig.Advance(1);
        Assert.InRange(App.ServerNow - App.UtcNow(), -TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1));
    }

    [Fact]
    public void ServerTextReachesTheLogEscapedAndCutAndAWarningRepeatedInOneFrameIsCounted()
    {
        using var h = LocalServerScope.Start();
        using var rig = new ClientRig(h.Server);
        rig.LogInFirst();
        // Reads the log afresh at each call, since Log hands out a copy. The indexes run through
        // the whole test: 0 is the forged name, 1 the long one, and the rest belong to the mass
        // push.
        List<LogEntry> Unknown() => rig.Log.Where(e => e.Message.Contains("unknown $type", StringComparison.Ordinal)).ToList();

        ClientRig.Sync(() => h.Server.PushEventsAsync(new System.Text.Json.Nodes.JsonObject { ["$type"] = "odd\nERROR forged line\u0007" }));
        rig.PumpUntil(() => Unknown().Count == 1, "the warning about the forged name");
        // The pushed name holds a real line break and a control character; the log must show them
        // as the visible escapes, or the forged part would stand on a line of its own.
        Assert.Contains("odd\\nERROR forged line\\u0007, using", Unknown()[0].Message);

        ClientRig.Sync(() => h.Server.PushEventsAsync(new System.Text.Json.Nodes.JsonObject { ["$type"] = new string('n', 100_000) }));
        rig.PumpUntil(() => Unknown().Count == 2, "the warning about the long name");
        // The 100,000-character name is cut to keep the message within 400, while its full length
        // is still told.
        Assert.InRange(Unknown()[1].Message.Length, 1, 400);
        Assert.Contains("(100000 chars)", Unknown()[1].Message);

        var many = new System.Text.Json.Nodes.JsonObject[100_000];
        for (var i = 0; i < many.Length; i++) many[i] = new System.Text.Json.Nodes.JsonObject { ["$type"] = "unknownKind" + i };
        // All go out in one push, so that the warnings fall into the same frame and can be summed
        // up.
        ClientRig.Sync(() => h.Server.PushEventsAsync(many));
        rig.PumpUntil(() => Unknown().Count >= 4, "the warnings about 100,000 unknown events", realSeconds: 30);
        // Another 30 frames or so, in which any surplus warning would turn up and break the count
        // of two.
        rig.Advance(0.5);
        var frame = Unknown().Skip(2).ToList();
        // One warning in full for unknownKind0 plus one that counts the remaining 99,999 makes up
        // the 100,000 events.
        Assert.Equal(2, frame.Count);
        Assert.Contains("= unknownKind0,", frame[0].Message);
        Assert.EndsWith("... and 99,999 more", frame[1].Message);
        Assert.DoesNotContain(Unknown(), e => e.Message.Contains('\n') || e.Message.Contains('\u0007'));
    }

    [Fact]
    public void ALoginAnswerWithoutATokenKeepsTheStoredOneAndWarns()
    {
        using var h = LocalServerScope.Start();
        using var rig = new ClientRig(h.Server);
        rig.LogInFirst();
        var file = Path.Combine(FileSerializer.storagePath, DeviceIdentifierStorage.FileName);
        // Memory and file are compared separately at the end, as either could be overwritten
        // without the other.
        var stored = File.ReadAllText(file);
        var token = DeviceIdentifier.Current.GetToken();
        Assert.NotEqual("", token);

        h.Server.Script.Answer("login", Answer.Ok(new System.Text.Json.Nodes.JsonObject { ["loggedIn"] = true }));
        // The order counts: the answer is scripted and the sessions are expired before the
        // connections are cut, so the reconnect has to log in again and gets the answer without a
        // token.
        h.Server.Sessions.ExpireSessions();
        h.Server.AbortConnections();
        rig.PumpUntil(() => rig.LoginCount == 2, "the second login", realSeconds: 20);

        Assert.Equal(token, DeviceIdentifier.Current.GetToken());
        Assert.Equal(stored, File.ReadAllText(file));
        Assert.True(rig.Logged(LogSeverity.Warning, "the answer carries no token, the stored one is kept"));
    }

    private static string Gunzip(byte[] gzip)
    {
        using var gz = new System.IO.Compression.GZipStream(new MemoryStream(gzip), System.IO.Compression.CompressionMode.Decompress);
        using var text = new StreamReader(gz);
        return text.ReadToEnd();
    }

    /// <summary>Ways a login answer's body breaks on the way while its session header arrives whole.</summary>
    public static TheoryData<string> DamagedLoginBodies => new() { "cut gzip", "coin 1e300", "coin 2^53", "rank points 2^31" };

    /// <summary>
    /// Half a gzip stream cannot be unpacked to its end, while the other rows stay valid JSON with
    /// a number out of range: 2147483648, for instance, is one more than an int holds. The edits
    /// match the exact text, with no space after the colon.
    /// </summary>
    private static byte[] Damage(string how, byte[] gzip) => how switch
    {
        "cut gzip" => gzip[..(gzip.Length / 2)],
        "coin 1e300" => Wire.Gzip(Gunzip(gzip).Replace("\"coin\":250", "\"coin\":1e300", StringComparison.Ordinal)),
        "coin 2^53" => Wire.Gzip(Gunzip(gzip).Replace("\"coin\":250", "\"coin\":9007199254740992", StringComparison.Ordinal)),
        "rank points 2^31" => Wire.Gzip(Gunzip(gzip).Replace("\"rankPoints\":200", "\"rankPoints\":2147483648", StringComparison.Ordinal)),
        _ => throw new ArgumentOutOfRangeException(nameof(how), how, "unknown damage"),
    };

    [Theory]
    [MemberData(nameof(DamagedLoginBodies))]
    public void ALoginAnswerWhoseBodyCannotBeReadIsAFailedLoginAndTheRetryReachesTheHomeView(string how)
    {
        using var h = LocalServerScope.Start();
        var damaged = false;
        // Runs when the server answers the login, so it has to be in place before the rig starts
        // up. The flag is read only after the dialog has appeared, when the hook has done its
        // work.
        h.Server.Script.DamageBody("login", body =>
        {
            var bad = Damage(how, body);
            damaged = !bad.AsSpan().SequenceEqual(body);
            return bad;
        });
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.PumpUntil(() => rig.DialogShown != null, "the protocol error dialog");
        Assert.True(damaged, "the login answer was not damaged: " + how);
        Assert.Equal("Protocol error", rig.DialogShown!.message);
        // Pressing the dialog's button sets off the retry, which StartUp then follows to the home
        // view.
        Dialog.Instance!.btn1!.OnClick.Invoke();

        rig.StartUp();
        Assert.Equal(2, h.Server.Requests.Count(r => r.Action == "login"));
        // The retry opened its socket without the refused session.
        Assert.Equal([false, false], h.Server.Handshakes.Where(x => x.Status == 101).Select(x => x.HadSession));
        // The unedited value shows that the model was filled from the second answer and that
        // nothing of the damaged one remained.
        Assert.Equal(250, tolvApp.models.Models.user!.coin);
        Assert.DoesNotContain(rig.Log, e => e.Level == LogSeverity.Exception && e.Message.Contains("overflow", StringComparison.OrdinalIgnoreCase));
    }
}
