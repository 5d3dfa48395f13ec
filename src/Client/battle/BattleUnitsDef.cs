namespace tolvApp.battle;

/// <summary>A set of battle unit definitions of one faction; the registry files it under <see cref="faction"/>.</summary>
public sealed class BattleUnitsDef
{
    public enum FactionType
    {
        Unspecified = 0,
        Player = 1,
        NpcLobos = 2,
        NpcBarzinis = 3,
        NpcHustlers = 4,
        NpcMaras = 5,
        NpcSirens = 6,
        NpcSonoras = 7,
        NpcVorys = 8,
        BattleGuide = 9,
    }

    public FactionType faction;
}
