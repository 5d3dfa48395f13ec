/*
 * Sends a GET request without fields of its own, tied to the given button; the duel in the answer
 * may be null.
 */
using System.Globalization;
using tolvApp.app.services;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>The current duel opponent.</summary>
public sealed class GetDuelOpponent : AbstractUserAction<GetDuelOpponent.Result>
{
    public sealed class Result : AResult
    {
        public Duel? duel;
    }

    public GetDuelOpponent(ActionButton button) : base("getDuelOpponent", button, HttpMethod.Get, null)
    {
    }
}
