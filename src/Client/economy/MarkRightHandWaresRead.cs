namespace tolvApp.core.actions;
/// <summary>Marks the right hand's collected wares as seen.</summary>
public sealed class MarkRightHandWaresRead : AbstractAction<DefaultResult>
{
    public MarkRightHandWaresRead() : base("markRightHandWaresRead")
    {
    }
}
