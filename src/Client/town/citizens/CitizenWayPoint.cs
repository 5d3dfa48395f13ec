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
        foreach (var w in nextWayPoints) if (w != null && w.IsAlive && w.Node.ActiveInHierarchy) k++;
        if (k == 0) return previous;
        var candidates = new CitizenWayPoint[k];
        k = 0;
        foreach (var w in nextWayPoints) if (w != null && w.IsAlive && w.Node.ActiveInHierarchy) candidates[k++] = w;
        if (k == 1) return candidates[0];
        var i = random.Index(0, k);
        if (candidates[i] == previous) i = (i + random.Index(1, k)) % k;
        return candidates[i];
    }
}
