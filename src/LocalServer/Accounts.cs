using System.Globalization;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>One player: a registered device with its own user model (and club copy) over the shared world.</summary>
public sealed class Account
{
    internal Account(int number, string deviceToken, FixtureWorld world)
    {
        Number = number;
        DeviceToken = deviceToken;
        World = world;
    }

    /// <summary>1 for the fixture's own user, then in the order the devices first came.</summary>
    public int Number { get; }
    public string DeviceToken { get; }
    public FixtureWorld World { get; }
    public int UserId => SocialRequests.IntOf(World.Model("user")?["userID"]) ?? 0;
    public string Name => World.Model("user")?["name"]?.ToString() ?? "";
    /// <summary>The account's club id; 0 without a club.</summary>
    public int ClubId => SocialRequests.IntOf(World.Model("group")?["groupID"]) is > 0 and var id ? id : 0;
}

/// <summary>
/// The accounts of the server, one per registered device. The first device plays the fixture's user; each
/// later one gets a copy of that user with its own id and name, and starts without a club.
/// </summary>
public sealed class AccountStore
{
    /// <summary>User ids of the later accounts start above the fixture's players and riders.</summary>
    public const int FirstExtraUserId = 5001;

    private readonly LocalGameServer _server;
    private readonly object _gate = new();
    private readonly Dictionary<string, Account> _byDevice = new(StringComparer.Ordinal);
    private readonly List<Account> _all = [];

    internal AccountStore(LocalGameServer server) => _server = server;

    public IReadOnlyList<Account> All
    {
        get { lock (_gate) return [.. _all]; }
    }

    /// <summary>The account of a device, made when the device is first seen.</summary>
    public Account ForDevice(string deviceToken)
    {
        lock (_gate)
        {
            if (_byDevice.TryGetValue(deviceToken, out var known)) return known;
            var number = _all.Count + 1;
            var world = number == 1 ? _server.World : _server.World.WithOwnModels(OwnModels(number));
            var account = new Account(number, deviceToken, world);
            _byDevice[deviceToken] = account;
            _all.Add(account);
            _server.Log($"account {number} (user {account.UserId}) for a new device");
            return account;
        }
    }

    /// <summary>A new player's account for a registering device: always its own copy of the user, shaped by <paramref name="shapeUser"/>.</summary>
    public Account Register(string deviceToken, Action<JsonObject> shapeUser)
    {
        lock (_gate)
        {
            var number = _all.Count + 1;
            var own = OwnModels(number);
            shapeUser(own["user"]);
            var account = new Account(number, deviceToken, _server.World.WithOwnModels(own));
            _byDevice[deviceToken] = account;
            _all.Add(account);
            _server.Log($"account {number} (user {account.UserId}) registered");
            return account;
        }
    }

    /// <summary>The account a logged-in socket plays; null before its login.</summary>
    public Account? Of(GameConnection connection) =>
        _server.Sessions.DeviceOf(connection.SessionToken) is { } device ? ForDevice(device) : null;

    public Account? ById(int userId)
    {
        lock (_gate) return _all.FirstOrDefault(a => a.UserId == userId);
    }

    /// <summary>The open sockets logged in as the account.</summary>
    public IEnumerable<GameConnection> ConnectionsOf(Account account) =>
        _server.Connections.Where(c => c.IsOpen && ReferenceEquals(Of(c), account));

    /// <summary>Changes the account's user model and pushes the new copy to its sockets.</summary>
    public Task<int> ChangeUserAsync(Account account, Action<JsonObject> change)
    {
        var user = account.World.Update("user", change);
        return PushAsync(account, new JsonObject { ["$type"] = "modelsEvent", ["user"] = user });
    }

    /// <summary>Sets the account's bans on the public chat and on private messages (null leaves one as it is).</summary>
    public Task<int> SetBansAsync(Account account, bool? chat = null, bool? messages = null) =>
        ChangeUserAsync(account, u =>
        {
            if (chat is { } c) u["bannedFromChat"] = c;
            if (messages is { } m) u["bannedFromMessages"] = m;
        });

    /// <summary>Puts the account into the fixture's club (a copy of the club model), or out of any club.</summary>
    public Task<int> SetClubAsync(Account account, bool member)
    {
        var club = member ? _server.World.Model("group") ?? new JsonObject() : new JsonObject();
        var copy = account.World.Update("group", g =>
        {
            var version = g["version"]?.DeepClone();
            g.Clear();
            foreach (var (k, v) in club) g[k] = v?.DeepClone();
            if (!member) g["groupID"] = 0;
            g["version"] = version;
        });
        return PushAsync(account, new JsonObject { ["$type"] = "modelsEvent", ["group"] = copy });
    }

    /// <summary>Sends one frame of events to every socket of the account; returns how many got it.</summary>
    public async Task<int> PushAsync(Account account, params JsonObject[] events)
    {
        var array = new JsonArray();
        foreach (var e in events) array.Add(e.DeepClone());
        var frame = Wire.EventFrame(array);
        var sent = 0;
        foreach (var c in ConnectionsOf(account))
            if (await c.SendTextAsync(frame).ConfigureAwait(false)) sent++;
        return sent;
    }

    private Dictionary<string, JsonObject> OwnModels(int number)
    {
        var user = _server.World.Model("user") ?? new JsonObject();
        var id = FirstExtraUserId + number - 2;
        user["userID"] = id;
        user["name"] = (user["name"]?.ToString() is { Length: > 0 } n ? n : "Rider") + " " + number.ToString(CultureInfo.InvariantCulture);
        user["mail"] = ProfileWorld.NoMail();
        return new Dictionary<string, JsonObject>(StringComparer.Ordinal)
        {
            ["user"] = user,
            ["group"] = new JsonObject { ["version"] = 1, ["groupID"] = 0 },
        };
    }
}
