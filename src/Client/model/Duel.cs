using tolvApp.models.types;

namespace tolvApp.models;

/// <summary>A duel offer; its battle runs in the reserved duel sector.</summary>
public sealed class Duel
{
    public IUserProfileable? opponent;
    public Dictionary<string, int> units = new(StringComparer.Ordinal);
    public Dictionary<string, int> positions = new(StringComparer.Ordinal);
    public Ware? wares;
    public string skin = "";

    public bool IsBattleActive() => GetActiveBattle() != null;
    public Map.ActiveBattle? GetActiveBattle() => Models.map?.activeBattles.GetValueOrDefault(Constants.Sector.DUEL_SECTOR_ID);
}
