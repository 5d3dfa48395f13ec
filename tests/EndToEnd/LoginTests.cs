/*
 * Talks to the server through a bare socket client, without the game, and checks what login and
 * registration send back. A login yields two tokens: a device token in the body, which identifies
 * the device at later logins, and a session token in a header, which opens further sockets already
 * logged in. The handshake carries the session, the language and the model versions the client
 * holds, so a test that varies one of these opens a new connection. Each test runs its own server.
 */
using Newtonsoft.Json.Linq;

namespace EndToEnd;

public sealed class LoginTests
{
    /// <summary>
    /// The empty token is what makes this a new device. It must stay the first field, because a
    /// test below replaces it by skipping one element.
    /// </summary>
    private static readonly (string, string)[] NewDevice =
    [
        ("token", ""), ("udid", "udid-1"), ("platform", "android"),
        ("deviceInfos", """{"name":"box","model":"pc"}"""), ("socialCredentials", ""),
    ];

    [Fact]
    public async Task LoginAnswersWithAGzipBodyHoldingTheFirstModelsAndASessionToken()
    {
        await using var h = await ServerHarness.StartAsync();
        await using var c = await RawClient.ConnectAsync(h.Server.Endpoint);
        // The lower bound for the server's time stamps; the checks below allow one second of slack
        // at both ends.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var a = await c.RequestAsync("login", "POST", NewDevice);

        Assert.Equal(200, a.HttpStatus);
        Assert.Null(a.Frame["events"]);
        var body = a.Body;
        Assert.Equal(1, a.Status);
        Assert.True((bool)body["result"]!["loggedIn"]!);
        var deviceToken = (string)body["result"]!["token"]!;
        Assert.False(string.IsNullOrEmpty(deviceToken));

        var models = (JObject)body["models"]!;
        // The home view's club comes with the first models; this world has no map or waiting wares.
        Assert.Equal(["i18n", "con", "user", "town", "group"], models.Properties().Select(p => p.Name));
        Assert.Equal(42, (int)models["user"]!["userID"]!);
        Assert.Equal(9, (int)models["con"]!["version"]!);
        Assert.Equal("Hello", (string)models["i18n"]!["texts"]!["hello"]!);

        var session = a.Header("x-session-jwt");
        Assert.False(string.IsNullOrEmpty(session));
        // The two tokens serve different purposes and must not be the same value.
        Assert.NotEqual(deviceToken, session);
        var serverIn = long.Parse(a.Header("x-server-in")!);
        var serverOut = long.Parse(a.Header("x-server-out")!);
        Assert.InRange(serverIn, before - 1000, serverOut);
        Assert.InRange(serverOut, serverIn, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000);

        Assert.Contains(h.LogLines, l => l == "connection 1: request 1 login");
        // Neither the tokens nor the device's ID may appear in the log.
        Assert.DoesNotContain(h.LogLines, l => l.Contains(session!) || l.Contains(deviceToken) || l.Contains("udid-1"));
    }

    [Fact]
    public async Task TheSessionTokenOpensTheNextSocketLoggedIn()
    {
        await using var h = await ServerHarness.StartAsync();
        string session;
        // The block closes the first socket before the second opens, so only the session token
        // links the two.
        await using (var first = await RawClient.ConnectAsync(h.Server.Endpoint))
        {
            // Before a login, only public actions are served.
            var early = await first.RequestAsync("setDeviceIfa", "POST", ("ifa", ""));
            Assert.Equal(401, early.HttpStatus);
            session = (await first.RequestAsync("login", "POST", NewDevice)).Header("x-session-jwt")!;
        }

        await using var second = await RawClient.ConnectAsync(h.Server.Endpoint, sessionToken: session);
        // The same action got 401 before the login, so its success here shows that the token alone
        // logged the socket in.
        var a = await second.RequestAsync("setDeviceIfa", "POST", ("ifa", "abc"));
        Assert.Equal((200, 1), (a.HttpStatus, a.Status));
        Assert.True(h.Server.Handshakes.Last().HadSession);
        Assert.Contains(h.LogLines, l => l.Contains("accepted (session resumed)"));

        // Once the sessions are gone, the same token is refused.
        h.Server.Sessions.ExpireSessions();
        // The refusal comes during the handshake, so connecting itself throws and no request is
        // ever sent.
        var e = await Assert.ThrowsAnyAsync<System.Net.WebSockets.WebSocketException>(() => RawClient.ConnectAsync(h.Server.Endpoint, sessionToken: session));
        Assert.Equal(401, (int)h.Server.Handshakes.Last().Status);
        Assert.NotNull(e);
    }

