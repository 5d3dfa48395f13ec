namespace LocalServer;

/// <summary>What a request handler sees: the server's world and sessions, the socket and the request.</summary>
public sealed class RequestContext
{
    internal RequestContext(LocalGameServer server, GameConnection connection, ClientRequest request)
    {
        Server = server;
        Connection = connection;
        Request = request;
    }

    public LocalGameServer Server { get; }
    public GameConnection Connection { get; }
    public ClientRequest Request { get; }
    /// <summary>The world as the socket's account sees it (the shared world before a login).</summary>
    public FixtureWorld World => Server.Accounts.Of(Connection)?.World ?? Server.World;
    public SessionStore Sessions => Server.Sessions;
    public string Language => Connection.Language;

    public string Field(string name) => Request.Field(name) ?? "";

    /// <summary>The models of <paramref name="keys"/> that the client does not hold in the same version.</summary>
    public System.Text.Json.Nodes.JsonObject ModelsNotHeld(params string[] keys) =>
        World.Batch(keys.Where(k => Connection.ClientVersion(k) != World.Version(k, Language)), Language);
}
