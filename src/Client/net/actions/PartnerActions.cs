/*
 * Holds the requests that act on one partner, picked by a partnerType string that is sent as ""
 * when null. Starting, completing and finishing a mission share CompletePartnerMission.Result, so
 * a change to that class reaches all three; robbing savings has a reward list of its own, and the
 * other two answer with DefaultResult. Levels and coin amounts go out exactly as the caller gave
 * them.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;

/// <summary>Starts a partner's mission.</summary>
public sealed class StartPartnerMission : AbstractUserAction<CompletePartnerMission.Result>
{
    public StartPartnerMission(ActionButton button, string partnerType) : base("startPartnerMission", button) =>
        AddField("partnerType", partnerType ?? "");
}

/// <summary>Claims a partner's finished mission.</summary>
public sealed class CompletePartnerMission : AbstractUserAction<CompletePartnerMission.Result>
{
    public sealed class Result : AResult
    {
        /// <summary>
        /// The list starts empty, so an answer that leaves the field out can still be looped over.
        /// </summary>
        public List<Reward> rewards = [];
    }

    public CompletePartnerMission(ActionButton button, string partnerType) : base("completePartnerMission", button) =>
        AddField("partnerType", partnerType ?? "");
}

/// <summary>Finishes a partner's running mission at once, for coins.</summary>
public sealed class FinishPartnerMission : AbstractUserAction<CompletePartnerMission.Result>
{
    public FinishPartnerMission(ActionButton button, string partnerType, int coins) : base("finishPartnerMission", button)
    {
        AddField("partnerType", partnerType ?? "");
        // The amount is the caller's figure; nothing here works it out from the mission's
        // remaining time.
        AddField("coins", coins);
    }
}

/// <summary>Takes a partner's savings.</summary>
public sealed class RobPartnerSavings : AbstractUserAction<RobPartnerSavings.Result>
{
    public sealed class Result : AResult
    {
        public List<Reward> rewards = [];
    }

    public RobPartnerSavings(ActionButton button, string partnerType) : base("robPartnerSavings", button) =>
        AddField("partnerType", partnerType ?? "");
}

/// <summary>Sets how well a partner is protected.</summary>
public sealed class SetPartnerProtectionLevel : AbstractUserAction<DefaultResult>
{
    public SetPartnerProtectionLevel(ActionButton button, string partnerType, int level) : base("setPartnerProtectionLevel", button)
    {
        AddField("partnerType", partnerType ?? "");
        // No range is checked here, so a level such as -1 would go out as it is.
        AddField("level", level);
    }
}

/// <summary>Ends a partner's cool-down at once, for coins.</summary>
public sealed class SkipPartnerCooldown : AbstractUserAction<DefaultResult>
{
    public SkipPartnerCooldown(ActionButton button, string partnerType, int coins) : base("skipPartnerCooldown", button)
    {
        AddField("partnerType", partnerType ?? "");
        AddField("coins", coins);
    }
}
