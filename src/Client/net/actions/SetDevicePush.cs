namespace tolvApp.core.actions;

/// <summary>Sends the push token of a push provider.</summary>
public sealed class SetDevicePush : AbstractAction<DefaultResult>
{
    public SetDevicePush(string providerName, string pushToken) : base("setDevicePush")
    {
        AddField("providerName", providerName ?? "");
        AddField("pushToken", pushToken ?? "");
    }
}
