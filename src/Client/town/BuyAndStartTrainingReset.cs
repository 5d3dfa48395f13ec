/*
 * Requests a training reset of the given type and, once it succeeds, reports the coins spent on it
 * to analytics.
 */
using tolvApp.app.services;

namespace tolvApp.core.actions;
/// <summary>Resets training points, paying the missing money in coins.</summary>
public sealed class BuyAndStartTrainingReset : AbstractUserAction<DefaultResult>
{
    private readonly string _resetType;
    private readonly int _resetCoins;

    public BuyAndStartTrainingReset(ActionButton button, string resetType, int resetCoins) : base("buyAndStartTrainingReset", button)
    {
        // A null type becomes an empty string, so the request and the report carry the same
        // non-null value.
        _resetType = resetType ?? "";
        _resetCoins = resetCoins;
        AddField("type", _resetType);
    }

    public override void OnSuccess(DefaultResult result) =>
        AnalyticsHelper.FireSpendVirtualCurrency("coin", _resetCoins, "trainingReset", _resetType);
}
