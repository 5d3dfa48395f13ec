namespace tolvApp.core.actions;

/// <summary>Buys new upgrade choices in a Survival run.</summary>
public sealed class BuySurvivalChoiceReRoll : AbstractUserAction<DefaultResult>
{
    public BuySurvivalChoiceReRoll(ActionButton button, int times, int coins) : base("buySurvivalChoiceReRoll", button)
    {
        AddField("times", times);
        AddField("coins", coins);
    }
}
