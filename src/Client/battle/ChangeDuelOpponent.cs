/*
 * Sends the changeDuelOpponent action and reports the coins spent once it succeeds.
 */
using System.Globalization;
using tolvApp.app.services;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>Draws a new duel opponent, for coins.</summary>
public sealed class ChangeDuelOpponent : AbstractUserAction<GetDuelOpponent.Result>
{
    public ChangeDuelOpponent(ActionButton button) : base("changeDuelOpponent", button)
    {
    }

    /// <summary>
    /// The price comes from the loaded constants; if they are missing, 0 is reported.
    /// </summary>
    public override void OnSuccess(GetDuelOpponent.Result result) =>
        AnalyticsHelper.FireSpendVirtualCurrency("coin", Models.con?.game?.duelChangeCoins ?? 0, "changeOpponent", "duel");
}
