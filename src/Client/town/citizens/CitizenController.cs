using Engine.Core;
using Engine.Navigation;
using Engine.Promises;

namespace tolvApp.town;

/// <summary>A pedestrian: walks from way point to way point and goes at a despawner after at least one leg.</summary>
public sealed class CitizenController : Component
{
    public static readonly string AnimatorSpeedParameter = "speed";
    private static int _priority = 1;

    public event Action<CitizenController>? CitizenDestroyed;
    public NavMeshAgent? navMeshAgent;
    public CitizenAnimator? animator;
    public SceneRandom random = new();
    private readonly PromiseTimer _promiseTimer = new();
    private CitizenWayPoint? _previousWayPoint;
    private CitizenWayPoint? _currentWayPoint;

    public CitizenWayPoint? CurrentWayPoint => _currentWayPoint;
    public CitizenWayPoint? PreviousWayPoint => _previousWayPoint;

    internal static void ResetPriority() => _priority = 1;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt > 0) _promiseTimer.Update(dt);
    }

    protected override void OnDestroy() => CitizenDestroyed?.Invoke(this);

    public void Init(CitizenWayPoint spawnPoint)
    {
        _currentWayPoint = spawnPoint;
        _previousWayPoint = null;
        _priority = (_priority + 1) % 100;
        Node.Name = "citizen " + _priority;
        if (navMeshAgent != null)
        {
            navMeshAgent.Warp(spawnPoint.Node.Position);
            navMeshAgent.AvoidancePriority = _priority;
            navMeshAgent.Enabled = true;
        }
        Node.Rotation = spawnPoint.Node.Rotation;
        WalkToNext();
    }

    private void WalkToNext()
    {
        var current = _currentWayPoint!;
        if ((current.CitizenWaypointFlag & CitizenWaypointFlag.Despawner) != 0 && _previousWayPoint != null)
        {
            Node.Destroy(Node);
            return;
        }
        var next = current.GetNext(_previousWayPoint);
        if (next == null)
        {
            Node.Destroy(Node);
            return;
        }
        _previousWayPoint = current;
        _currentWayPoint = next;
        var agent = navMeshAgent;
        agent?.SetDestination(next.Node.Position);
        _promiseTimer.WaitUntil(_ => agent == null || !agent.PathPending).Then(() =>
        {
            animator?.SetFloat(AnimatorSpeedParameter, random.Range(0.5f, 0.7f));
            _promiseTimer.WaitUntil(_ => HasArrived()).Then(WalkToNext);
        });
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
