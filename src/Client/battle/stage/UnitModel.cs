using tolvApp.models;

namespace tolvApp.battle;

/// <summary>One unit type's entry in a line-up: its party, type, current and starting amount and position.</summary>
public sealed class UnitModel
{
    private int _amount;

    public UnitModel(BattlePartyType partyType, string type, int amount, int positionIndex)
    {
        this.partyType = partyType;
        this.type = type;
        _amount = amount;
        startAmount = amount;
        PositionIndex = positionIndex;
    }

    public BattlePartyType partyType { get; }
    public string type { get; }
    public int startAmount { get; }
    public int PositionIndex { get; }

    /// <summary>Raised with (old, new) on every set, also when the value stays.</summary>
    public event Action<int, int>? AmountChanged;

    /// <summary>Raised after each hit with the shooting unit type's configuration and the units lost.</summary>
    public event Action<Constants.Unit, int>? DamageEvent;

    public int amount
    {
        get => _amount;
        set
        {
            var old = _amount;
            _amount = value;
            AmountChanged?.Invoke(old, value);
        }
    }

    /// <summary>Takes the damage off the amount (it may go below 0), then tells the listeners of the hit.</summary>
    public void ApplyDamage(Constants.Unit origin, int damage)
    {
        amount = _amount - damage;
        DamageEvent?.Invoke(origin, damage);
    }

    public override string ToString() => $"{partyType} {type} x{_amount} at {PositionIndex}";
}
