using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>A handshake as the server saw it (no header values beyond what tests check).</summary>
public sealed record HandshakeRecord(int Status, string? ClientVersion, string? Language, string? ClientState, bool HadSession);

/// <summary>A request as the server received it.</summary>
public sealed record RequestRecord(int ConnectionId, int RequestId, string Action, string Method,
    IReadOnlyList<KeyValuePair<string, string>> Fields, IReadOnlyList<KeyValuePair<string, string>> Headers);

/// <summary>One log upload: its form fields (the token only as present or not) and the decoded lines.</summary>
public sealed record LogBatch(string Platform, string Version, bool HadToken, JsonArray Lines);
