using Engine;
using tolvApp.core.actions;
using tolvApp.resources;
using tolvApp.ui;

namespace tolvApp.clubs.rankings;

/// <summary>
/// The texts and colours of the rows a list has shown, kept while it holds them: a row scrolled into view
/// again is drawn without formatting anything anew.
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
