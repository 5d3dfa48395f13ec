/*
 * Sends the ID of the battle to avenge as the battleID field of a GET request; the revenge in the
 * answer may be null.
 */
using System.Globalization;
using tolvApp.app.services;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>The target of a revenge for a lost battle.</summary>
public sealed class GetRevengeOpponent : AbstractAction<GetRevengeOpponent.Result>
{
    public sealed class Result : AResult
    {
        public Revenge? revenge;
    }

    public GetRevengeOpponent(int battleID) : base("getRevengeOpponent", HttpMethod.Get, null) => AddField("battleID", battleID);
}
