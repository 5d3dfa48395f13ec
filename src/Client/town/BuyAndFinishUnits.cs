using tolvApp.app.services;
using tolvApp.models;

namespace tolvApp.core.actions;
/// <summary>Recruits units and finishes their training at once, for coins.</summary>
public sealed class BuyAndFinishUnits : AbstractUserAction<DefaultResult>
{
    private readonly UnitClass _clazz;
    private readonly int _num, _coinsNeeded;

    public BuyAndFinishUnits(ActionButton button, UnitClass clazz, int num, int coinsNeeded) : base("buyAndFinishUnits", button)
    {
        _clazz = UnitArgs.Check(clazz, num);
        _num = num;
        _coinsNeeded = coinsNeeded;
        AddField("class", clazz.name);
        AddField("num", num);
        AddField("coins", coinsNeeded);
    }

    public override void OnSuccess(DefaultResult result) =>
        AnalyticsHelper.FireSpendVirtualCurrency("coin", _coinsNeeded, "buyAndFinishUnits", _clazz.name, UnitArgs.Num(_num));
}
