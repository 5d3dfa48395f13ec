using tolvApp.models;

namespace tolvApp.core.actions;
/// <summary>Sets the training points of each unit type.</summary>
public sealed class SetTraining : AbstractUserAction<DefaultResult>
{
    public SetTraining(ActionButton button, IDictionary<string, Town.UnitTraining> training) : base("setTraining", button)
    {
        ArgumentNullException.ThrowIfNull(training);
        AddField("params", JsonHelper.Serialize(training));
    }
}
