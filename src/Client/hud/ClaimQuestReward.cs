/*
 * Claims one quest, picked by the questID field added on construction.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;

/// <summary>Claims the rewards of a finished quest.</summary>
public sealed class ClaimQuestReward : AbstractUserAction<ClaimQuestReward.Result>
{
    public sealed class Result : AResult
    {
        /// <summary>
        /// Starts empty rather than null, so it can be looped over when nothing fills it.
        /// </summary>
        public List<Reward> rewards = [];
    }

    public ClaimQuestReward(ActionButton button, int questID) : base("claimQuestReward", button) => AddField("questID", questID);
}
