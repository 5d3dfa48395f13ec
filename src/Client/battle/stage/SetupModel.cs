/*
 * Pairs the attacker's and defender's line-ups and picks one by role. Both teams are non-null and
 * stay the same objects for the model's lifetime, as the properties have no setters.
 */
namespace tolvApp.battle;

/// <summary>The line-up of both roles of a battle stage.</summary>
public sealed class SetupModel
{
    public SetupModel() : this(new SetupTeam(), new SetupTeam()) { }

    public SetupModel(SetupTeam attacker, SetupTeam defender)
    {
        Attacker = attacker ?? throw new ArgumentNullException(nameof(attacker));
        Defender = defender ?? throw new ArgumentNullException(nameof(defender));
    }

    public SetupTeam Attacker { get; }
    public SetupTeam Defender { get; }

    /// <summary>
    /// A value that is neither role throws instead of falling back to a side.
    /// </summary>
    public SetupTeam this[BattleRole role] => role switch
    {
        BattleRole.Attacker => Attacker,
        BattleRole.Defender => Defender,
        _ => throw new ArgumentOutOfRangeException(nameof(role), role, null),
    };
}
