using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>Marks the own club's applications as seen.</summary>
public sealed class MarkApplicationsRead : AbstractAction<DefaultResult>
{
    public MarkApplicationsRead() : base("markApplicationsRead")
    {
    }
}
