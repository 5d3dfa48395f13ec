using tolvApp.core.actions;
using tolvApp.core.serverEvent;
using tolvApp.models;

namespace tolvApp.core;

/// <summary>Hands the connection's requests to the parts that run them through seams.</summary>
public static class ConnectionWiring
{
    public static void Install()
    {
        AppSeams.RequestBaseUrl = Request.BASE_URL.ToString();
        ModelServices.RunModifyUserSystem = static (name, value) => new ModifyUserSystem(name, value).Run();
        ServerEventSeams.SendDeviceIfa = static ifa => new SetDeviceIfa(ifa).Run();
        ServerEventSeams.SendDevicePush = static (provider, token) => new SetDevicePush(provider, token).Run();
    }
}
