/*
 * Assigns the request base URL and three delegates to the current ports, so code calling through
 * those ports can run requests without naming the action classes; each call builds and runs a new
 * action.
 */
using tolvApp.core.actions;
using tolvApp.core.serverEvent;
using tolvApp.models;

namespace tolvApp.core;

/// <summary>Hands the connection's requests to the parts that run them through seams.</summary>
public static class ConnectionWiring
{
    public static void Install()
    {
        AppPorts.Current.RequestBaseUrl = Request.BASE_URL.ToString();
        ModelPorts.Current.RunModifyUserSystem = static (name, value) => new ModifyUserSystem(name, value).Run();
        ServerEventPorts.Current.SendDeviceIfa = static ifa => new SetDeviceIfa(ifa).Run();
        ServerEventPorts.Current.SendDevicePush = static (provider, token) => new SetDevicePush(provider, token).Run();
    }
}
