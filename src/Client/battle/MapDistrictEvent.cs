using tolvApp.models.types;

namespace tolvApp.core.serverEvent;

/// <summary>
/// The outcome of a campaign district fight. Only the last one is kept, for the map page or the battle report
/// to take when it looks; nobody is notified. Wire name "mapDistrictEvent".
/// </summary>
public sealed class MapDistrictEvent : IServerEvent
{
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

    public static bool HasEvent() => Peek() != null;

    public static MapDistrictEvent? Peek() => ServerEvents.Bus.Held<MapDistrictEvent>();

    /// <summary>Takes the held event (null when none) and clears it.</summary>
    public static MapDistrictEvent? Consume() => ServerEvents.Bus.Take<MapDistrictEvent>();

    public void Raise() => ServerEvents.Bus.Hold(this);
}
