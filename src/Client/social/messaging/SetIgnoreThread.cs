namespace tolvApp.core.actions;

/// <summary>Ignores a thread or stops ignoring it.</summary>
public sealed class SetIgnoreThread : AbstractUserAction<DefaultResult>
{
    public SetIgnoreThread(ActionButton button, int threadID, bool doIgnore) : base("setIgnoreThread", button)
    {
        AddField("threadID", threadID);
        AddField("ignoreThread", doIgnore ? 1 : 0);
    }
}
