/*
 * Sends a map of training values as one JSON field, "params"; a null map throws before it is
 * serialized.
 */
namespace tolvApp.core.actions;
/// <summary>Sets the club's training points.</summary>
public sealed class SetGroupTraining : AbstractUserAction<DefaultResult>
{
    public SetGroupTraining(ActionButton button, IDictionary<string, int> training) : base("setGroupTraining", button)
    {
        ArgumentNullException.ThrowIfNull(training);
        AddField("params", JsonHelper.Serialize(training));
    }
}
