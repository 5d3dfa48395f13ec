using Newtonsoft.Json;
using tolvApp.models.types;

namespace tolvApp.core.actions;

/// <summary>The club-war record with both clubs, their points and their members' statistics.</summary>
public partial class GetGroupWarInfo
{
    public class GroupWarInfo
    {
        public int warID;
        public DateTime dtStart;
        /// <summary>Absent while the war runs.</summary>
        public DateTime? dtEnd;
        /// <summary>Group id of the winning club.</summary>
        public int winner;
        public GroupProfile? group;
        public GroupProfile? opponentGroup;
        public int hofPoints;
        public int opponentHofPoints;
        public int points;
        public int opponentPoints;
        public int xp;
        public List<GroupWarMemberStats> members = [];
        public List<GroupWarMemberStats> opponentMembers = [];

        public bool IsVictory() => group != null && winner == group.groupID;
        public bool IsPointless() => points == 0 && opponentPoints == 0;
        public bool IsActive() => dtEnd == null;

        /// <summary>Both clubs' members, the own club's first.</summary>
        [JsonIgnore]
        public IEnumerable<GroupWarMemberStats> allMembers => members.Concat(opponentMembers);

        /// <summary>Most points, then most kills, then the lowest user id; null without members.</summary>
        public GroupWarMemberStats? GetMVP() => Best(m => m.points, m => m.killed);

        /// <summary>Most kills, then most points, then the lowest user id; null without members.</summary>
        public GroupWarMemberStats? GetMostDangerous() => Best(m => m.killed, m => m.points);

        /// <summary>Most fights, then most points, then the lowest user id; null without members.</summary>
        public GroupWarMemberStats? GetMostActive() => Best(m => m.ops, m => m.points);

        private GroupWarMemberStats? Best(Func<GroupWarMemberStats, int> first, Func<GroupWarMemberStats, int> second) =>
            allMembers.Where(m => m != null)
                .OrderByDescending(first).ThenByDescending(second).ThenBy(m => m.profile?.userID ?? 0)
                .FirstOrDefault();
    }

    public class GroupWarMemberStats
    {
        public UserProfile? profile;
        public int points;
        public int killed;
        public int lost;
        /// <summary>Number of fights.</summary>
        public int ops;
    }
}
