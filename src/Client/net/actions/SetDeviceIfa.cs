namespace tolvApp.core.actions;

/// <summary>Sends the device's advertising id (or none).</summary>
public sealed class SetDeviceIfa : AbstractAction<DefaultResult>
{
    public SetDeviceIfa(string ifa) : base("setDeviceIfa")
    {
        AddField("ifa", ifa ?? "");
    }
}
