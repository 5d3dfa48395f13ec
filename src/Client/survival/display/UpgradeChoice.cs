using System.Globalization;
using tolvApp.models;
using tolvApp.survival.actors;

namespace tolvApp.survival.display;

/// <summary>One configured upgrade for one target actor. Equal when target and configuration entry are the same objects.</summary>
public sealed class UpgradeChoice : IEquatable<UpgradeChoice>
{
    public UpgradeChoice(BattleActor target, Constants.Survival.ConUpgradeChoice con)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        Con = con ?? throw new ArgumentNullException(nameof(con));
    }

    public BattleActor Target { get; }
    public Constants.Survival.ConUpgradeChoice Con { get; }
    public bool IsAbility => Con.IsAbility;

    /// <summary>The target's kind, ".", then the ability's kind or the talent raised (PlayerPistol.Damage).</summary>
    public string ToKey() =>
        Target.BattleActorDef?.actorType + "." + (IsAbility ? Con.actorType.ToString() : Con.talentType.ToString());

    /// <summary>The log's line for the choice, in the current number format.</summary>
    public string DebugDescription => IsAbility
        ? ToKey()
        : ToKey() + string.Format(CultureInfo.CurrentCulture, " @ +{0:F1} x{1:P0}",
            Con.talentValues?.baseValue ?? 0, (Con.talentValues?.multiplierValue ?? 0) + 1);

    public bool Equals(UpgradeChoice? other) =>
        other != null && ReferenceEquals(Target, other.Target) && ReferenceEquals(Con, other.Con);

    public override bool Equals(object? obj) => obj is UpgradeChoice c && Equals(c);

    public override int GetHashCode() =>
        HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Target),
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Con));

    public override string ToString() => ToKey();
}