    [Fact]
    public async Task AKnownDeviceKeepsItsTokenAndModelsHeldInTheSameVersionAreNotSentAgain()
    {
        await using var h = await ServerHarness.StartAsync();
        string token;
        await using (var first = await RawClient.ConnectAsync(h.Server.Endpoint))
            token = (string)(await first.RequestAsync("login", "POST", NewDevice)).Body["result"]!["token"]!;

        // The versions held by the client go along with the handshake. The texts and the
        // configuration match and are left out of the answer, while user, town and group are sent
        // again.
        const string state = """{"i":4,"c":9,"a":-1,"u":1,"t":-1,"m":-1,"g":-1,"w":-1,"p":-1,"b":-1,"q":-1}""";
        await using var c = await RawClient.ConnectAsync(h.Server.Endpoint, clientState: state, lang: "de");
        // The known token takes the place of the empty one, and the other fields stay as they
        // were.
        var body = (await c.RequestAsync("login", "POST", [("token", token), .. NewDevice.Skip(1)])).Body;
        Assert.Equal(token, (string)body["result"]!["token"]!);
        Assert.Equal(["user", "town", "group"], ((JObject)body["models"]!).Properties().Select(p => p.Name));
    }

    [Fact]
    public async Task TextsFollowTheHandshakeLanguageAndFallBackToEnglish()
    {
        await using var h = await ServerHarness.StartAsync();
        // The language is fixed at the handshake, so each one needs its own connection. Only "de"
        // has its own greeting here; "fr" and the unknown "xx" get the English one.
        foreach (var (lang, hello) in new[] { ("de", "Hallo"), ("fr", "Hello"), ("xx", "Hello") })
        {
            await using var c = await RawClient.ConnectAsync(h.Server.Endpoint, lang: lang);
            var body = (await c.RequestAsync("login", "POST", NewDevice)).Body;
            Assert.Equal(hello, (string)body["models"]!["i18n"]!["texts"]!["hello"]!);
        }
    }

    [Fact]
    public async Task WithRegistrationRequiredANewDeviceRegistersAndIsThenLoggedIn()
    {
        await using var h = await ServerHarness.StartAsync(o => o.NewDevicesMustRegister = true);
        await using var c = await RawClient.ConnectAsync(h.Server.Endpoint);
        var login = await c.RequestAsync("login", "POST", NewDevice);
        var body = login.Body;
        // The login is answered normally but refuses the session: the models stop at texts and
        // configuration, and no session header is sent.
        Assert.False((bool)body["result"]!["loggedIn"]!);
        Assert.Equal(["i18n", "con"], ((JObject)body["models"]!).Properties().Select(p => p.Name));
        Assert.Null(login.Header("x-session-jwt"));

        var taken = await c.RequestAsync("register", "POST", ("udid", "u"), ("username", "Admin"), ("avatarBodyID", "2"));
        // A taken name gives status 4 and leaves the connection usable, so the next attempt goes
        // over the same socket.
        Assert.Equal(4, taken.Status);

        var reg = await c.RequestAsync("register", "POST", ("udid", "u"), ("deviceInfos", "{}"), ("platform", "android"),
            ("socialCredentials", ""), ("username", "Neu"), ("avatarBodyID", "4"));
        Assert.Equal(1, reg.Status);
        Assert.False(string.IsNullOrEmpty((string)reg.Body["result"]!["token"]!));
        Assert.NotNull(reg.Header("x-session-jwt"));
        Assert.Equal("Neu", (string)reg.Body["models"]!["user"]!["name"]!);
        // This action needs a login, so status 1 proves that registering logged in the open socket
        // without a second login.
        Assert.Equal(1, (await c.RequestAsync("setDeviceIfa", "POST", ("ifa", ""))).Status);
    }

    [Theory]
    [InlineData("buyTheMoon")]
    [InlineData("getTown")]
    [InlineData("x\nconnection 9: request 1 login")]
    public async Task AnUnknownActionGetsStatus4NamingItEvenBeforeLogin(string action)
    {
        await using var h = await ServerHarness.StartAsync();
        await using var c = await RawClient.ConnectAsync(h.Server.Endpoint);
        var a = await c.RequestAsync(action);
        // The transport reports success with 200 and the failure stands in the body's status. A
        // known action that needs a login would get 401 here instead.
        Assert.Equal((200, 4), (a.HttpStatus, a.Status));
        Assert.Contains(action, (string)a.Body["msg"]!);
        // A name from the wire cannot forge a log line.
        Assert.DoesNotContain(h.LogLines, l => l.Contains('\n') || l.StartsWith("connection 9"));
    }
}
