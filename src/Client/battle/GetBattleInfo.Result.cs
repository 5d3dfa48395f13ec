using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.core.actions;

/// <summary>The battle record: who fought, who won, what each side lost and gained, and every shot.</summary>
public partial class GetBattleInfo
{
    public enum Party
    {
        none = 0,
        attacker = 1,
        defender = 2,
    }

    public partial class Result
    {
        public int battleID;
        public int sectorID;
        /// <summary>none while the battle is still running.</summary>
        public Party winner;
        public int revengeID;
        public IUserProfile? attacker;
        public IProfile? defender;
        public Battle? battle;
        public DateTime dtStart;
        /// <summary>A record whose end lies in the future is still being fought.</summary>
        public DateTime dtEnd;
        public bool lootDoubled;

        public bool IsTown() => Constants.Sector.IsTown(sectorID);
        public bool IsGroupWar() => Constants.Sector.IsGroupWar(sectorID);
        public bool IsDuel() => Constants.Sector.IsDuel(sectorID);
        public bool IsRevenge() => Constants.Sector.IsRevenge(sectorID);
        public bool IsChallenge() => Constants.Sector.IsChallenge(sectorID);
        public bool IsTransport() => Constants.Sector.IsTransport(sectorID);
        public bool IsOutpost() => Constants.Sector.IsOutpost(sectorID);
    }

    public class Battle
    {
        public BattleTeam? attacker;
        public BattleTeam? defender;
        /// <summary>In the order they are played.</summary>
        public List<TurnStruct> turns = [];
    }

    public class BattleTeam
    {
        public Dictionary<string, int> startUnits = new(StringComparer.Ordinal);
        public Dictionary<string, int> endUnits = new(StringComparer.Ordinal);
        public List<string> boosters = [];
        public Dictionary<string, int> positions = new(StringComparer.Ordinal);
        public string skin = "";
        public int medEvac;
        public Ware? loot;
        public int rankPoints;
        public int eventCoins;
    }

    /// <summary>One turn: the attacking side's shots, then the defending side's.</summary>
    public class TurnStruct
    {
        public List<BattleShot> a = [];
        public List<BattleShot> d = [];
    }
}
