/*
 * Requests a training reset of the given type and reports its price to analytics on success.
 */
using tolvApp.app.services;

namespace tolvApp.core.actions;
/// <summary>Resets training points, paid in money.</summary>
public sealed class BuyTrainingReset : AbstractUserAction<DefaultResult>
{
    private readonly string _resetType;

    public BuyTrainingReset(ActionButton button, string resetType) : base("buyTrainingReset", button)
    {
        _resetType = resetType ?? "";
        AddField("type", _resetType);
    }

    public override void OnSuccess(DefaultResult result)
    {
        // The price is hours of income: at 100.25 per hour "all" reports 1002 (1002.5 rounded
        // down), any other type 401.
        var hours = _resetType == "all" ? 10 : 4;
        AnalyticsHelper.FireSpendVirtualCurrency("money", (int)Math.Floor(BuyAndStart.GetMoneyPerHour() * hours), "trainingReset", _resetType);
    }
}
