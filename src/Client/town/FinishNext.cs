using System.Globalization;
using tolvApp.app.services;
using tolvApp.models;

namespace tolvApp.core.actions;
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
