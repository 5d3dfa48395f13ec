namespace tolvApp.core;

/// <summary>
/// Whether a session token from the server can go into the "authorization" header of the next handshake:
/// printable ASCII without spaces, and of a sane length. A token that could not would make every later
/// handshake fail inside the client.
/// </summary>
internal static class SessionTokenCheck
{
    public const int MaxLength = 8192;

    public static bool IsUsable(string token)
    {
        if (token.Length == 0 || token.Length > MaxLength) return false;
        foreach (var c in token)
            if (c is < '!' or > '~') return false;
        return true;
    }
}
