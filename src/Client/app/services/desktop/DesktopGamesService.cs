namespace tolvApp.app.services.desktop;

/// <summary>
/// There is no games service on the desktop: sign-in always fails, so login and registration go on without
/// social credentials and nothing is reported to achievements or leaderboards.
/// </summary>
public sealed class DesktopGamesService : IGamesService
{
    private readonly ServiceLog _log = new("games");

    public bool IsAuthenticated => false;
    public string UserId => "";

    public void Activate() => _log.Write("activate");

    public void Authenticate(Action<bool> onResult)
    {
        _log.Write("authenticate", ("success", false));
        onResult(false);
    }

    public void RequestServerSideAccess(bool forceRefreshToken, Action<string?> onCode)
    {
        _log.Write("requestServerSideAccess", ("forceRefresh", forceRefreshToken), ("hasCode", false));
        onCode(null);
    }

    public void ReportProgress(string achievementId, double percent, Action<bool>? onDone)
    {
        _log.Write("reportProgress", ("achievementId", achievementId), ("percent", percent));
        onDone?.Invoke(false);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool>? onDone)
    {
        _log.Write("reportScore", ("leaderboardId", leaderboardId), ("score", score));
        onDone?.Invoke(false);
    }

    public void ShowAchievementsUI() => _log.Write("showAchievements");
}
