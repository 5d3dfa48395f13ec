using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace LocalServer;

/// <summary>
/// Device tokens (kept by the client across runs) and session tokens (held in the client's memory and sent
/// as a bearer token on the next handshake). Both are random and opaque; they live as long as the server.
/// </summary>
public sealed class SessionStore
{
    private readonly ConcurrentDictionary<string, string> _devices = new(StringComparer.Ordinal); // device token → udid
    private readonly ConcurrentDictionary<string, string> _sessions = new(StringComparer.Ordinal); // session token → device token

    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public bool IsKnownDevice(string? deviceToken) => !string.IsNullOrEmpty(deviceToken) && _devices.ContainsKey(deviceToken);

    public string RegisterDevice(string udid)
    {
        var token = NewToken();
        _devices[token] = udid;
        return token;
    }

    public string StartSession(string deviceToken)
    {
        var token = NewToken();
        _sessions[token] = deviceToken;
        return token;
    }

    /// <summary>The device token a session was started for, or null.</summary>
    public string? DeviceOf(string? sessionToken) =>
        sessionToken != null && _sessions.TryGetValue(sessionToken, out var device) ? device : null;

    public bool IsValidSession(string? sessionToken) => !string.IsNullOrEmpty(sessionToken) && _sessions.ContainsKey(sessionToken);

    /// <summary>Ends every session, so the next handshake with an old token is refused with 401.</summary>
    public void ExpireSessions() => _sessions.Clear();

    public int SessionCount => _sessions.Count;
}
