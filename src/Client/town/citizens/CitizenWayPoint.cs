using Engine.Core;

namespace tolvApp.town;

[Flags]
public enum CitizenWaypointFlag { Nothing = 0, Spawner = 1, Despawner = 2 }

/// <summary>A point of the walkway graph; in use exactly while its object is active.</summary>
public sealed class CitizenWayPoint : Component
{
    public CitizenWaypointFlag citizenWaypointFlag;
    public string requiredBuilding = "";
    public CitizenWayPoint[] nextWayPoints = [];
    /// <summary>The random source of the choice of the next way point.</summary>
    public SceneRandom random = new();

    public CitizenWaypointFlag CitizenWaypointFlag => citizenWaypointFlag;
    public string RequiredBuilding => requiredBuilding;

    /// <summary>The next way point after coming from <paramref name="previous"/>: never back while another way is open.</summary>
    public CitizenWayPoint? GetNext(CitizenWayPoint? previous)
    {
        var k = 0;
        foreach (var w in nextWayPoints) if (IsOpen(w)) k++;
        if (k == 0) return previous;
        if (k == 1) return OpenAt(0);
        var i = random.Index(0, k);
        var chosen = OpenAt(i);
        if (chosen == previous) chosen = OpenAt((i + random.Index(1, k)) % k);
        return chosen;
    }

    private static bool IsOpen(CitizenWayPoint? w) => w != null && w.IsAlive && w.Node.ActiveInHierarchy;

    // The i-th open way, counted in order: no list of candidates per step.
    private CitizenWayPoint OpenAt(int i)
    {
        foreach (var w in nextWayPoints)
            if (IsOpen(w) && i-- == 0) return w;
        throw new InvalidOperationException("fewer open ways than counted");
    }
}
