/*
 * Asks for the battles of the user id that OwnIds gives at construction.
 */
namespace tolvApp.core.actions;
/// <summary>The player's own battles in club wars.</summary>
public sealed class GetGroupWarBattles : AbstractAction<GetGroupWarBattles.Result>
{
    public sealed class Entry : GetBattles.AExtEntry
    {
    }

    public sealed class Result : AResult
    {
        /// <summary>
        /// A reply that omits the battles leaves this list empty.
        /// </summary>
        public List<Entry> battles = [];
    }

    public GetGroupWarBattles() : base("getGroupWarBattles", HttpMethod.Get, null) => AddField("userID", OwnIds.UserID());
}
