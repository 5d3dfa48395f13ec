namespace tolvApp.core.actions;

/// <summary>Changes a player field the player asked to change.</summary>
public sealed class ModifyUser : AbstractUserAction<DefaultResult>
{
    public ModifyUser(ActionButton button, string param, string value) : base("modifyUser", button)
    {
        AddField("field", param ?? "");
        AddField("value", value ?? "");
    }
}
