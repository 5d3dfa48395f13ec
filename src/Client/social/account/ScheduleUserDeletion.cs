/*
 * Builds the scheduleUserDeletion request from its name and button alone, without fields.
 */
namespace tolvApp.core.actions;

/// <summary>Schedules the account's deletion.</summary>
public sealed class ScheduleUserDeletion : AbstractUserAction<DefaultResult>
{
    public ScheduleUserDeletion(ActionButton button) : base("scheduleUserDeletion", button)
    {
    }
}
