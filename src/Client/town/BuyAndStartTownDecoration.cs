/*
 * Requests a town decoration by id and, once that succeeds, reports the coins spent to analytics.
 * The id is checked before it is stored or added to the request.
 */
using System.Globalization;
using tolvApp.app.services;

namespace tolvApp.core.actions;
/// <summary>Buys a town decoration, paying the missing resources in coins.</summary>
public sealed class BuyAndStartTownDecoration : AbstractUserAction<DefaultResult>
{
    private readonly int _id, _coinsNeeded;

    public BuyAndStartTownDecoration(ActionButton button, int id, int coinsNeeded) : base("buyAndStartTownDecoration", button)
    {
        DecorationArgs.Check(id);
        _id = id;
        _coinsNeeded = coinsNeeded;
        AddField("id", id);
    }

    /// <summary>
    /// Invariant formatting keeps the reported id independent of the device's language.
    /// </summary>
    public override void OnSuccess(DefaultResult result) =>
        AnalyticsHelper.FireSpendVirtualCurrency("coin", _coinsNeeded, "townDecoration", _id.ToString(CultureInfo.InvariantCulture));
}
