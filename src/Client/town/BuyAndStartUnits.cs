using tolvApp.app.services;
using tolvApp.models;

namespace tolvApp.core.actions;
/// <summary>Recruits units, paying the missing money in coins.</summary>
public sealed class BuyAndStartUnits : AbstractUserAction<DefaultResult>
{
    private readonly UnitClass _clazz;
    private readonly int _num, _coinsNeeded;

    public BuyAndStartUnits(ActionButton button, UnitClass clazz, int num, int coinsNeeded) : base("buyAndStartUnits", button)
    {
        _clazz = UnitArgs.Check(clazz, num);
        _num = num;
        _coinsNeeded = coinsNeeded;
        AddField("class", clazz.name);
        AddField("num", num);
    }

    public override void OnSuccess(DefaultResult result) =>
        AnalyticsHelper.FireSpendVirtualCurrency("coin", _coinsNeeded, "buyAndStartUnits", _clazz.name, UnitArgs.Num(_num));
}
