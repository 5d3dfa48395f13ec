/*
 * Asks the server with a GET request about the name in the "name" field, sending null as an empty
 * string, and reads the answer into two flags.
 */
namespace tolvApp.core.actions;

/// <summary>Asks whether a player name is taken.</summary>
public sealed class CheckNameExists : AbstractUserAction<CheckNameExists.CheckNameExistsResult>
{
    public sealed class CheckNameExistsResult : AResult
    {
        public bool nameExists;
        public bool uniquePrefix;
    }

    public CheckNameExists(ActionButton button, string username) : base("checkNameExists", button, HttpMethod.Get, null) =>
        AddField("name", username ?? "");

    public override bool IsPublic() => true;
}
