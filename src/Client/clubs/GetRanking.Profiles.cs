using tolvApp.models.types;

namespace tolvApp.core.actions;

public partial class GetRanking
{
    /// <summary>The "$type" names of ranking rows, read beside the common registry.</summary>
    public static readonly IReadOnlyDictionary<string, Type> AdditionalMappings = new Dictionary<string, Type>(StringComparer.Ordinal)
    {
        ["userRank"] = typeof(UserRankProfile),
        ["groupRank"] = typeof(GroupRankProfile),
    };

    /// <summary>One row of a ranking list: a player or a club.</summary>
    public interface IRankProfile
    {
        void Accept(IRankProfileView view);
    }

    public interface IRankProfileView
    {
        void Visit(UserRankProfile user);
        void Visit(GroupRankProfile group);
    }

    public class UserRankProfile : UserProfile, IRankProfile
    {
        public int position;
        public int score;
        public void Accept(IRankProfileView view) => view.Visit(this);
    }

    public class GroupRankProfile : GroupProfile, IRankProfile
    {
        public int position;
        public int score;
        public void Accept(IRankProfileView view) => view.Visit(this);
    }

    public class Result : AResult
    {
        /// <summary>The ranking kind.</summary>
        public string type = "";
        /// <summary>Rows per page.</summary>
        public int chunkSize;
        public List<IRankProfile> ranking = [];
        /// <summary>The player's own row.</summary>
        public IRankProfile? player;
    }
}

/// <summary>Whether a ranking row is the player's own user or club.</summary>
public static class GetRankingHelpers
{
    public sealed class MyUserOrGroupSelector : GetRanking.IRankProfileView
    {
        public bool result;
        public void Visit(GetRanking.UserRankProfile user) => result = UserHelpers.IsMyUser(user);
        public void Visit(GetRanking.GroupRankProfile group) => result = GroupHelpers.IsMyGroup(group);
    }

    private static readonly MyUserOrGroupSelector Selector = new();

    public static bool IsMyUserOrGroup(GetRanking.IRankProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        Selector.result = false;
        profile.Accept(Selector);
        return Selector.result;
    }
}
