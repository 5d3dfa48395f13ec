using System.Globalization;

namespace tolvApp.clubs.rankings;

/// <summary>
/// The progress towards the next rank: the points text, the bar's value and the two emblems. Below the last
/// rank the points count from the current rank's start; at the last rank the total stands against the last
/// threshold. The text is never capped, the bar is (by the user model's progress).
/// </summary>
public static class RankLadder
{
    /// <summary>The emblems' rank numbers; <c>Next</c> is -1 when there is no next rank.</summary>
    public readonly record struct Progress(float Bar, string Points, int Current, int Next);

    public static Progress Of(int[] thresholds, int rank, int rankPoints, int rankProgress)
    {
        ArgumentNullException.ThrowIfNull(thresholds);
        if (rank < thresholds.Length)
        {
            var low = rank > 0 ? thresholds[rank - 1] : 0;
            return new Progress(rankProgress, N(rankPoints - low) + " / " + N(thresholds[rank] - low), rank, rank + 1);
        }
        var last = thresholds.Length > 0 ? thresholds[^1] : 0;
        return new Progress(100, N(rankPoints) + " / " + N(last), thresholds.Length, -1);
    }

    public enum Look { Normal, Current, Locked }

    /// <summary>How the entry of <paramref name="entryRank"/> looks for a player of <paramref name="rank"/>.</summary>
    public static Look LookOf(int entryRank, int rank) =>
        entryRank == rank ? Look.Current : entryRank < rank ? Look.Normal : Look.Locked;

    private static string N(int n) => n.ToString("N0", CultureInfo.CurrentCulture);
}
