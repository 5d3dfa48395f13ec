using Engine.Physics2D;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>Ends its actor when the template's wiring says so, telling <see cref="destroyed"/> first.</summary>
public sealed class DestroyBattleActor : ABattleActorComponent
{
    public Action? destroyed;

    private BattleActor? _actor;

    public override void DoSetBattleActor(BattleActor actor) => _actor = actor;

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    public void Destroy()
    {
        destroyed?.Invoke();
        _actor?.DestroyOrRecycle();
    }
}

/// <summary>Ends its actor when anything enters its trigger.</summary>
public sealed class DestroyOnTriggerAbility : ABattleActorComponent, ITriggerHandler2D
{
    private BattleActor? _actor;

    public override void DoSetBattleActor(BattleActor actor) => _actor = actor;

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (IsActiveAndEnabled) _actor?.DestroyOrRecycle();
    }

    public void OnTriggerExit2D(Collider2D other)
    {
    }
}
