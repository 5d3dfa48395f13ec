using Engine;
using tolvApp.core.actions;
using tolvApp.resources;
using tolvApp.ui;

namespace tolvApp.clubs.rankings;

/// <summary>
/// The texts and colours of a list's rows, kept while it holds them. The lists format a page of rows when it
/// arrives, so scrolling, even onto rows never shown before, formats nothing.
/// </summary>
public sealed class RankRowCache
{
    public sealed class Look
    {
        public required string Position, Placement, Score;
        public required Color PositionColor;
        public required RankRows.Lines Lines;
    }

    private readonly Dictionary<GetRanking.IRankProfile, Look> _looks = new(ReferenceEqualityComparer.Instance);

    public int Count => _looks.Count;

    public void Clear() => _looks.Clear();

    /// <summary>Formats the rows that have just arrived.</summary>
    public void Prepare(GetRanking.IRankProfile[] rows)
    {
        // No EnsureCapacity: it grows to just the size asked, so every few pages would copy the whole table;
        // adding doubles it.
        foreach (var row in rows) Get(row);
    }

    public Look Get(GetRanking.IRankProfile row)
    {
        if (_looks.TryGetValue(row, out var look)) return look;
        look = Make(row);
        _looks.Add(row, look);
        return look;
    }

    public static Look Make(GetRanking.IRankProfile row)
    {
        var place = RankRows.Position(row);
        var lines = RankRows.LinesOf(row);
        return new Look
        {
            Position = RankRows.PositionText(place),
            Placement = RankRows.PlacementText(place),
            PositionColor = RankRows.PositionColor(place),
            Lines = lines,
            Score = RankRows.ScoreText(RankRows.Score(row)),
        };
    }
}
