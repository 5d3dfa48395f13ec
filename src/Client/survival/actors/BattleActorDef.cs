using Engine.Core;
using tolvApp.models.types.Survival;
using tolvApp.survival.run;

namespace tolvApp.survival.actors;

/// <summary>One kind of actor: its configuration key, template and default talent children.</summary>
public sealed class BattleActorDef
{
    public ActorType actorType;
    /// <summary>Follows every later change of its talent parent, is cloned and dies with it.</summary>
    public bool isPersistent;
    public AnchorDef? desiredTransformParentAnchor;
    public BattleActorTemplate template = null!;
    public List<BattleActorDef> defaultTalentChildren = [];

    public ActorType ActorType => actorType;
    public BattleActorTemplate Template => template;
    public bool IsPersistent => isPersistent;

    /// <summary>
    /// Deploys an instance with its default talent children: from the pool when the kind is poolable, else a
    /// fresh copy under <paramref name="parentTx"/>. With <paramref name="alwaysDisable"/> it is returned inactive
    /// and the caller places and activates it.
    /// </summary>
    public BattleActor InstantiateTemplateWithDefaultTalentChildren(BattleActor? parentBattleActor, Node? parentTx, bool alwaysDisable)
    {
        if (template == null) throw new InvalidOperationException("actor definition " + actorType + " has no template");
        if (parentBattleActor != null && parentTx == parentBattleActor.Node && desiredTransformParentAnchor != null)
            parentTx = parentBattleActor.FindAnchor(desiredTransformParentAnchor);

        var wasActive = template.Active;
        if (wasActive) template.Active = false;
        BattleActor instance;
        try
        {
            if (!template.IsPoolable || !SurvivalSession.Current.Pool.TryGetFromPool(this, out instance))
            {
                instance = template.Instantiate(parentTx);
                instance.SetBattleActorDef(this);
            }
            if (parentBattleActor != null) instance.SetTalentParent(parentBattleActor);
            foreach (var child in defaultTalentChildren)
                child.InstantiateTemplateWithDefaultTalentChildren(instance, instance.Node, false);
        }
        finally
        {
            if (wasActive) template.Active = true;
        }
        if (!alwaysDisable) instance.Node.SetActive(true);
        instance.OnPostDeploy();
        return instance;
    }

    /// <summary>
    /// Puts at least <paramref name="count"/> ready instances into the pool, each switched on once far off and
    /// recycled at once, so its nodes, body and shapes exist before the run needs them: a shot then takes an
    /// instance instead of building one mid-fight. Does nothing for a kind that is not pooled.
    /// </summary>
    public void PrewarmPool(BattleActor talentParent, Node? parentTx, int count)
    {
        ArgumentNullException.ThrowIfNull(talentParent);
        if (template == null || !template.IsPoolable || count <= 0) return;
        var ready = new BattleActor[count];
        for (var i = 0; i < count; i++)
        {
            var a = InstantiateTemplateWithDefaultTalentChildren(talentParent, parentTx, true);
            // Far from the map: nothing overlaps it while it is on, and no step runs before it goes back.
            a.Node.Position = new System.Numerics.Vector3(-1e5f - i * 4, -1e5f, 0);
            a.Node.SetActive(true);
            ready[i] = a;
        }
        for (var i = 0; i < count; i++) ready[i].DestroyOrRecycle();
    }

    public override string ToString() => "BattleActorDef " + actorType;
}
