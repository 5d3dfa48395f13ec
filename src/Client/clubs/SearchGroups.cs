/*
 * Asks for clubs by name through a GET action, starting at the row offset the caller gives, and
 * declares the reply's shape, whose "groupScore" entries map to GroupScoreProfile.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>Clubs whose name matches a search term, one page at a time.</summary>
public sealed class SearchGroups : AbstractUserAction<SearchGroups.Result>
{
    public static readonly IReadOnlyDictionary<string, Type> AdditionalMappings =
        new Dictionary<string, Type>(StringComparer.Ordinal) { ["groupScore"] = typeof(GroupScoreProfile) };

    public sealed class GroupScoreProfile : GroupProfile
    {
        public int score;
    }

    public sealed class Result : AResult
    {
        public List<GroupScoreProfile> groups = [];
        /// <summary>Rows per page.</summary>
        public int chunkSize;
    }

    /// <summary>
    /// The base gets its own copy of the map, so the shared static one stays as declared.
    /// </summary>
    public SearchGroups(ActionButton button, string searchTerm, int offset)
        : base("searchGroups", button, HttpMethod.Get, new Dictionary<string, Type>(AdditionalMappings, StringComparer.Ordinal))
    {
        AddField("name", searchTerm ?? "");
        AddField("offset", offset);
    }
}
