/*
 * Resolves the booster in the configuration while the request is built, and keeps it with the
 * number so that a successful purchase can be reported to analytics.
 */
using System.Globalization;
using tolvApp.app.services;
using tolvApp.models;

namespace tolvApp.core.actions;

/// <summary>Buys charges of a booster for coins.</summary>
public sealed class BuyBoosterItem : AbstractUserAction<DefaultResult>
{
    private readonly Constants.BoosterItem _booster;
    private readonly int _num;

    public BuyBoosterItem(ActionButton button, string type, int num) : base("buyBoosterItem", button)
    {
        // Throws for an unknown type, so the fields below are filled only for a configured
        // booster.
        _booster = ShopItems.Require(c => c.boosterItems, type, nameof(type));
        _num = num;
        AddField("type", type);
        AddField("charges", num);
    }

    public override void OnSuccess(DefaultResult result) =>
        AnalyticsHelper.FireSpendVirtualCurrency("coin", _booster.coin, "booster", _booster.type,
            new Dictionary<string, string>(StringComparer.Ordinal) { ["num"] = _num.ToString(CultureInfo.InvariantCulture) });
}
