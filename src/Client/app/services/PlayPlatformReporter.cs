using tolvApp.core;

namespace tolvApp.app.services;

/// <summary>
/// Reports achievement progress and leaderboard scores to the games service whenever the user, club or
/// configuration change. Each value goes out once; it is sent again only after it changed.
/// </summary>
public static class PlayPlatformReporter
{
    private sealed class RunState
    {
        public readonly Dictionary<string, int> ReportedProgress = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> ReportedScores = new(StringComparer.Ordinal);
        public bool Started;
    }

    private static RunState S => RunStates.Of<RunState>();

    /// <summary>Games-service achievement id → last reported percentage.</summary>
    public static IReadOnlyDictionary<string, int> ReportedProgress => S.ReportedProgress;
    /// <summary>Games-service leaderboard id → last reported score (player and club boards share it).</summary>
    public static IReadOnlyDictionary<string, int> ReportedScores => S.ReportedScores;

    public static void Init()
    {
        var state = S;
        if (state.Started) return;
        state.Started = true;
        try { ServicePorts.Current.AddEffectsListener(OnChanged); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public static void OnChanged()
    {
        // A model listener must not throw into the model's firing sequence.
        try { Report(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>floor(min(progress, required) × 100 / required); 0 when there is nothing to report.</summary>
    internal static int Percent(int progress, int required)
    {
        if (required <= 0) return 0;
        // Taken in 64 bits: a requirement above 21 million would overflow the product in 32.
        var percent = (int)Math.Floor(Math.Min(progress, required) * 100L / (double)required);
        return Math.Max(percent, 0);
    }

    private static void Report()
    {
        if (PlayPlatformHelper.GetPlayPlatform() == null) return;
        var games = PlatformServices.Games;
        if (!games.IsAuthenticated) return;
        var user = ServicePorts.Current.User();
        var group = ServicePorts.Current.Group();
        var con = ServicePorts.Current.Constants();
        if (user == null || group == null || con == null) return;

        foreach (var acv in user.achievements)
        {
            if (acv.progress == 0) continue;
            if (!con.TryGetUserAchievement(acv.acvId, out var id, out var required)) continue;
            if (string.IsNullOrEmpty(id)) continue;
            var percent = Percent(acv.progress, required);
            if (percent == 0) continue;
            if (S.ReportedProgress.TryGetValue(id, out var last) && last == percent) continue;
            games.ReportProgress(id, percent, null);
            S.ReportedProgress[id] = percent;
        }

        ReportScores(games, con, user.socialRankings);
        if (group.exists) ReportScores(games, con, group.socialRankings);
    }

    private static void ReportScores(IGamesService games, IServiceConstants con, IReadOnlyDictionary<string, int>? rankings)
    {
        if (rankings == null) return;
        foreach (var (name, score) in rankings)
        {
            if (score == 0) continue;
            if (!con.TryGetSocialRanking(name, out var id) || string.IsNullOrEmpty(id)) continue;
            if (S.ReportedScores.TryGetValue(id, out var last) && last == score) continue;
            games.ReportScore(score, id, null);
            S.ReportedScores[id] = score;
        }
    }
}
