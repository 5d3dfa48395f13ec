/*
 * Requests an upgrade by building type and, on success, reports the money cost and level to
 * analytics.
 */
using System.Globalization;
using tolvApp.app.services;
using tolvApp.models;

namespace tolvApp.core.actions;
/// <summary>Starts a building's upgrade paid in money.</summary>
public sealed class UpgradeBuilding : AbstractUserAction<DefaultResult>
{
    private readonly Town.Building _building;

    public UpgradeBuilding(ActionButton button, Town.Building building) : base("upgradeBuilding", button)
    {
        _building = building ?? throw new ArgumentNullException(nameof(building));
        AddField("type", building.type);
    }

    /// <summary>
    /// Cost and level are read from the held building when the answer is handled, not when the
    /// request was built; missing costs report as 0.
    /// </summary>
    public override void OnSuccess(DefaultResult result) =>
        AnalyticsHelper.FireSpendVirtualCurrency("money", _building.upgradeCosts?.money ?? 0, "upgradeBuilding", _building.type,
            new Dictionary<string, string> { ["level"] = _building.level.ToString(CultureInfo.InvariantCulture) });
}
