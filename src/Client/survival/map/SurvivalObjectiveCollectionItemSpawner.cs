using Engine.Core;
using tolvApp.models.survival;
using tolvApp.survival.actors;
using tolvApp.survival.events;
using tolvApp.survival.run;

namespace tolvApp.survival.map;

/// <summary>
/// Drops collection items from the fallen while the objective is to collect: each kill adds its actor's share,
/// and a whole share makes one item where it fell. The rest carries over to the next kill.
/// </summary>
public sealed class SurvivalObjectiveCollectionItemSpawner : Component
{
    public const float DropThreshold = 1.0f;

    public BattleActorDef? collectionItemDef;

    private float _dropValue;
    private bool _listening;

    public float DropValue => _dropValue;
    public int ItemsDropped { get; private set; }

    public void Init(bool enabled)
    {
        if (!enabled) return;
        _dropValue = 0;
        ItemsDropped = 0;
        EventRegistry.RegisterListener(SurvivalEvents.BattleActorKilled, OnBattleActorKilled);
        _listening = true;
    }

    public void Cleanup()
    {
        if (_listening && SurvivalSession.CurrentOrNull is { IsDisposed: false })
            EventRegistry.UnregisterListener(SurvivalEvents.BattleActorKilled, OnBattleActorKilled);
        _listening = false;
    }

    public void OnBattleActorKilled(BattleActor actor)
    {
        _dropValue += actor.GetGlobalTalentVector()[TalentType.CollectionItemDrop];
        if (_dropValue < DropThreshold || collectionItemDef == null) return;
        _dropValue -= 1;
        var (parent, position) = BattleActorUtils.GetSpawnParentAndWorldPosition(actor, ShotgunEmitter.ParentType.Global, ShotgunEmitter.ParentType.Self, null);
        var item = collectionItemDef.InstantiateTemplateWithDefaultTalentChildren(null, parent, true);
        if (parent != null && item.Node.Parent != parent) item.Node.SetParent(parent);
        item.Node.Position = position;
        item.Node.SetActive(true);
        ItemsDropped++;
    }
}
