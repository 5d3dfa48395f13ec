namespace tolvApp.core.actions;

/// <summary>Changes a player field on the client's own behalf (a setting switch, a finished tutorial step).</summary>
public sealed class ModifyUserSystem : AbstractAction<DefaultResult>
{
    public ModifyUserSystem(string param, string value) : base("modifyUser")
    {
        AddField("field", param ?? "");
        AddField("value", value ?? "");
    }
}
