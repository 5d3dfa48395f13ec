using System.Collections;
using Engine.Core;
using tolvApp.core;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.run;

namespace tolvApp.survival.actors;

/// <summary>
/// Everything that acts in a run. Its stats flow along the talent tree (<see cref="TalentParent"/>), which is
/// separate from the node tree: base talents accumulate from the parent, multipliers add up along the chain, and
/// the effective vector is base × (1 + multipliers). All combined vectors are cached until something changes.
/// </summary>
public sealed partial class BattleActor : Component
{
    /// <summary>One anchor of this actor's object.</summary>
    public sealed class AnchorDef2Transform
    {
        public AnchorDef2Transform(AnchorDef anchorDef, Node transform)
        {
            this.anchorDef = anchorDef;
            this.transform = transform;
        }

        public AnchorDef anchorDef;
        public Node transform;
    }

    public List<ABattleActorComponent?> components = [];
    public List<AnchorDef2Transform> anchors = [];
    public bool isPoolable;

    private BattleActor? talentParent;
    private readonly List<BattleActor> talentChildren = [];
    private BattleActorDef? battleActorDef;
    private bool isClone;
    private bool _bound;

    private TalentVector? localBaseTalentVector;
    private TalentVector? localMultiplierTalentVector;
    private TalentVector? cachedGlobalTalentVector;
    private TalentVector? cachedGlobalBaseTalentVector;
    private TalentVector? cachedGlobalMultiplierTalentVector;
    private TalentVector? cachedParentBaseTalentVector;
    private TalentVector? cachedParentMultiplierTalentVector;

    private static readonly TalentVector Empty = new();

    public BattleActor? TalentParent => talentParent != null && talentParent.IsAlive ? talentParent : null;
    public IReadOnlyList<BattleActor> TalentChildren => talentChildren;
    public BattleActorDef? BattleActorDef => battleActorDef;
    public bool IsPoolable => isPoolable;
    public bool IsClone => isClone;

    public void SetBattleActorDef(BattleActorDef def) => battleActorDef = def;
    public void SetIsClone(bool clone) => isClone = clone;
    public void SetComponents(List<ABattleActorComponent?> list) => components = list ?? [];

    /// <summary>The first component of that type, in list order.</summary>
    public bool TryGetActorComponent<T>(out T component) where T : class
    {
        foreach (var c in components)
            if (c is T t)
            {
                component = t;
                return true;
            }
        component = null!;
        return false;
    }

    // ---- lifecycle ---------------------------------------------------------------------------------------

    protected override void Awake() => Bind();

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        foreach (var c in components)
        {
            if (c == null)
            {
                Debug.LogError("null component: " + Node.Name, this);
                continue;
            }
            c.SetBattleActor(this);
        }
    }

    protected override void OnDisable() => StopBuffTimers();

    protected override void OnDestroy()
    {
        DetachFromTalentParent();
        ClearBuffs();
    }

    public void OnPostDeploy()
    {
        foreach (var c in components) c?.OnPostDeploy();
    }

    /// <summary>Persistent children first, then each component is told and switched off.</summary>
    public void PrepareDeathAnimation()
    {
        // The children of now, by index: nothing to copy per death, and one added meanwhile is not told.
        var count = talentChildren.Count;
        for (var i = 0; i < count && i < talentChildren.Count; i++)
        {
            var child = talentChildren[i];
            if (child.IsAlive && child.battleActorDef is { isPersistent: true }) child.PrepareDeathAnimation();
        }
        foreach (var c in components)
        {
            if (c == null) continue;
            c.PrepareForBattleActorDeath(this);
            c.Enabled = false;
        }
    }

    /// <summary>
    /// Ends the actor: a poolable one goes back to the pool with the children that hung under it, forgets its
    /// buffs and local vectors (they reload from the configuration on reuse); any other is destroyed.
    /// </summary>
    public void DestroyOrRecycle()
    {
        if (!isPoolable)
        {
            Node.Destroy(Node);
            return;
        }
        ClearBuffs();
        SurvivalSession.Current.Pool.ReturnToPool(this);
        for (var i = talentChildren.Count - 1; i >= 0; i--)
        {
            if (i >= talentChildren.Count) continue;
            var child = talentChildren[i];
            if (!child.IsAlive) continue;
            if (!child.Node.ActiveInHierarchy) child.DestroyOrRecycle();
        }
        DetachFromTalentParent();
        localBaseTalentVector = null;
        localMultiplierTalentVector = null;
        ClearCaches();
    }

    /// <summary>Runs <see cref="DestroyOrRecycle"/> after that many seconds of game time.</summary>
    public void DelayedDestroyOrRecycle(float waitTime) => StartRoutine(DelayedDestroy(waitTime));

    private IEnumerator DelayedDestroy(float waitTime)
    {
        var end = Clock.Now + waitTime;
        while (Clock.Now < end) yield return null;
        DestroyOrRecycle();
    }

    private static IRunClock Clock => SurvivalSession.Current.Clock;

    // ---- kinds -------------------------------------------------------------------------------------------

    public bool IsPlayer() => battleActorDef?.actorType is ActorType.PlayerShotgun or ActorType.PlayerPistol;

    /// <summary>Whether this actor or a talent ancestor is the given faction actor.</summary>
    public bool IsFaction(ActorType type)
    {
        if (type is not (ActorType.FactionEnemy or ActorType.FactionPlayer or ActorType.FactionPowerUp)) return false;
        for (var a = this; a != null; a = a.TalentParent)
            if (a.battleActorDef?.actorType == type) return true;
        return false;
    }

    /// <summary>The anchor's node on this actor or the nearest talent ancestor that has it.</summary>
    public Node FindAnchor(AnchorDef anchorDef)
    {
        for (var a = this; a != null; a = a.TalentParent)
            foreach (var entry in a.anchors)
                if (ReferenceEquals(entry.anchorDef, anchorDef)) return entry.transform;
        throw new InvalidOperationException("Anchor " + anchorDef?.name + " not found in " + Node.GetPath());
    }

    private Action? _reveal;

    /// <summary>Switches the actor on unless it is gone by then: the one delegate of the actor for whatever holds its appearance back.</summary>
    public Action Reveal => _reveal ??= RevealIfAlive;

    private void RevealIfAlive()
    {
        if (IsAlive) Node.SetActive(true);
    }

    public override string ToString() => IsAlive ? Node.Name : "BattleActor (destroyed)";
}
