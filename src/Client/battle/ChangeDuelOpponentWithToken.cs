using System.Globalization;
using tolvApp.app.services;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>Draws a new duel opponent with a token instead of coins.</summary>
public sealed class ChangeDuelOpponentWithToken : AbstractUserAction<GetDuelOpponent.Result>
{
    public ChangeDuelOpponentWithToken(ActionButton button) : base("changeDuelOpponentWithToken", button)
    {
    }
}
