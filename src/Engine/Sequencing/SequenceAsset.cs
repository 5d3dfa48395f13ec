/*
 * Holds the top-level tracks of a sequence and works out its length. Sub-tracks belong to their
 * parent track, so AllTracks walks down to reach them, while Duration relies on each track's End
 * to include them. A director reads both to build and time its graph.
 */
namespace Engine.Sequencing;

/// <summary>An authored sequence: its tracks and its length (the last clip's end unless set).</summary>
public sealed class SequenceAsset
{
    private readonly List<TrackAsset> _tracks = new();
    private double? _fixedDuration;

    public string Name { get; set; } = "";
    public IReadOnlyList<TrackAsset> Tracks => _tracks;

    public double Duration
    {
        get
        {
            // A fixed length wins even when clips run past it; without one, an empty sequence has
            // length 0.
            if (_fixedDuration is { } d) return d;
            var end = 0.0;
            foreach (var t in _tracks) end = Math.Max(end, t.End);
            return end;
        }
        set
        {
            if (!double.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "a duration is finite and not negative");
            _fixedDuration = value;
        }
    }

    /// <summary>Goes back to the last clip's end as the length.</summary>
    public void ClearFixedDuration() => _fixedDuration = null;

    public T AddTrack<T>(string name = "") where T : TrackAsset, new()
    {
        var t = new T { Name = name };
        _tracks.Add(t);
        return t;
    }

    public void AddTrack(TrackAsset track)
    {
        // A track placed twice would be listed twice by AllTracks.
        if (track.Parent != null || _tracks.Contains(track)) throw new InvalidOperationException($"track '{track.Name}' is already placed");
        _tracks.Add(track);
    }

    /// <summary>Every track, sub-tracks after their parent.</summary>
    public IEnumerable<TrackAsset> AllTracks()
    {
        foreach (var t in _tracks)
            foreach (var x in Walk(t)) yield return x;
    }

    private static IEnumerable<TrackAsset> Walk(TrackAsset t)
    {
        // Lazy and depth-first: A with child B, then C, gives A, B, C.
        yield return t;
        foreach (var c in t.Children)
            foreach (var x in Walk(c)) yield return x;
    }
}
