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

    public override void OnSuccess(DefaultResult result) =>
        AnalyticsHelper.FireSpendVirtualCurrency("coin", _coinsNeeded, "buyAndStartBuilding", _building.type,
            new Dictionary<string, string> { ["level"] = _building.level.ToString(CultureInfo.InvariantCulture) });
}

/// <summary>Starts a building's upgrade paid in money.</summary>
public sealed class UpgradeBuilding : AbstractUserAction<DefaultResult>
{
    private readonly Town.Building _building;

    public UpgradeBuilding(ActionButton button, Town.Building building) : base("upgradeBuilding", button)
    {
        _building = building ?? throw new ArgumentNullException(nameof(building));
        AddField("type", building.type);
    }

    public override void OnSuccess(DefaultResult result) =>
        AnalyticsHelper.FireSpendVirtualCurrency("money", _building.upgradeCosts?.money ?? 0, "upgradeBuilding", _building.type,
            new Dictionary<string, string> { ["level"] = _building.level.ToString(CultureInfo.InvariantCulture) });
}

/// <summary>Finishes a running job of the town at once, for coins.</summary>
public sealed class FinishNext : AbstractUserAction<DefaultResult>
{
    private readonly Town.NextEntry _entry;

    public FinishNext(ActionButton button, int nextID) : base("finishNext", button)
    {
        // The job is taken now: the answer removes it from the town model before the success step runs.
        if (Models.town?.next is not { } next || !next.TryGetValue(nextID, out var entry) || entry == null)
            throw new ArgumentException("nextID = " + nextID.ToString(CultureInfo.InvariantCulture), nameof(nextID));
        _entry = entry;
        AddField("nextID", nextID);
    }

    public override void OnSuccess(DefaultResult result)
    {
        var name = _entry.clazz switch
        {
            Town.NextEntry.Clazz.building => "finishBuilding",
            Town.NextEntry.Clazz.unitBattle => "finishUnitBattle",
            _ => "finishUnitDefense",
        };
        // The price the server charged follows from the time left when it answered, not when the button was drawn.
        AnalyticsHelper.FireSpendVirtualCurrency("coin", _entry.GetCompletionCoins(), name, _entry.type,
            new Dictionary<string, string> { ["num"] = _entry.num.ToString(CultureInfo.InvariantCulture) });
    }
}
