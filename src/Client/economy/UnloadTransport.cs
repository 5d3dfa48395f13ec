using tolvApp.app.services;
using tolvApp.models;

namespace tolvApp.core.actions;
/// <summary>Unloads a transport that has come home.</summary>
public sealed class UnloadTransport : AbstractUserAction<DefaultResult>
{
    public UnloadTransport(ActionButton button, string wareType) : base("unloadTransport", button) => AddField("wareType", wareType ?? "");
}
