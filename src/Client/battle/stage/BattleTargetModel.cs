/*
 * Brings sectors, duels, revenges and group war sectors into one shape. The source-specific
 * constructors all chain to the first one, which replaces missing collections and skin with empty
 * values; only the profile may remain null.
 */
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.battle;

/// <summary>The opponent and line-up of a battle the player may start.</summary>
public sealed class BattleTargetModel
{
    public int sectorID;
    public IProfile? profile;
    public Dictionary<string, int> units;
    public Dictionary<string, int> positions;
    public string skin;
    /// <summary>For a revenge, the battle being avenged; otherwise 0.</summary>
    public int originalBattleID;
    public GroupBuff.Type[] possibleGroupBuffs;

    public BattleTargetModel(int sectorID, IProfile? profile, Dictionary<string, int>? units, Dictionary<string, int>? positions,
        string? skin, GroupBuff.Type[]? possibleGroupBuffs)
    {
        this.sectorID = sectorID;
        this.profile = profile;
        // A given dictionary is stored by reference, so changes to it show in the source object as
        // well.
        this.units = units ?? new Dictionary<string, int>(StringComparer.Ordinal);
        this.positions = positions ?? new Dictionary<string, int>(StringComparer.Ordinal);
        this.skin = skin ?? "";
        this.possibleGroupBuffs = possibleGroupBuffs ?? [];
    }

    /// <summary>
    /// The opponent is built from the sector's faction, and the skin is the fixed name "default".
    /// </summary>
    public BattleTargetModel(Map.Sector sector)
        : this(sector.sectorID, new NpcProfile(sector.faction), sector.units, sector.positions, "default", []) { }

    public BattleTargetModel(Duel duel)
        : this(Constants.Sector.DUEL_SECTOR_ID, duel.opponent, duel.units, duel.positions, duel.skin, []) { }

    /// <summary>
    /// Duels and revenges carry a constant in place of a map sector's ID; the avenged battle's ID
    /// is set after the chained constructor.
    /// </summary>
    public BattleTargetModel(Revenge revenge)
        : this(Constants.Sector.REVENGE_SECTOR_ID, revenge.opponent, revenge.units, revenge.positions, revenge.skin, []) =>
        originalBattleID = revenge.battleID;

    /// <summary>
    /// The one source that offers group buffs.
    /// </summary>
    public BattleTargetModel(Group.GroupWar.Sector sector)
        : this(sector.sectorID, sector.owner, sector.units, sector.positions, sector.skin,
            [GroupBuff.Type.power, GroupBuff.Type.health, GroupBuff.Type.medEvac]) { }

    public override string ToString() => "battleTargetModel(" + sectorID + ", " + (profile?.ToString() ?? "") + ")";
}
