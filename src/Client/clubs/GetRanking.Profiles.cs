using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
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
    [JsonConverter(typeof(RankProfileConverter))]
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

/// <summary>
/// Reads a ranking row by its "$type": a row of a kind this client does not know becomes null (and the
/// lists leave it out) instead of failing the whole page.
/// </summary>
public sealed class RankProfileConverter : JsonConverter
{
    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) => typeof(GetRanking.IRankProfile).IsAssignableFrom(objectType);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        var row = JObject.Load(reader);
        var name = row["$type"]?.Type == JTokenType.String ? (string?)row["$type"] : null;
        Type? type = null;
        if (name != null) GetRanking.AdditionalMappings.TryGetValue(name, out type);
        if (type == null && objectType.IsClass && !objectType.IsAbstract && name == null) type = objectType;
        if (type == null || !objectType.IsAssignableFrom(type))
        {
            RepeatedWarnings.Warn("unknown ranking row", "ranking row of unknown $type = " + ServerText.ForLog(name));
            return null;
        }
        row.Remove("$type");
        var profile = Activator.CreateInstance(type)!;
        using var rowReader = row.CreateReader();
        serializer.Populate(rowReader, profile);
        return profile;
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException("ranking rows are only read");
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
