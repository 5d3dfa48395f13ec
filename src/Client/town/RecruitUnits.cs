using tolvApp.app.services;
using tolvApp.models;

namespace tolvApp.core.actions;
/// <summary>Recruits units of one class, paid in money.</summary>
public sealed class RecruitUnits : AbstractUserAction<DefaultResult>
{
    private readonly UnitClass _clazz;
    private readonly int _num;

    public RecruitUnits(ActionButton button, UnitClass clazz, int num) : base("recruitUnits", button)
    {
        _clazz = UnitArgs.Check(clazz, num);
        _num = num;
        AddField("class", clazz.name);
        AddField("num", num);
    }

    // The report carries the price of one unit, not of num units.
    public override void OnSuccess(DefaultResult result) =>
        AnalyticsHelper.FireSpendVirtualCurrency("money", _clazz.GetFirstUnit()?.costs?.money ?? 0, "recruitUnits", _clazz.name,
            UnitArgs.Num(_num));
}
