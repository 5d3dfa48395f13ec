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

    public override string ToString() => "BattleActorDef " + actorType;
}
