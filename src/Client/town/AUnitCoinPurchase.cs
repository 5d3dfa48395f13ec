using tolvApp.app.services;
using tolvApp.models;

namespace tolvApp.core.actions;

/// <summary>A recruitment paid with coins: the unit class and number, and the coins reported as spent once it succeeded.</summary>
public abstract class AUnitCoinPurchase : AbstractUserAction<DefaultResult>
{
    private readonly string _action;
    private readonly UnitClass _clazz;
    private readonly int _num, _coinsNeeded;

    protected AUnitCoinPurchase(string action, ActionButton button, UnitClass clazz, int num, int coinsNeeded) : base(action, button)
    {
        _action = action;
        _clazz = UnitArgs.Check(clazz, num);
        _num = num;
        _coinsNeeded = coinsNeeded;
        AddField("class", clazz.name);
        AddField("num", num);
    }

    public override void OnSuccess(DefaultResult result) =>
        AnalyticsHelper.FireSpendVirtualCurrency("coin", _coinsNeeded, _action, _clazz.name, UnitArgs.Num(_num));
}
