namespace tolvApp.app.services;

/// <summary>The games platform: sign-in, server-side access, achievements and leaderboards.</summary>
public interface IGamesService
{
    /// <summary>Makes the games service the app's social service.</summary>
    void Activate();
    /// <summary>Signs the local user in silently; the callback gets whether it worked.</summary>
    void Authenticate(Action<bool> onResult);
    bool IsAuthenticated { get; }
    /// <summary>The signed-in user's id at the games service.</summary>
    string UserId { get; }
    /// <summary>Asks for a server authorisation code; the callback gets it, or null or "" when there is none.</summary>
    void RequestServerSideAccess(bool forceRefreshToken, Action<string?> onCode);
    void ReportProgress(string achievementId, double percent, Action<bool>? onDone);
    void ReportScore(long score, string leaderboardId, Action<bool>? onDone);
    void ShowAchievementsUI();
}
