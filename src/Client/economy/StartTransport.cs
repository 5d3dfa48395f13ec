using tolvApp.app.services;
using tolvApp.models;

namespace tolvApp.core.actions;
/// <summary>Sends a transport of one ware on its way.</summary>
public sealed class StartTransport : AbstractUserAction<DefaultResult>
{
    public StartTransport(ActionButton button, string wareType) : base("startTransport", button) => AddField("wareType", wareType ?? "");
}
