/*
 * Checks how an endpoint setting turns into the socket address and the HTTP base address, whether
 * it is given at once or fetched by a callback at the first read. The tests drive static members
 * of Request, and two of them also check that the log upload address in LoggingPorts.Current
 * follows the HTTP base. That state belongs to the process, so a ClientFixture is created for each
 * test and disposed after it.
 */
using Client.Tests.TestSupport;
using tolvApp.core;

namespace Client.Tests.net.connection;

public sealed class EndpointTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A bare host gets wss and the /gateway/ path. A whole address keeps its own path, such as
    /// /ws/, unless that path is only "/" or missing. The HTTP base takes the matching scheme and
    /// drops the path. Port 443 disappears because it is the default for both wss and https.
    /// </summary>
    [Theory]
    [InlineData("game.example.org", "wss://game.example.org/gateway/", "https://game.example.org/")]
    [InlineData("game.example.org:8443", "wss://game.example.org:8443/gateway/", "https://game.example.org:8443/")]
    [InlineData("game.example.org:443", "wss://game.example.org/gateway/", "https://game.example.org/")]
    [InlineData("wss://edge.example.org/ws/", "wss://edge.example.org/ws/", "https://edge.example.org/")]
    [InlineData("ws://127.0.0.1:5000/gateway/", "ws://127.0.0.1:5000/gateway/", "http://127.0.0.1:5000/")]
    [InlineData("ws://localhost:5000/gateway/", "ws://localhost:5000/gateway/", "http://localhost:5000/")]
    [InlineData("ws://127.0.0.1:5000", "ws://127.0.0.1:5000/gateway/", "http://127.0.0.1:5000/")]
    [InlineData("wss://edge.example.org/", "wss://edge.example.org/gateway/", "https://edge.example.org/")]
    public void AHostOrAWholeAddressGivesTheSocketAndTheHttpBase(string setting, string socket, string http)
    {
        Request.SetEndpoint(setting);
        Assert.Equal(socket, Request.SocketUri.ToString());
        Assert.Equal(http, Request.BASE_URL.ToString());
        Assert.Equal(http, LoggingPorts.Current.RequestBaseUrl);
    }

    [Fact]
    public void AnEndpointOnItsWayIsTakenAtTheFirstReadAndSetsTheLogUploadAddress()
    {
        var asked = 0;
        Request.SetEndpointWhenRead(() => { asked++; return "ws://127.0.0.1:5000/gateway/"; });
        Assert.True(Request.EndpointPending);
        Assert.Equal(0, asked);

        // This first read runs the callback. The reads after it use the stored result, so asked
        // ends at 1.
        Assert.Equal("ws://127.0.0.1:5000/gateway/", Request.SocketUri.ToString());
        Assert.Equal("http://127.0.0.1:5000/", Request.BASE_URL.ToString());
        Assert.Equal("http://127.0.0.1:5000/", LoggingPorts.Current.RequestBaseUrl);
        Assert.Equal(1, asked);
        Assert.False(Request.EndpointPending);
    }

    [Fact]
    public void AnEndpointThatNeverArrivesFailsEveryReadAndNeverFallsBackToTheDefaultHost()
    {
        var asked = 0;
        Request.SetEndpointWhenRead(() => { asked++; throw new InvalidOperationException("server did not start"); });
        // A failure is not remembered as an answer: each read asks again, so two reads give asked
        // == 2 and the endpoint stays pending.
        for (var i = 0; i < 2; i++) Assert.Throws<InvalidOperationException>(() => Request.SocketUri);
        Assert.Equal(2, asked);
        Assert.True(Request.EndpointPending);
        Assert.Null(LoggingPorts.Current.RequestBaseUrl);

        // A setting given afterwards holds.
        Request.SetEndpoint("game.example.org");
        Assert.Equal("wss://game.example.org/gateway/", Request.SocketUri.ToString());
    }

    /// <summary>
    /// Plain ws passes only for the loopback hosts of the first test. Also refused are an http
    /// scheme, a host with a path, a space, a backslash, a port above 65535 and user info.
    /// </summary>
    [Theory]
    [InlineData("ws://game.example.org/gateway/")]
    [InlineData("http://game.example.org/")]
    [InlineData("game.example.org/other")]
    [InlineData("bad host")]
    [InlineData("evil.example.org\\@game.example.org")]
    [InlineData("game.example.org:99999")]
    [InlineData("wss://user:pw@game.example.org/gateway/")]
    public void AnythingElseIsRefusedWithAReason(string setting)
    {
        var before = Request.SocketUri;
        Assert.Throws<ArgumentException>(() => Request.SetEndpoint(setting));
        // A refused setting must leave the earlier endpoint in force.
        Assert.Equal(before, Request.SocketUri);
    }
}
