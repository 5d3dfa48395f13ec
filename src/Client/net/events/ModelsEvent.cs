using tolvApp.models;

namespace tolvApp.core.serverEvent;

/// <summary>Fresh copies of root models, pushed without a request; applied as one model batch. Wire name "modelsEvent".</summary>
public sealed class ModelsEvent : ModelBatch, IServerEvent
{
    public void Raise()
    {
        Models.TakeOver(this);
        Models.FireUpdated();
    }
}
