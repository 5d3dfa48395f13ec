/*
 * Follows the connection from handshake to login, through closes, refusals and reconnects, over
 * scripted sockets and stepped time. A test opens the connection with Init, Connect or the
 * fixture's LogIn, then plays the server: Accept, Answer, Fail or FinishClose. Reconnects run on
 * the app's timer, so nothing new opens until Advance or Step moves it. The fixture's Socket is
 * the last one created; a test that needs an older socket must keep it in a variable first.
 */
using Engine.Core;
using Engine.Promises;
using tolvApp.core;
using tolvApp.models;

namespace Client.Tests.net.connection;

public sealed class ConnectionLifecycleTests : IDisposable
{
    private readonly ConnectionFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheHandshakeCarriesVersionLanguageAndStateAndTheSessionTokenOnlyOnceOneIsHeld()
    {
        _f.LogIn("jwt-abc");
        var first = _f.Socket;
        Assert.False(first.AutomaticPing);
        Assert.Equal(new Uri("wss://game.test/gateway/"), first.Uri);
        Assert.Equal(["x-client-version", "x-client-lang", "x-client-state"], first.Headers.Select(h => h.Key));
        // No models have been taken over yet, so each version is -1.
        Assert.Equal("""{"i":-1,"c":-1,"a":-1,"u":-1,"t":-1,"m":-1,"g":-1,"w":-1,"p":-1,"b":-1,"q":-1}""", first.Headers[2].Value);
        Assert.Equal(1, _f.Logins);

        first.FinishClose(1006, "gone");
        // The random part is 0 in the fixture, so the first wait is 0.25 s and half a second is
        // enough for the new socket.
        _f.Advance(0.5);
        var second = _f.Socket;
        Assert.NotSame(first, second);
        // The token came in the x-session-jwt header of the login answer. It is added as a fourth
        // header, after the three that are sent without a token.
        Assert.Equal(new KeyValuePair<string, string>("authorization", "Bearer jwt-abc"), second.Headers[3]);
        second.Accept();
        // With the token the socket counts as logged in at once: no login frame.
        Assert.Empty(second.Sent);
        Assert.Equal(2, _f.Logins);
        Assert.True(WebSocketConnection.IsLoggedIn());
    }

    [Fact]
    public void TheClientStateReportsTheVersionOfEachModelHeldInBatchOrder()
    {
        // A town with version 0 must be reported as 0, which differs from -1 for a model that is
        // not held.
        Models.TakeOver(new ModelBatch { user = new User { version = 3 }, con = new Constants { version = 9 }, town = new Town { version = 0 } });
        WebSocketConnection.Connect();
        Assert.Equal("""{"i":-1,"c":9,"a":-1,"u":3,"t":0,"m":-1,"g":-1,"w":-1,"p":-1,"b":-1,"q":-1}""",
            _f.Socket.Headers.Single(h => h.Key == "x-client-state").Value);
        Assert.Equal(WebSocketConnection.ClientState(), _f.Socket.Headers.Single(h => h.Key == "x-client-state").Value);
    }

    [Fact]
    public void InitCompletesAtTheFirstLoginAndASecondCallOpensNothing()
    {
        var init = WebSocketConnection.Init();
        Assert.False(init.IsCompleted);
        // While the login is pending, a second call returns the same task. After the login it
        // returns one that is already complete, and the socket count stays at one.
        Assert.Same(init, WebSocketConnection.Init());
        _f.Socket.Accept();
        // The login is the first request of a fresh fixture, so its id is 1.
        _f.Socket.Answer(1, ConnectionFixture.LoggedInBody);
        Assert.True(init.IsCompletedSuccessfully && init.Result);
        Assert.True(WebSocketConnection.Init().IsCompletedSuccessfully);
        Assert.Single(_f.Factory.Sockets);
    }

    [Fact]
    public void ConnectWhileOpenDoesNothingAndWhileClosingOpensANewSocketWhoseOldCloseIsIgnored()
    {
        _f.LogIn();
        var old = _f.Socket;
        WebSocketConnection.Connect();
        Assert.Single(_f.Factory.Sockets);

        // This only starts the close: the socket stays in Closing until FinishClose plays the
        // other side. Connect may open a second socket in that gap.
        WebSocketConnection.ReconnectOnError("test");
        Assert.Equal(SocketState.Closing, old.State);
        WebSocketConnection.Connect();
        Assert.Equal(2, _f.Factory.Sockets.Count);
        // The old socket's close arrives after its successor is in place. It may only be logged;
        // if it were handled as a close of the current connection, the new socket would be lost.
        old.FinishClose(1000, "late");
        Assert.True(_f.Logged(LogSeverity.Warning, "for a different webSocket"));
        Assert.Same(_f.Socket, WebSocketConnection.CurrentSocket);
    }

