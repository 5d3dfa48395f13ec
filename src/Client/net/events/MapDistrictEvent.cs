using tolvApp.models.types;

namespace tolvApp.core.serverEvent;

/// <summary>
/// The outcome of a campaign district fight. Only the last one is kept, for the map page or the battle report
/// to take when it looks; nobody is notified. Wire name "mapDistrictEvent".
/// </summary>
public sealed class MapDistrictEvent : IServerEvent
{
    private static MapDistrictEvent? _last;

    public sealed class TownMapStats
    {
        public int district;
        public int killed;
        public int lost;
        public int ops;
        public int duration;
        public List<Reward> rewards = [];
        public int rankPoints;
    }

    public TownMapStats? townMapStats;

    public static bool HasEvent() => Volatile.Read(ref _last) != null;

    public static MapDistrictEvent? Peek() => Volatile.Read(ref _last);

    /// <summary>Takes the held event (null when none) and clears it.</summary>
    public static MapDistrictEvent? Consume() => Interlocked.Exchange(ref _last, null);

    public void Raise() => Volatile.Write(ref _last, this);

    internal static void ResetForTests() => Volatile.Write(ref _last, null);
}
