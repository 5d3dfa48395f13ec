/*
 * Passes only the action name and button to its base, adding no field that picks a day or reward.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;

/// <summary>Claims the reward of the day.</summary>
public sealed class ClaimDailyReward : AbstractUserAction<ClaimDailyReward.Result>
{
    public sealed class Result : AResult
    {
        public Reward? reward;
    }

    public ClaimDailyReward(ActionButton button) : base("claimDailyReward", button)
    {
    }
}
