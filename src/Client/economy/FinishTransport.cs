/*
 * Sends the ware type as a field of the finishTransport request and, once that succeeds, reports
 * the coins spent to analytics.
 */
using tolvApp.app.services;
using tolvApp.models;

namespace tolvApp.core.actions;
/// <summary>Brings a running transport home at once, for coins.</summary>
public sealed class FinishTransport : AbstractUserAction<DefaultResult>
{
    private readonly string _wareType;
    private readonly int _coinPrice;

    public FinishTransport(ActionButton button, Map.Transport transport, int coinPrice) : base("finishTransport", button)
    {
        ArgumentNullException.ThrowIfNull(transport);
        _wareType = transport.wareType ?? "";
        // Kept just for the analytics event in OnSuccess; it isn't added as a field.
        _coinPrice = coinPrice;
        AddField("wareType", _wareType);
    }

    public override void OnSuccess(DefaultResult result) =>
        AnalyticsHelper.FireSpendVirtualCurrency("coin", _coinPrice, "finishTransport", _wareType);
}
