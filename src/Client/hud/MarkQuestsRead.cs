namespace tolvApp.core.actions;

/// <summary>Marks the quests as seen.</summary>
public sealed class MarkQuestsRead : AbstractAction<DefaultResult>
{
    public MarkQuestsRead() : base("markQuestsRead")
    {
    }
}
