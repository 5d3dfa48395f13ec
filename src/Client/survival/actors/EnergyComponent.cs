using Engine.Physics2D;
using tolvApp.core;
using tolvApp.models.survival;
using tolvApp.survival.config;
using tolvApp.survival.events;

namespace tolvApp.survival.actors;

/// <summary>
/// The player's energy and level: each full threshold of energy is a level, surplus carries over, and levels past
/// the configured table use its last entry.
/// </summary>
public sealed class EnergyComponent : ABattleActorComponent
{
    /// <summary>Most levels one addition may raise; past it the table is broken and the rest waits.</summary>
    public const int MaxLevelsPerAddition = 1000;

    /// <summary>The contact through which items are collected, on while pickups are enabled.</summary>
    public Collider2D? collider;

    private BattleActor? _actor;
    private Action<int, float, int>? _energyChanged;

    public float Energy { get; private set; }
    public int EnergyLevel { get; private set; }
    public int LevelUpThreshold { get; private set; }
    public float Progress => LevelUpThreshold == 0 ? 0 : Energy / LevelUpThreshold;

    /// <summary>(level, energy, threshold) after each gain. A late subscriber is told the current state at once.</summary>
    public event Action<int, float, int>? EnergyChanged
    {
        add
        {
            _energyChanged += value;
            if (value != null && LevelUpThreshold != 0) value(EnergyLevel, Energy, LevelUpThreshold);
        }
        remove => _energyChanged -= value;
    }

    protected override void Awake() => LevelUpThreshold = SurvivalBattleController.Con.GetEnergyNeeded(EnergyLevel);

    public override void DoSetBattleActor(BattleActor actor) => _actor = actor;

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
        if (collider != null) collider.Enabled = vector[TalentType.PickupsEnabled] > 0;
    }

    /// <summary>An item touched the contact: its energy is added and it is gone.</summary>
    public void Collect(Collider2D other)
    {
        var item = other.Node.GetComponent<EnergyItem>();
        if (item == null || item.Consumed) return;
        item.Consumed = true;
        AddEnergy(item.EnergyValue);
        item.FinishPickup();
    }

    public void AddEnergy(float energyDelta)
    {
        Energy += energyDelta;
        var levels = 0;
        while (Energy >= LevelUpThreshold)
        {
            if (++levels > MaxLevelsPerAddition)
            {
                Debug.LogError("EnergyComponent: more than " + MaxLevelsPerAddition + " levels from one addition; levelling stops");
                break;
            }
            // Refused at load, but the introduction edits its copy: a level that needs nothing must not spin.
            if (LevelUpThreshold <= 0)
            {
                Debug.LogError("EnergyComponent: level " + EnergyLevel + " needs no energy; levelling stops");
                break;
            }
            Energy -= LevelUpThreshold;
            EnergyLevel++;
            LevelUpThreshold = SurvivalBattleController.Con.GetEnergyNeeded(EnergyLevel);
            if (_actor != null) EventRegistry.Raise(SurvivalEvents.EnergyLevelChanged, _actor);
        }
        _energyChanged?.Invoke(EnergyLevel, Energy, LevelUpThreshold);
        if (_actor != null) EventRegistry.Raise(SurvivalEvents.EnergyChanged, _actor);
    }
}
