using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>Per-definition stat overrides; none are supplied, so both answers are always no.</summary>
public static class StatsOverride
{
    public static bool TryGetBaseOverride(BattleActorDef def, out TalentVector? vector)
    {
        vector = null;
        return false;
    }

    public static bool TryGetMultiplierOverride(BattleActorDef def, out TalentVector? vector)
    {
        vector = null;
        return false;
    }
}
