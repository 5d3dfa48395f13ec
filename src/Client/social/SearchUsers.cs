using tolvApp.models.types;

namespace tolvApp.core.actions;

/// <summary>Players whose name matches a search term, one page at a time.</summary>
public sealed class SearchUsers : AbstractUserAction<SearchUsers.Result>
{
    public sealed class Result : AResult
    {
        /// <summary>Rows per page.</summary>
        public int chunkSize;
        public List<IUserProfileable> users = [];
    }

    public SearchUsers(ActionButton button, string searchTerm, int offset) : base("searchUsers", button, HttpMethod.Get, null)
    {
        AddField("name", searchTerm ?? "");
        AddField("offset", offset);
    }
}
