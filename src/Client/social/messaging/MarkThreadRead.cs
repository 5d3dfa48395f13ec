namespace tolvApp.core.actions;

/// <summary>Marks a thread as read.</summary>
public sealed class MarkThreadRead : AbstractAction<DefaultResult>
{
    public MarkThreadRead(int threadID) : base("markThreadRead") => AddField("threadID", threadID);
}
