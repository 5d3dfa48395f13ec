/*
 * Builds the user requests that recruit units, set training points and reset them. The
 * constructors pass an action name and the button to the base class and add the request fields.
 * Actions that cost money or coins also keep what their report needs in readonly fields, and
 * OnSuccess hands that to analytics as currency spent; SetTraining has no report. The three unit
 * actions share UnitArgs for checking their arguments and for the count parameter of the report.
 */
using System.Globalization;
using tolvApp.app.services;
using tolvApp.models;

namespace tolvApp.core.actions;

internal static class UnitArgs
{
    /// <summary>
    /// Returns the class it checked, so a constructor can check and store it in one statement
    /// before reading clazz.name. A null class or a negative count throws; 0 passes.
    /// </summary>
    public static UnitClass Check(UnitClass clazz, int num)
    {
        ArgumentNullException.ThrowIfNull(clazz);
        if (num < 0) throw new ArgumentException("num = " + num.ToString(CultureInfo.InvariantCulture), nameof(num));
        return clazz;
    }

    public static Dictionary<string, string> Num(int num) => new() { ["num"] = num.ToString(CultureInfo.InvariantCulture) };
}

/// <summary>Recruits units of one class, paid in money.</summary>
public sealed class RecruitUnits : AbstractUserAction<DefaultResult>
{
    /// <summary>
    /// Kept whole, because OnSuccess reads the price from the class's first unit at that moment,
    /// not at construction. A class without a first unit or without costs is reported with 0.
    /// </summary>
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

/// <summary>Recruits units, paying the missing money in coins.</summary>
public sealed class BuyAndStartUnits : AbstractUserAction<DefaultResult>
{
    private readonly UnitClass _clazz;
    private readonly int _num, _coinsNeeded;

    public BuyAndStartUnits(ActionButton button, UnitClass clazz, int num, int coinsNeeded) : base("buyAndStartUnits", button)
    {
        _clazz = UnitArgs.Check(clazz, num);
        _num = num;
        // Kept for the success report only; the request itself carries just the class and the
        // count.
        _coinsNeeded = coinsNeeded;
        AddField("class", clazz.name);
        AddField("num", num);
    }

    public override void OnSuccess(DefaultResult result) =>
        AnalyticsHelper.FireSpendVirtualCurrency("coin", _coinsNeeded, "buyAndStartUnits", _clazz.name, UnitArgs.Num(_num));
}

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
        // Unlike BuyAndStartUnits, this request also carries the coin amount.
        AddField("coins", coinsNeeded);
    }

    public override void OnSuccess(DefaultResult result) =>
        AnalyticsHelper.FireSpendVirtualCurrency("coin", _coinsNeeded, "buyAndFinishUnits", _clazz.name, UnitArgs.Num(_num));
}

/// <summary>Sets the training points of each unit type.</summary>
public sealed class SetTraining : AbstractUserAction<DefaultResult>
{
    public SetTraining(ActionButton button, IDictionary<string, Town.UnitTraining> training) : base("setTraining", button)
    {
        ArgumentNullException.ThrowIfNull(training);
        // Serialised during construction, so entries changed in the dictionary afterwards don't
        // reach this request.
        AddField("params", JsonHelper.Serialize(training));
    }
}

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
        // The reported price is worked out from hourly income: 10 hours for "all", 4 for any other
        // type, rounded down. At 120.25 money per hour, "all" reports 1202 (from 1202.5) and
        // another type 481.
        var hours = _resetType == "all" ? 10 : 4;
        AnalyticsHelper.FireSpendVirtualCurrency("money", (int)Math.Floor(BuyAndStart.GetMoneyPerHour() * hours), "trainingReset", _resetType);
    }
}

/// <summary>Resets training points, paying the missing money in coins.</summary>
public sealed class BuyAndStartTrainingReset : AbstractUserAction<DefaultResult>
{
    private readonly string _resetType;
    private readonly int _resetCoins;

    public BuyAndStartTrainingReset(ActionButton button, string resetType, int resetCoins) : base("buyAndStartTrainingReset", button)
    {
        _resetType = resetType ?? "";
        // Reported as the caller passed it, whereas BuyTrainingReset computes its amount on
        // success.
        _resetCoins = resetCoins;
        AddField("type", _resetType);
    }

    public override void OnSuccess(DefaultResult result) =>
        AnalyticsHelper.FireSpendVirtualCurrency("coin", _resetCoins, "trainingReset", _resetType);
}
