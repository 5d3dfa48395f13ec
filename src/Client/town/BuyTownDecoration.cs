/*
 * Requests one town decoration by id and, once that succeeds, reports the coins spent to
 * analytics.
 */
using System.Globalization;
using tolvApp.app.services;

namespace tolvApp.core.actions;
/// <summary>Buys a town decoration for coins.</summary>
public sealed class BuyTownDecoration : AbstractUserAction<DefaultResult>
{
    private readonly int _id, _price;

    public BuyTownDecoration(ActionButton button, int id) : base("buyTownDecoration", button)
    {
        // Throws on an unknown id, and keeps the price now for the report on success.
        _price = DecorationArgs.Check(id).price;
        _id = id;
        AddField("id", id);
    }

    public override void OnSuccess(DefaultResult result) =>
        AnalyticsHelper.FireSpendVirtualCurrency("coin", _price, "townDecoration", _id.ToString(CultureInfo.InvariantCulture));
}
