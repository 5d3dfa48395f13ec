using System.Numerics;
using Engine.Navigation;

namespace tolvApp.battle;

/// <summary>What a figure needs of its navigation agent; a fake stands in for it in tests.</summary>
public interface IUnitNavAgent
{
    bool enabled { get; set; }
    bool hasPath { get; }
    Vector3 destination { get; }
    float stoppingDistance { get; }
    float speed { get; set; }
    int avoidancePriority { get; set; }
    bool SetDestination(Vector3 target);
    bool Warp(Vector3 position);
    void ResetPath();
    void CompleteOffMeshLink();
}

/// <summary>The engine's straight-line agent behind <see cref="IUnitNavAgent"/>.</summary>
public sealed class NavMeshUnitAgent(NavMeshAgent agent) : IUnitNavAgent
{
    public bool enabled { get => agent.Enabled; set => agent.Enabled = value; }
    public bool hasPath => agent.HasPath;
    public Vector3 destination => agent.Destination;
    public float stoppingDistance => agent.StoppingDistance;
    public float speed { get => agent.Speed; set => agent.Speed = value; }
    public int avoidancePriority { get => agent.AvoidancePriority; set => agent.AvoidancePriority = value; }
    public bool SetDestination(Vector3 target) => agent.SetDestination(target);
    public bool Warp(Vector3 position) => agent.Warp(position);
    public void ResetPath() => agent.ResetPath();
    // Straight-line agents have no off-mesh links.
    public void CompleteOffMeshLink() { }
}
