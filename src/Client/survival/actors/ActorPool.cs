using Engine.Core;

namespace tolvApp.survival.actors;

/// <summary>
/// Inactive actors waiting for reuse, per definition, under one holder node. One per session; the session's
/// end destroys the holder and whatever waits under it.
/// </summary>
public sealed class ActorPool : IDisposable
{
    private readonly Dictionary<BattleActorDef, List<BattleActor>> _pooled = new(ReferenceEqualityComparer.Instance);
    // Membership in one lookup: a run returns thousands of actors.
    private readonly HashSet<BattleActor> _members = new(ReferenceEqualityComparer.Instance);
    private Node? _poolParent;
    private bool _ownsParent;

    public Node? PoolParent => _poolParent;

    /// <summary>Sets the holder under which pooled actors wait.</summary>
    public void Init(Node poolParent)
    {
        ArgumentNullException.ThrowIfNull(poolParent);
        if (_ownsParent && _poolParent is { IsAlive: true } old && old != poolParent) Node.Destroy(old);
        _poolParent = poolParent;
        _ownsParent = false;
    }

    private Node Holder()
    {
        if (_poolParent is { IsAlive: true } p) return p;
        _poolParent = new Node("BattleActorPool");
        _ownsParent = true;
        return _poolParent;
    }

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var list in _pooled.Values) n += list.Count;
            return n;
        }
    }

    public void ReturnToPool(BattleActor actor)
    {
        ArgumentNullException.ThrowIfNull(actor);
        if (IsInstanceInPool(actor)) return;
        var def = actor.BattleActorDef ?? throw new InvalidOperationException("actor " + actor + " has no definition to pool it under");
        actor.Node.SetActive(false);
        actor.Node.SetParent(Holder());
        if (!_pooled.TryGetValue(def, out var list)) _pooled[def] = list = new List<BattleActor>(16);
        list.Add(actor);
        _members.Add(actor);
    }

    /// <summary>The last pooled instance of the definition that still exists; destroyed entries are dropped.</summary>
    public bool TryGetFromPool(BattleActorDef def, out BattleActor actor)
    {
        if (_pooled.TryGetValue(def, out var list))
        {
            while (list.Count > 0)
            {
                var last = list[^1];
                list.RemoveAt(list.Count - 1);
                _members.Remove(last);
                if (last.IsAlive && last.Node.IsAlive)
                {
                    actor = last;
                    return true;
                }
            }
        }
        actor = null!;
        return false;
    }

    public bool IsInstanceInPool(BattleActor actor) => _members.Contains(actor);

    public void Dispose()
    {
        foreach (var list in _pooled.Values)
            foreach (var a in list)
                if (a.IsAlive && Runtime.CurrentOrNull != null) Node.Destroy(a.Node);
        _pooled.Clear();
        _members.Clear();
        if (_ownsParent && _poolParent is { IsAlive: true } p && Runtime.CurrentOrNull != null) Node.Destroy(p);
        _poolParent = null;
    }
}
