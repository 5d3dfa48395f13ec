using System.Numerics;
using Engine.Core;
using Engine.Promises;

namespace tolvApp.town;

/// <summary>
/// Keeps a population of walking citizens that grows with the town: half the target at once, the rest one
/// per spawn delay, appearing at spawner way points of built buildings.
/// </summary>
public sealed class CitizenSystemController : Component
{
    public const float InitialSpawnFactor = 0.5f;
    public Node? citizenContainer;
    public Template<CitizenController>[] citizenTemplates = [];
    public int maxCitizens = 20;
    public Vector2 spawnDelaySecondsMinMax = new(2, 5);
    public CitizenWayPoint[] waypoints = [];
    public SceneRandom random = new();

    private readonly PromiseTimer _promiseTimer = new();
    private bool _isWaitingForSpawn;
    private List<CitizenWayPoint>? _availableSpawnPoints;
    private int _currentCitizens;
    private int _buildingLevels;
    private bool _enabled;
    private readonly HashSet<CitizenController> _live = new();

    public int CurrentCitizens => _currentCitizens;
    public bool IsWaitingForSpawn => _isWaitingForSpawn;
    public IReadOnlyList<CitizenWayPoint> AvailableSpawnPoints => (IReadOnlyList<CitizenWayPoint>?)_availableSpawnPoints ?? [];

    protected override void Awake()
    {
        var anyRequired = false;
        foreach (var w in waypoints) if (!string.IsNullOrEmpty(w.RequiredBuilding)) anyRequired = true;
        if (!anyRequired) SetBuildings([], int.MaxValue);
    }

    protected override void OnEnable()
    {
        _enabled = true;
        Refresh();
    }

    protected override void OnDisable() => _enabled = false;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt > 0) _promiseTimer.Update(dt);
    }

    public void Show() => Node.SetActive(true);
    public void Hide() => Node.SetActive(false);

    public void SetBuildings(IEnumerable<string> builtBuildings, int buildingLevels)
    {
        var built = new HashSet<string>(builtBuildings ?? [], StringComparer.Ordinal);
        var spawners = new List<CitizenWayPoint>();
        foreach (var w in waypoints)
        {
            if (w == null) continue;
            var inUse = string.IsNullOrEmpty(w.RequiredBuilding) || built.Contains(w.RequiredBuilding);
            w.Node.SetActive(inUse);
            if (inUse && (w.CitizenWaypointFlag & CitizenWaypointFlag.Spawner) != 0) spawners.Add(w);
        }
        _availableSpawnPoints = spawners;
        _buildingLevels = buildingLevels;
        if (spawners.Count == 0 && citizenContainer != null)
        {
            // The citizens go at once; their destroyed notices must not lower the count a second time.
            foreach (var c in _live.ToArray()) Forget(c);
            for (var i = citizenContainer.ChildCount - 1; i >= 0; i--) Node.Destroy(citizenContainer.GetChild(i));
            _currentCitizens = 0;
        }
        Refresh();
    }

    public void Refresh()
    {
        if (_availableSpawnPoints == null || _availableSpawnPoints.Count == 0 || !_enabled) return;
        var n = _availableSpawnPoints.Count;
        var target = Math.Min(Math.Max(_buildingLevels / 15, 2 * n), maxCitizens);
        var initial = (int)(target * InitialSpawnFactor);
        while (_currentCitizens < initial) Spawn();
        if (_currentCitizens < target && !_isWaitingForSpawn)
        {
            _isWaitingForSpawn = true;
            _promiseTimer.WaitFor(random.Range(spawnDelaySecondsMinMax.X, spawnDelaySecondsMinMax.Y)).Then(() =>
            {
                _isWaitingForSpawn = false;
                if (_currentCitizens < maxCitizens && _availableSpawnPoints is { Count: > 0 }) Spawn();
            });
        }
    }

    private void Spawn()
    {
        if (citizenTemplates.Length == 0 || citizenContainer == null || _availableSpawnPoints is not { Count: > 0 } points) return;
        var template = citizenTemplates[random.Index(0, citizenTemplates.Length)];
        var citizen = template.Instantiate(citizenContainer);
        _currentCitizens++;
        _live.Add(citizen);
        citizen.CitizenDestroyed += OnCitizenDestroyed;
        citizen.Init(points[random.Index(0, points.Count)]);
        Refresh();
    }

    private void Forget(CitizenController c)
    {
        c.CitizenDestroyed -= OnCitizenDestroyed;
        _live.Remove(c);
    }

    private void OnCitizenDestroyed(CitizenController c)
    {
        if (!_live.Contains(c)) return;
        Forget(c);
        _currentCitizens--;
        Refresh();
    }
}
