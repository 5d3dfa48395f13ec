using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>Changes one setting of the own club.</summary>
public sealed class ModifyGroup : AbstractUserAction<DefaultResult>
{
    public ModifyGroup(ActionButton button, string param, string value) : base("modifyGroup", button)
    {
        AddField("field", param ?? "");
        AddField("value", value ?? "");
    }
}