    [Fact]
    public void AfterDisconnectACloseSchedulesNoReconnectAndLeavesTheAttemptsAlone()
    {
        _f.LogIn();
        WebSocketConnection.Disconnect();
        _f.Socket.FinishClose();
        // The longest wait is 60 s, so a reconnect that had been scheduled would show within 120
        // s.
        _f.Advance(120, dt: 1f);
        Assert.Single(_f.Factory.Sockets);
        Assert.Equal(0, WebSocketConnection.ConnectionAttempts);
    }

    /// <summary>
    /// The upper bound is 0.5 s doubled n times and capped at 60 s, and the lower bound is half of
    /// it. For n = 6 that is 0.5 * 64 = 32, so 16 to 32; for n = 7 it would be 64, so the cap gives
    /// 30 to 60. The rows from 31 on check that large counts stay at the cap and do not overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 0.25, 0.5)]
    [InlineData(1, 0.5, 1)]
    [InlineData(6, 16, 32)]
    [InlineData(7, 30, 60)]
    [InlineData(31, 30, 60)]
    [InlineData(40, 30, 60)]
    [InlineData(int.MaxValue, 30, 60)]
    public void TheReconnectWaitLiesBetweenHalfAndAllOfTheDoubledBase(int n, double low, double high)
    {
        Assert.Equal(low, WebSocketConnection.BackoffSeconds(n, 0), 3);
        Assert.Equal(high, WebSocketConnection.BackoffSeconds(n, 0.999999), 3);
        Assert.InRange(WebSocketConnection.BackoffSeconds(n, 0.5), low, high);
    }

    [Fact]
    public void FailedHandshakesBackOffFurtherEachTimeAndALoginResetsTheAttempts()
    {
        _f.LogIn();
        // A random part close to 1 puts each wait just under its upper bound. The first is about
        // 0.49975 s, which steps of 0.05 s reach at 0.5.
        ConnectionPorts.Current.NextRandom = () => 0.999;
        _f.Socket.FinishClose(1006, "gone");
        var waits = new List<double>();
        for (var n = 0; n < 4; n++)
        {
            var count = _f.Factory.Sockets.Count;
            var waited = 0.0;
            // A growing socket count is the sign that the wait is over, so the time stepped until
            // then is the wait itself.
            while (_f.Factory.Sockets.Count == count)
            {
                _f.Client.Step(1, 0.05f);
                waited += 0.05;
            }
            waits.Add(Math.Round(waited, 2));
            // Three sockets are refused, which gives three maintenance screens. The fourth is left
            // open so that it can be accepted below.
            if (n < 3) _f.Socket.Fail("refused", 503);
        }
        Assert.Equal([0.5, 1.0, 2.0, 4.0], waits);
        Assert.Equal(["maintenance", "maintenance", "maintenance"], _f.Screens);
        // The session token from LogIn is still held, so accepting the socket counts as the second
        // login without any answer, and that resets the attempts.
        _f.Socket.Accept();
        Assert.Equal(2, _f.Logins);
        Assert.Equal(0, WebSocketConnection.ConnectionAttempts);
    }

    /// <summary>
    /// The warning with the version needs a name and a slash before it. A bare version logs no such
    /// warning, but the update screen is shown and reconnecting ends in both cases.
    /// </summary>
    [Theory]
    [InlineData("App/3.2.1", true)]
    [InlineData("3.2.1", false)]
    public void A400RefusalShowsTheUpdateScreenAndEndsReconnecting(string upgrade, bool warned)
    {
        WebSocketConnection.Connect();
        _f.Socket.Fail("refused", 400, ("x-app-upgrade", upgrade));
        Assert.Equal(["update"], _f.Screens);
        Assert.Equal(warned, _f.Logged(LogSeverity.Warning, "App upgrade required min supported version = 3.2.1"));
        _f.Advance(120, dt: 1f);
        Assert.Single(_f.Factory.Sockets);
    }

    [Fact]
    public void ASocketThatFailsToOpenIsLoggedAndRetriedWithTheBackOffUntilOneOpens()
    {
        // Sockets that fail to open still count in Factory.Sockets, so the fourth entry is the
        // first one that opens.
        _f.Factory.FailingOpens = 3;
        _ = WebSocketConnection.Init();
        Assert.Null(WebSocketConnection.CurrentSocket);
        Assert.True(_f.Logged(LogSeverity.Exception, "cannot open the socket: platform socket broken"));
        // Waits of attempts 0, 1 and 2 with the random part at 0: 0.25, 0.5 and 1 s.
        _f.Advance(0.25);
        Assert.Equal(2, _f.Factory.Sockets.Count);
        _f.Advance(0.5);
        Assert.Equal(3, _f.Factory.Sockets.Count);
        _f.Advance(1);
        Assert.Equal(4, _f.Factory.Sockets.Count);
        _f.Socket.Accept();
        // The id is still 1, so the failed opens used up no request ids.
        _f.Socket.Answer(1, ConnectionFixture.LoggedInBody);
        Assert.Equal(1, _f.Logins);
        Assert.Equal(0, WebSocketConnection.ConnectionAttempts);
    }

