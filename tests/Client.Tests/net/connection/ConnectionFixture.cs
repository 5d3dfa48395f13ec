using Client.Tests.TestSupport;
using Engine.Core;
using Engine.Promises;
using tolvApp.core;
using tolvApp.models;

namespace Client.Tests.net.connection;

/// <summary>
/// The connection over scripted sockets on a headless runtime: an App (its promise timer is stepped with the
/// frames), a Request component, a recording of dialogs and screens, and helpers to log in and answer.
/// </summary>
public sealed class ConnectionFixture : IDisposable
{
    public const string LoggedInBody = """{"statusCode":1,"result":{"loggedIn":true,"token":"device-token-1"}}""";

    public ConnectionFixture()
    {
        Client = new ClientFixture();
        var node = new Node("App");
        App = node.AddComponent<App>();
        App.request = node.AddComponent<Request>();
        App.Init(-1, -1);
        ConnectionPorts.Current.SocketFactory = Factory;
        ConnectionPorts.Current.Cache = new SocketHttpCacheDummy();
        ConnectionPorts.Current.NextRandom = () => 0;
        ConnectionPorts.Current.DialogError = Dialogs.Add;
        ConnectionPorts.Current.ShowUpdateScreen = () => Screens.Add("update");
        ConnectionPorts.Current.ShowBlockedScreen = () => Screens.Add("blocked");
        ConnectionPorts.Current.ShowMaintenanceScreen = () => Screens.Add("maintenance");
        ConnectionPorts.Current.ShowTerms = () => Screens.Add("terms");
        ConnectionPorts.Current.ConnectPlatform = () => Promise<string>.Resolved("");
        Request.SetEndpoint("game.test");
        WebSocketConnection.LoggedIn += () => Logins++;
    }

    public ClientFixture Client { get; }
    public App App { get; }
    public ScriptedFactory Factory { get; } = new();
    public List<string> Dialogs { get; } = new();
    public List<string> Screens { get; } = new();
    public int Logins { get; private set; }
    public ScriptedSocket Socket => Factory.Last;

    /// <summary>Steps frames for that many seconds of the app's timer.</summary>
    public void Advance(double seconds, float dt = 0.25f)
    {
        var steps = (int)Math.Round(seconds / dt);
        for (var i = 0; i < steps; i++) Client.Step(1, dt);
    }

    /// <summary>Opens the connection and answers the login, with a session token.</summary>
    public void LogIn(string session = "session-1")
    {
        _ = WebSocketConnection.Init();
        Socket.Accept();
        var login = Socket.LastRequest;
        Socket.Answer((int)login["requestID"]!, LoggedInBody, 200, ("x-session-jwt", session));
    }

    public bool Logged(LogSeverity level, string text) =>
        Client.Log.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Client.Dispose();
    }
}
