using System.Numerics;
using Engine.Core;

namespace tolvApp.town;

/// <summary>
/// Keeps a population of walking citizens that grows with the town: half the target at once, the rest one
/// per spawn delay, appearing at spawner way points of built buildings. A citizen that reaches a despawner is
/// kept, switched off, and walks again as a later spawn of its template: a steady town builds no new figures.
/// At most <see cref="FiguresBuiltPerFrame"/> figures are built in a frame, so the first half comes over the
/// town's first frames instead of holding its first frame.
/// </summary>
public sealed class CitizenSystemController : Component
{
    public const float InitialSpawnFactor = 0.5f;
    /// <summary>Building a figure (its parts merged and uploaded) takes a few ms each.</summary>
    public const int FiguresBuiltPerFrame = 2;
    public Node? citizenContainer;
    public Template<CitizenController>[] citizenTemplates = [];
    public int maxCitizens = 20;
    public Vector2 spawnDelaySecondsMinMax = new(2, 5);
    public CitizenWayPoint[] waypoints = [];
    public SceneRandom random = new();

    private bool _isWaitingForSpawn;
    private float _spawnWait;
    private float _spawnWaited;
    private List<CitizenWayPoint>? _availableSpawnPoints;
    private int _currentCitizens;
    private int _buildingLevels;
    private bool _enabled;
    private readonly HashSet<CitizenController> _live = new();
    private readonly List<(int Template, CitizenController Citizen)> _pool = new();
    private readonly Dictionary<CitizenController, int> _templateOf = new();
    private Func<CitizenController, bool>? _recycle;
    private int _target;
    private int _leaving;
    private int _pooledTemplate;
    private int _initial;
    private long _buildFrame = -1;
    private int _builtInFrame;

    public int CurrentCitizens => _currentCitizens;
    /// <summary>The population the town's buildings call for.</summary>
    public int TargetCitizens => _target;
    /// <summary>Citizens that left at a despawner and wait, switched off, to be spawned again.</summary>
    public int PooledCitizens => _pool.Count;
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
        if (!SettleLeavers()) Refresh();
    }

    protected override void LateUpdate() => SettleLeavers();

    private bool SettleLeavers()
    {
        if (_leaving == 0) return false;
        _currentCitizens -= _leaving;
        _leaving = 0;
        Refresh();
        return true;
    }

    protected override void OnDisable() => _enabled = false;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0) return;
        if (_currentCitizens < _initial) Refresh();
        FillPool();
        if (!_isWaitingForSpawn) return;
        _spawnWaited += dt;
        if (_spawnWaited < _spawnWait) return;
        _isWaitingForSpawn = false;
        if (_currentCitizens < maxCitizens && _availableSpawnPoints is { Count: > 0 }) Spawn();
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
            foreach (var (_, c) in _pool) Forget(c);
            _pool.Clear();
            _leaving = 0;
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
        _target = target;
        var initial = _initial = (int)(target * InitialSpawnFactor);
        // Spawn refreshes again, so one spawn here is enough; the rest of the first half waits for the next frame.
        if (_currentCitizens < initial && CanSpawnNow()) { Spawn(); return; }
        if (_currentCitizens < initial) return;
        if (_currentCitizens < target && !_isWaitingForSpawn)
        {
            // Counted down in Update from the next frame on.
            _isWaitingForSpawn = true;
            _spawnWait = random.Range(spawnDelaySecondsMinMax.X, spawnDelaySecondsMinMax.Y);
            _spawnWaited = 0;
        }
    }

    private void Spawn()
    {
        if (citizenTemplates.Length == 0 || citizenContainer == null || _availableSpawnPoints is not { Count: > 0 } points) return;
        var t = random.Index(0, citizenTemplates.Length);
        var citizen = TakePooled(t) ?? TakePooled(-1) ?? Make(t);
        _currentCitizens++;
        _live.Add(citizen);
        citizen.Init(points[random.Index(0, points.Count)]);
        Refresh();
    }

    /// <summary>A pooled figure is free to take; building one needs this frame's budget.</summary>
    private bool CanSpawnNow() => HasLivePooled() || TakeBuildBudget();

    private bool HasLivePooled()
    {
        foreach (var (_, c) in _pool) if (c.IsAlive) return true;
        return false;
    }

    private bool TakeBuildBudget()
    {
        var frame = Time.FrameCount;
        if (frame != _buildFrame) { _buildFrame = frame; _builtInFrame = 0; }
        if (_builtInFrame >= FiguresBuiltPerFrame) return false;
        _builtInFrame++;
        return true;
    }

    private CitizenController Make(int template)
    {
        var citizen = citizenTemplates[template].Instantiate(citizenContainer);
        _templateOf[citizen] = template;
        citizen.CitizenDestroyed += OnCitizenDestroyed;
        citizen.recycle = _recycle ??= Recycle;
        return citizen;
    }

    /// <summary>
    /// Builds one switched-off figure a frame until there is one for each citizen of the target, so that a
    /// spawn later takes a ready figure (of its template, else any) instead of building one in that frame.
    /// </summary>
    private void FillPool()
    {
        if (citizenTemplates.Length == 0 || citizenContainer == null || _availableSpawnPoints is not { Count: > 0 }) return;
        if (_live.Count + _pool.Count >= _target || !TakeBuildBudget()) return;
        var t = _pooledTemplate++ % citizenTemplates.Length;
        var citizen = Make(t);
        citizen.Node.SetActive(false);
        _pool.Add((t, citizen));
    }

    private CitizenController? TakePooled(int template)
    {
        for (var i = _pool.Count - 1; i >= 0; i--)
        {
            var (t, c) = _pool[i];
            if (template >= 0 && t != template) continue;
            _pool.RemoveAt(i);
            if (!c.IsAlive) continue;
            c.Node.SetActive(true);
            return c;
        }
        return null;
    }

    /// <summary>A citizen at its despawner: switched off and kept for a later spawn.</summary>
    private bool Recycle(CitizenController c)
    {
        if (!_live.Remove(c) || !_templateOf.TryGetValue(c, out var t)) return false;
        c.Node.SetActive(false);
        _pool.Add((t, c));
        // Counted out after the frame's updates, as a destroyed one would be: a spawn never recurses into it.
        _leaving++;
        return true;
    }

    private void Forget(CitizenController c)
    {
        c.CitizenDestroyed -= OnCitizenDestroyed;
        c.recycle = null;
        _live.Remove(c);
        _templateOf.Remove(c);
    }

    private void OnCitizenDestroyed(CitizenController c)
    {
        for (var i = _pool.Count - 1; i >= 0; i--) if (_pool[i].Citizen == c) _pool.RemoveAt(i);
        var live = _live.Contains(c);
        Forget(c);
        if (!live) return;
        _currentCitizens--;
        Refresh();
    }
}
