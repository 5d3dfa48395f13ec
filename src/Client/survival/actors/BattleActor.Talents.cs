using tolvApp.models.survival;
using tolvApp.survival.config;
using tolvApp.survival.run;

namespace tolvApp.survival.actors;

public sealed partial class BattleActor
{
    /// <summary>The actor's own base talents; loaded from the run's configuration when not set.</summary>
    public TalentVector LocalBaseTalentVector => localBaseTalentVector ??= LoadLocal(baseTalents: true);

    /// <summary>The actor's own multipliers; loaded from the run's configuration when not set.</summary>
    public TalentVector LocalMultiplierTalentVector => localMultiplierTalentVector ??= LoadLocal(baseTalents: false);

    private TalentVector LoadLocal(bool baseTalents) => LoadLocal(battleActorDef, baseTalents);

    private static TalentVector LoadLocal(BattleActorDef? def, bool baseTalents)
    {
        if (def == null) return Empty;
        if (baseTalents ? StatsOverride.TryGetBaseOverride(def, out var o) : StatsOverride.TryGetMultiplierOverride(def, out o))
            return o!;
        var con = SurvivalBattleController.GetConActor(def.actorType);
        return baseTalents ? con.GetBaseTalents() : con.GetMultiplierTalents();
    }

    /// <summary>
    /// Combines in the run's table the vectors a fresh child of <paramref name="def"/> takes under this actor as
    /// it stands, so a shooter's first shot after a change finds them made instead of building them mid-frame.
    /// </summary>
    internal void PrecombineChild(BattleActorDef def)
    {
        if (SurvivalSession.CurrentOrNull?.TalentCombinations is not { } table) return;
        var gb = table.Of(LoadLocal(def, baseTalents: true), GetGlobalBaseTalentVector(), TalentCombinations.Kind.Base);
        var gm = table.Of(LoadLocal(def, baseTalents: false), GetGlobalMultiplierTalentVector(), TalentCombinations.Kind.Sum);
        table.Of(gb, gm, TalentCombinations.Kind.Global);
    }

    /// <summary>The effective vector components read. Computing it tells every component, in list order.</summary>
    public TalentVector GetGlobalTalentVector()
    {
        if (cachedGlobalTalentVector != null) return cachedGlobalTalentVector;
        var gb = GetGlobalBaseTalentVector();
        var gm = GetGlobalMultiplierTalentVector();
        var g = _memoGlobal.Of(gb, gm, TalentCombinations.Kind.Global);
        cachedGlobalTalentVector = g;
        foreach (var c in components) c?.GlobalTalentVectorChanged(g);
        return g;
    }

    public TalentVector GetGlobalBaseTalentVector()
    {
        if (cachedGlobalBaseTalentVector != null) return cachedGlobalBaseTalentVector;
        var parent = TalentParent;
        var gb = parent == null ? LocalBaseTalentVector : _memoBase.Of(LocalBaseTalentVector, GetGlobalParentBaseTalentVector(), TalentCombinations.Kind.Base);
        cachedGlobalBaseTalentVector = gb;
        PushDown(gb, baseVector: true);
        return gb;
    }

    public TalentVector GetGlobalMultiplierTalentVector()
    {
        if (cachedGlobalMultiplierTalentVector != null) return cachedGlobalMultiplierTalentVector;
        var parent = TalentParent;
        var gm = parent == null ? LocalMultiplierTalentVector : _memoMultiplier.Of(LocalMultiplierTalentVector, GetGlobalParentMultiplierTalentVector(), TalentCombinations.Kind.Sum);
        cachedGlobalMultiplierTalentVector = gm;
        PushDown(gm, baseVector: false);
        return gm;
    }

    // Persistent children follow every change: they take the new vector and recompute (and tell) at once.
    private void PushDown(TalentVector vector, bool baseVector)
    {
        for (var i = 0; i < talentChildren.Count; i++)
        {
            var k = talentChildren[i];
            if (!k.IsAlive || k.battleActorDef is not { isPersistent: true }) continue;
            if (baseVector)
            {
                k.cachedParentBaseTalentVector = vector;
                k.cachedGlobalBaseTalentVector = null;
            }
            else
            {
                k.cachedParentMultiplierTalentVector = vector;
                k.cachedGlobalMultiplierTalentVector = null;
            }
            k.cachedGlobalTalentVector = null;
            k.GetGlobalTalentVector();
        }
    }

