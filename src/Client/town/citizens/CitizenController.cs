using Engine.Core;
using Engine.Navigation;
using tolvApp.core;

namespace tolvApp.town;

/// <summary>A pedestrian: walks from way point to way point and goes at a despawner after at least one leg.</summary>
public sealed class CitizenController : Component
{
    public static readonly string AnimatorSpeedParameter = "speed";
    // The run's last avoidance priority handed out.
    private sealed class RunState { public int Priority = 1; }
    private static RunState S => RunStates.Of<RunState>();
    // Spawned citizens are named by priority: the names are made once, not per spawn.
    // Made up front: a figure's first walk under a new number must not build its name in that frame.
    private static readonly string[] Names = Enumerable.Range(0, 100).Select(i => "citizen " + i).ToArray();

    private enum Leg { None, WaitingForPath, Walking }

    public event Action<CitizenController>? CitizenDestroyed;
    public NavMeshAgent? navMeshAgent;
    public CitizenAnimator? animator;
    public SceneRandom random = new();
    private CitizenWayPoint? _previousWayPoint;
    private CitizenWayPoint? _currentWayPoint;
    private Leg _leg;

    public CitizenWayPoint? CurrentWayPoint => _currentWayPoint;
    public CitizenWayPoint? PreviousWayPoint => _previousWayPoint;
    /// <summary>Takes the citizen back at a despawner instead of it being destroyed (a pooled figure); false: destroy it.</summary>
    internal Func<CitizenController, bool>? recycle;

    protected override void Update()
    {
        if (Time.DeltaTime <= 0) return;
        // Each step is first tested in the update after the one that began it.
        switch (_leg)
        {
            case Leg.WaitingForPath:
                if (navMeshAgent != null && navMeshAgent.PathPending) return;
                animator?.SetFloat(AnimatorSpeedParameter, random.Range(0.5f, 0.7f));
                _leg = Leg.Walking;
                return;
            case Leg.Walking:
                if (HasArrived()) WalkToNext();
                return;
        }
    }

    protected override void OnDestroy() => CitizenDestroyed?.Invoke(this);

    public void Init(CitizenWayPoint spawnPoint)
    {
        _currentWayPoint = spawnPoint;
        _previousWayPoint = null;
        var run = S;
        var priority = run.Priority = (run.Priority + 1) % 100;
        Node.Name = Names[priority];
        if (navMeshAgent != null)
        {
            navMeshAgent.Warp(spawnPoint.Node.Position);
            navMeshAgent.AvoidancePriority = priority;
            navMeshAgent.Enabled = true;
        }
        Node.Rotation = spawnPoint.Node.Rotation;
        WalkToNext();
    }

    private void WalkToNext()
    {
        var current = _currentWayPoint!;
        var next = (current.CitizenWaypointFlag & CitizenWaypointFlag.Despawner) != 0 && _previousWayPoint != null ? null : current.GetNext(_previousWayPoint);
        if (next == null)
        {
            _leg = Leg.None;
            if (recycle == null || !recycle(this)) Node.Destroy(Node);
            return;
        }
        _previousWayPoint = current;
        _currentWayPoint = next;
        navMeshAgent?.SetDestination(next.Node.Position);
        _leg = Leg.WaitingForPath;
    }

    private bool HasArrived()
    {
        var agent = navMeshAgent;
        var target = _currentWayPoint!.Node.Position;
        var stopping = agent?.StoppingDistance ?? 0.1f;
        if (System.Numerics.Vector3.Distance(Node.Position, target) <= stopping) return true;
        if (agent != null && !agent.HasPath && !agent.PathPending)
        {
            agent.SetDestination(target);
            animator?.SetFloat(AnimatorSpeedParameter, random.Range(0.9f, 1.1f));
        }
        return false;
    }
}
