/*
 * Requests a building upgrade in which coins cover missing resources, and reports the spending to
 * analytics on success. The constructor adds only the building type to the request; the coin
 * amount is kept for the report.
 */
using System.Globalization;
using tolvApp.app.services;
using tolvApp.models;

namespace tolvApp.core.actions;
/// <summary>Starts a building's upgrade, paying the missing resources in coins.</summary>
public sealed class BuyAndStartBuilding : AbstractUserAction<DefaultResult>
{
    private readonly Town.Building _building;
    private readonly int _coinsNeeded;

    public BuyAndStartBuilding(ActionButton button, Town.Building building, int coinsNeeded) : base("buyAndStartBuilding", button)
    {
        _building = building ?? throw new ArgumentNullException(nameof(building));
        _coinsNeeded = coinsNeeded;
        AddField("type", building.type);
    }

    /// <summary>
    /// The level is read from the held building when success is handled, not when the request was
    /// made.
    /// </summary>
    public override void OnSuccess(DefaultResult result) =>
        AnalyticsHelper.FireSpendVirtualCurrency("coin", _coinsNeeded, "buyAndStartBuilding", _building.type,
            new Dictionary<string, string> { ["level"] = _building.level.ToString(CultureInfo.InvariantCulture) });
}
