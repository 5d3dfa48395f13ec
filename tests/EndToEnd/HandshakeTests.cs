/*
 * Opens web sockets against a local server and checks how the handshake ends: accepted, refused by
 * script, or refused for its session token or client version. Socket builds the client's side with
 * its headers and posts its callbacks to a MainThread. The tests therefore open a socket, pump
 * that thread until a callback has set a local variable, and then assert. Plain HTTP requests to
 * the same host are checked as well.
 */
using System.Net;
using tolvApp.core;

namespace EndToEnd;

public sealed class HandshakeTests
{
    /// <summary>
    /// Without a bearer the authorization header is left out altogether, and the server records a
    /// handshake without a session.
    /// </summary>
    private static NetWebSocket Socket(Uri uri, MainThread main, string? bearer = null, string version = "0.1.0")
    {
        var ws = new NetWebSocket(uri, main.Post) { AutomaticPing = false };
        ws.AddHeader("x-client-version", version);
        ws.AddHeader("x-client-lang", "en");
        ws.AddHeader("x-client-state", """{"i":-1,"c":-1,"a":-1,"u":-1,"t":-1,"m":-1,"g":-1,"w":-1,"p":-1,"b":-1,"q":-1}""");
        if (bearer != null) ws.AddHeader("authorization", "Bearer " + bearer);
        return ws;
    }

    [Fact]
    public async Task AHandshakeWithTheClientHeadersIsAcceptedAndRecorded()
    {
        await using var h = await ServerHarness.StartAsync();
        Assert.Equal(("127.0.0.1", "/gateway/"), (h.Server.Endpoint.Host, h.Server.Endpoint.AbsolutePath));
        var main = new MainThread();
        var ws = Socket(h.Server.Endpoint, main);
        var opened = 0;
        ws.OnOpen += _ => opened++;
        ws.Open();
        main.PumpUntil(() => opened == 1, what: "open");
        Assert.True(ws.IsOpen);
        // Stays null when the handshake succeeds; the refusal tests read the status and headers
        // from it.
        Assert.Null(ws.HandshakeResponse);

        var hs = Assert.Single(h.Server.Handshakes);
        // 101 is HTTP's Switching Protocols, the answer that turns the request into a web socket.
        Assert.Equal((101, "0.1.0", "en", false), (hs.Status, hs.ClientVersion, hs.Language, hs.HadSession));
        Assert.Contains(h.LogLines, l => l.StartsWith("handshake 1 accepted"));
        ws.Close();
        main.PumpUntil(() => ws.State == SocketState.Closed, what: "close");
    }

    /// <summary>
    /// Status, minimum version, expected x-app-upgrade header. A minimum of 3.2.1 comes back as
    /// "App/3.2.1"; without one the header is absent, and FirstOrDefault then gives null.
    /// </summary>
    public static TheoryData<int, string?, string?> Refusals => new()
    {
        { 400, "3.2.1", "App/3.2.1" },
        { 401, null, null },
        { 503, null, null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task AScriptedRefusalReachesTheErrorCallbackWithStatusAndHeaders(int status, string? minimum, string? upgrade)
    {
        await using var h = await ServerHarness.StartAsync();
        h.Server.Script.RefuseNextHandshake(status, minimum);
        var main = new MainThread();
        var ws = Socket(h.Server.Endpoint, main);
        string? error = null;
        var closed = false;
        ws.OnError += (_, reason) => error = reason;
        ws.OnClosed += (_, _, _) => closed = true;
        ws.Open();
        main.PumpUntil(() => error != null, what: "the error callback");

        Assert.Equal(SocketState.Closed, ws.State);
        // A refused handshake is reported through OnError alone, since the socket was not open to
        // begin with.
        Assert.False(closed);
        Assert.Equal(status, ws.HandshakeResponse!.StatusCode);
        Assert.Equal(upgrade, ws.HandshakeResponse.GetValues("x-app-upgrade").FirstOrDefault());
        Assert.Contains(status.ToString(), error);

        // The refusal is used up: the next handshake is accepted.
        var again = Socket(h.Server.Endpoint, main);
        var opened = false;
        again.OnOpen += _ => opened = true;
        again.Open();
        main.PumpUntil(() => opened, what: "the second open");
        again.Close();
    }

    [Fact]
    public async Task AnUnknownSessionTokenIsRefusedWith401AndAnOldClientWith400()
    {
        await using var h = await ServerHarness.StartAsync(o => o.MinimumClientVersion = "0.2.0");
        var main = new MainThread();

        // Version 0.3.0 is above the minimum of 0.2.0, so the token must be what causes the 401.
        var stale = Socket(h.Server.Endpoint, main, bearer: "not-a-session", version: "0.3.0");
        string? e1 = null;
        stale.OnError += (_, r) => e1 = r;
        stale.Open();
        main.PumpUntil(() => e1 != null);
        Assert.Equal(401, stale.HandshakeResponse!.StatusCode);

        // No token this time, and 0.1.9 is below 0.2.0, so the 400 comes from the version.
        var old = Socket(h.Server.Endpoint, main, version: "0.1.9");
        string? e2 = null;
        old.OnError += (_, r) => e2 = r;
        old.Open();
        main.PumpUntil(() => e2 != null);
        Assert.Equal(400, old.HandshakeResponse!.StatusCode);
        // The header names the minimum the client needs, not the version it sent.
        Assert.Equal(["App/0.2.0"], old.HandshakeResponse.GetValues("x-app-upgrade"));

        // Neither the token nor the header values reach the server's log.
        Assert.DoesNotContain(h.LogLines, l => l.Contains("not-a-session") || l.Contains("0.1.9"));
    }

    [Fact]
    public async Task APlainHttpRequestToTheGatewayIsToldToUpgrade()
    {
        await using var h = await ServerHarness.StartAsync();
        using var http = new HttpClient();
        var r = await http.GetAsync(new Uri(h.Server.HttpBase, "gateway/"));
        Assert.Equal(HttpStatusCode.UpgradeRequired, r.StatusCode);
        // Another path gives 404, so the demand to upgrade belongs to the gateway and is not the
        // server's answer to all plain requests.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(h.Server.HttpBase, "elsewhere"))).StatusCode);
    }
}
