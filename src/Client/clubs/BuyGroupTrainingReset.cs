/*
 * Builds a request of action name and button alone; no field names the club.
 */
namespace tolvApp.core.actions;
/// <summary>Resets the club's training points.</summary>
public sealed class BuyGroupTrainingReset : AbstractUserAction<DefaultResult>
{
    public BuyGroupTrainingReset(ActionButton button) : base("buyGroupTrainingReset", button)
    {
    }
}
