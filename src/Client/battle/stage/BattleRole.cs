namespace tolvApp.battle;

public enum BattleRole
{
    Attacker = 0,
    Defender = 1,
}

/// <summary>The party of the player or the other party; decides display colours.</summary>
public enum BattlePartyType
{
    OWN = 0,
    OPPONENT = 1,
}