    /// <summary>The parent's base vector as this actor last took it (taken now when it has none).</summary>
    public TalentVector GetGlobalParentBaseTalentVector()
    {
        var parent = TalentParent;
        if (parent == null) return Empty;
        return cachedParentBaseTalentVector ??= parent.GetGlobalBaseTalentVector();
    }

    public TalentVector GetGlobalParentMultiplierTalentVector()
    {
        var parent = TalentParent;
        if (parent == null) return Empty;
        return cachedParentMultiplierTalentVector ??= parent.GetGlobalMultiplierTalentVector();
    }

    public void SetLocalBaseTalent(TalentVector vector, bool invalidateGlobalVector)
    {
        localBaseTalentVector = vector ?? throw new ArgumentNullException(nameof(vector));
        cachedGlobalBaseTalentVector = null;
        cachedGlobalTalentVector = null;
        if (invalidateGlobalVector) GetGlobalTalentVector();
    }

    public void SetLocalTalentMultiplier(TalentVector vector, bool invalidateGlobalVector)
    {
        localMultiplierTalentVector = vector ?? throw new ArgumentNullException(nameof(vector));
        cachedGlobalMultiplierTalentVector = null;
        cachedGlobalTalentVector = null;
        if (invalidateGlobalVector) GetGlobalTalentVector();
    }

    public void AddLocalBaseTalent(TalentVector vector, bool invalidateGlobalVector) =>
        SetLocalBaseTalent(Sum(LocalBaseTalentVector, vector), invalidateGlobalVector);

    public void AddLocalTalentMultiplier(TalentVector vector, bool invalidateGlobalVector) =>
        SetLocalTalentMultiplier(Sum(LocalMultiplierTalentVector, vector), invalidateGlobalVector);

    // The same talents added to the same vector (each deploy of a kind) give the same vector, so what is combined
    // from it further along is shared too.
    private static TalentVector Sum(TalentVector a, TalentVector b) =>
        SurvivalSession.CurrentOrNull?.TalentCombinations.Of(a, b, TalentCombinations.Kind.Sum) ?? a + b;

    /// <summary>Moves the actor under a new talent parent and recomputes its stats from the parent's of now.</summary>
    public void SetTalentParent(BattleActor? parent)
    {
        if (ReferenceEquals(parent, talentParent)) return;
        talentParent?.RemoveTalentChild(this);
        talentParent = parent;
        cachedParentBaseTalentVector = null;
        cachedParentMultiplierTalentVector = null;
        if (parent != null)
        {
            parent.talentChildren.Add(this);
            cachedParentBaseTalentVector = parent.GetGlobalBaseTalentVector();
            cachedParentMultiplierTalentVector = parent.GetGlobalMultiplierTalentVector();
        }
        ClearCaches();
        GetGlobalTalentVector();
    }

    /// <summary>
    /// Detaches a child. The parent's own vectors do not depend on its children, so they stay cached: clearing
    /// them would make the next read push a recomputation into every persistent sibling, which with a faction of
    /// a thousand enemies turns each recycle into a thousand recomputations.
    /// </summary>
    public void RemoveTalentChild(BattleActor child)
    {
        talentChildren.Remove(child);
        child.cachedParentBaseTalentVector = null;
        child.cachedParentMultiplierTalentVector = null;
    }

    /// <summary>A shooter's shots are its talent children while they fly: room for a volley's worth, made when it is bound.</summary>
    internal void ReserveTalentChildren(int count) => talentChildren.EnsureCapacity(count);

    private void DetachFromTalentParent()
    {
        var parent = talentParent;
        if (parent == null) return;
        talentParent = null;
        parent.RemoveTalentChild(this);
    }

    // Vectors never change, so the same two inputs give the same result: a recycled projectile fired again by the
    // same shooter with unchanged stats takes its last vectors, and else the run's table may have them.
    private Memo _memoBase, _memoMultiplier, _memoGlobal;

    private struct Memo
    {
        private TalentVector? _a, _b, _result;

        public TalentVector Of(TalentVector a, TalentVector b, TalentCombinations.Kind kind)
        {
            if (_result != null && ReferenceEquals(a, _a) && ReferenceEquals(b, _b)) return _result;
            _a = a;
            _b = b;
            var table = SurvivalSession.CurrentOrNull?.TalentCombinations;
            return _result = table != null ? table.Of(a, b, kind) : TalentCombinations.Combine(a, b, kind);
        }
    }

    private void ClearCaches()
    {
        cachedGlobalBaseTalentVector = null;
        cachedGlobalMultiplierTalentVector = null;
        cachedGlobalTalentVector = null;
    }
}
