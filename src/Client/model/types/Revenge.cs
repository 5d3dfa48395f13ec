/*
 * Holds the data of a revenge offer and finds its running battle, which is kept in the map under
 * one fixed sector id and isn't matched against battleID here.
 */
namespace tolvApp.models.types;

/// <summary>The revenge offer for a lost defence.</summary>
public sealed class Revenge
{
    public int battleID;
    public IUserProfileable? opponent;
    public Dictionary<string, int> units = new(StringComparer.Ordinal);
    public Dictionary<string, int> positions = new(StringComparer.Ordinal);
    public Ware? wares;
    public string skin = "";
    public DateTime dtEndRevenge;

    public bool IsBattleActive() => GetActiveBattle() != null;
    public Map.ActiveBattle? GetActiveBattle() => Models.map?.activeBattles.GetValueOrDefault(Constants.Sector.REVENGE_SECTOR_ID);
}
