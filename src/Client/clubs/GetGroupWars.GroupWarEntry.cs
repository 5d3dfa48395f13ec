using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.core.actions;

public sealed partial class GetGroupWars
{
    /// <summary>One war of the own club's list.</summary>
    public sealed class GroupWarEntry
    {
        public int warID;
        public DateTime dtStart;
        /// <summary>Absent while the war runs.</summary>
        public DateTime? dtEnd;
        /// <summary>Group id of the winning club.</summary>
        public int winner;
        public GroupProfile? opponent;
        public int points;
        public int opponentPoints;

        /// <summary>Measured against the club the player is in now, which the entry does not carry.</summary>
        public bool IsVictory() => Models.group is { } own && winner == own.groupID;
        /// <summary>An ended war without a single point; a running war is never trivial.</summary>
        public bool IsTrivial() => dtEnd != null && points == 0 && opponentPoints == 0;
        public bool IsActive() => dtEnd == null;
    }

    public sealed class Result : AResult
    {
        public List<GroupWarEntry> groupWars = [];
    }
}