    [Fact]
    public void A401RefusalDropsTheSessionTokenSoTheNextSocketLogsInAgain()
    {
        _f.LogIn("old");
        _f.Socket.FinishClose(1006, "gone");
        _f.Advance(0.5);
        Assert.Contains(_f.Socket.Headers, h => h.Key == "authorization");
        // This is the second failure in a row, so the next wait is 0.5 s and the second stepped
        // below covers it.
        _f.Socket.Fail("refused", 401);
        Assert.False(WebSocketConnection.HasSessionToken);
        _f.Advance(1);
        Assert.DoesNotContain(_f.Socket.Headers, h => h.Key == "authorization");
        _f.Socket.Accept();
        // Without a token, Accept is followed by a login frame again, unlike on a socket that
        // carried the authorization header.
        Assert.Equal("login", (string)_f.Socket.LastRequest["fields"]!["action"]!);
    }

    [Fact]
    public void ADeviceWithoutAnAccountSeesTheTermsOnceTheTextsAndConfigurationAreThere()
    {
        _ = WebSocketConnection.Init();
        _f.Socket.Accept();
        // The server knows no account for this device. That is a valid answer and not an error, so
        // it leads neither to a login nor to a reconnect.
        _f.Socket.Answer(1, """{"statusCode":1,"result":{"loggedIn":false,"token":""}}""");
        _f.Advance(1);
        Assert.Equal(0, _f.Logins);
        Assert.Empty(_f.Screens);

        // The terms need both the texts and the constants. They arrive after the login answer
        // here, so the screen has to follow without another answer from the server.
        Models.TakeOver(new ModelBatch { con = new Constants { version = 1 }, i18n = new Localization(new Dictionary<string, string>(), 1) });
        _f.Advance(0.5);
        Assert.Equal(["terms"], _f.Screens);
        Assert.False(WebSocketConnection.IsLoggedIn());
    }

    [Fact]
    public void AFailedLoginShowsItsErrorClosesTheSocketAndReconnects()
    {
        _ = WebSocketConnection.Init();
        _f.Socket.Accept();
        _f.Socket.Answer(1, """{"statusCode":4,"msg":"device banned"}""");
        Assert.Equal(["device banned"], _f.Dialogs);
        Assert.True(_f.Logged(LogSeverity.Warning, "Websocket::ReconnectOnError"));
        Assert.True(_f.Logged(LogSeverity.Warning, "reason Login failed"));
        Assert.Equal(SocketState.Closing, _f.Socket.State);
        // The failed login has only begun to close the socket. The reconnect is checked once the
        // close is complete and the wait has passed.
        _f.Socket.FinishClose();
        _f.Advance(0.5);
        Assert.Equal(2, _f.Factory.Sockets.Count);
    }

    [Fact]
    public void AFailedRegistrationRejectsItsPromiseAndReconnectsAndAGoodOneLogsIn()
    {
        _ = WebSocketConnection.Init();
        _f.Socket.Accept();
        _f.Socket.Answer(1, """{"statusCode":1,"result":{"loggedIn":false,"token":""}}""");

        var failed = WebSocketConnection.Register(new ActionButton(), "Admin", 2);
        var register = _f.Socket.LastRequest;
        // Compares names in sequence, so a field that is added, dropped or moved fails here.
        Assert.Equal(["action", "udid", "deviceInfos", "platform", "socialCredentials", "username", "avatarBodyID"],
            ((Newtonsoft.Json.Linq.JObject)register["fields"]!).Properties().Select(p => p.Name));
        _f.Socket.Answer((int)register["requestID"]!, """{"statusCode":4,"msg":"the name Admin is taken"}""");
        Assert.Equal(PromiseState.Rejected, failed.CurState);
        Assert.True(_f.Logged(LogSeverity.Warning, "reason Register failed"));

        _f.Socket.FinishClose();
        _f.Advance(0.5);
        _f.Socket.Accept();
        // The id is read from the frame, as this login is no longer the first request.
        _f.Socket.Answer((int)_f.Socket.LastRequest["requestID"]!, """{"statusCode":1,"result":{"loggedIn":false,"token":""}}""");
        var ok = WebSocketConnection.Register(new ActionButton(), "Neu", 2);
        // A good registration needs no second login: the device token comes in the body and the
        // session token in the header, and the client counts as logged in right away.
        _f.Socket.Answer((int)_f.Socket.LastRequest["requestID"]!, """{"statusCode":1,"result":{"token":"new-device"}}""", 200,
            ("x-session-jwt", "s"));
        Assert.Equal(PromiseState.Resolved, ok.CurState);
        Assert.Equal(1, _f.Logins);
        Assert.True(WebSocketConnection.IsInitialized);
        Assert.Equal("new-device", DeviceIdentifier.Current.GetToken());
    }
}
