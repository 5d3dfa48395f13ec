using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics2D;

/// <summary>
/// The library's tree broad phase, handing on only the pairs the contact manager would keep. The manager walks a
/// body's whole contact list for every reported pair before it asks the filter, and in a crowd most pairs are ones
/// the layers refuse (a melee reach over its neighbours, bullets over bullets). The pairs handed on, and their order,
/// are the ones the manager would have acted on, so the world steps exactly as without it.
/// </summary>
internal sealed class FilteringBroadPhase : IBroadPhase
{
    private readonly DynamicTreeBroadPhase _tree = new();
    private readonly BroadphaseDelegate _filtered;
    private BroadphaseDelegate? _target;
    private CollisionFilterDelegate? _filter;

    public FilteringBroadPhase() => _filtered = Filtered;

    /// <summary>The manager whose filter is asked; read at each pair update, so a filter swapped in later counts.</summary>
    public ContactManager? Manager { get; set; }

    public int ProxyCount => _tree.ProxyCount;

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        _target = callback;
        _filter = Manager?.ContactFilter;
        try { _tree.UpdatePairs(_filtered); }
        finally
        {
            _target = null;
            _filter = null;
        }
    }

    // Refuses only what the manager itself would drop without a trace: the same body, two bodies neither of which
    // is dynamic, and a pair its filter refuses.
    private void Filtered(int proxyIdA, int proxyIdB)
    {
        var fa = _tree.GetProxy(proxyIdA).Fixture;
        var fb = _tree.GetProxy(proxyIdB).Fixture;
        var ba = fa.Body;
        var bb = fb.Body;
        if (ReferenceEquals(ba, bb)) return;
        if (ba.BodyType != BodyType.Dynamic && bb.BodyType != BodyType.Dynamic) return;
        if (_filter != null && !_filter(fa, fb)) return;
        _target!(proxyIdA, proxyIdB);
    }

    public bool TestOverlap(int proxyIdA, int proxyIdB) => _tree.TestOverlap(proxyIdA, proxyIdB);
    public int AddProxy(ref AABB aabb) => _tree.AddProxy(ref aabb);
    public void RemoveProxy(int proxyId) => _tree.RemoveProxy(proxyId);
    public void MoveProxy(int proxyId, ref AABB aabb, AVec displacement) => _tree.MoveProxy(proxyId, ref aabb, displacement);
    public void SetProxy(int proxyId, ref FixtureProxy proxy) => _tree.SetProxy(proxyId, ref proxy);
    public FixtureProxy GetProxy(int proxyId) => _tree.GetProxy(proxyId);
    public void TouchProxy(int proxyId) => _tree.TouchProxy(proxyId);
    public void GetFatAABB(int proxyId, out AABB aabb) => _tree.GetFatAABB(proxyId, out aabb);
    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => _tree.Query(callback, ref aabb);
    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => _tree.RayCast(callback, ref input);
    public void ShiftOrigin(AVec newOrigin) => _tree.ShiftOrigin(newOrigin);
}
