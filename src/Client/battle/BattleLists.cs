using tolvApp.models.types;
using tolvApp.models.types.Reports;

namespace tolvApp.core.actions;

public partial class GetBattles
{
    /// <summary>What every battle list row carries.</summary>
    public abstract class AEntry
    {
        public int battleID;
        public IProfile? opponent;
        public Ware? loot;
        public int rankPoints;
    }

    /// <summary>A row of a finished or running battle, seen from the player's side.</summary>
    public abstract class AExtEntry : AEntry
    {
        public int sectorID;
        public BattleRole role;
        public BattleResult result;
        public DateTime dtEnd;
        public bool lootDoubled;
    }

    public class Entry : AExtEntry
    {
        public int revengeID;
    }

    public sealed class Result : AResult
    {
        public List<Entry> battles = [];
    }
}

public partial class GetPossibleRevenges
{
    public class Entry : GetBattles.AEntry
    {
        /// <summary>Until when the revenge is possible.</summary>
        public DateTime dtRevengeEnd;
    }

    public sealed class Result : AResult
    {
        public List<Entry> battles = [];
    }
}
