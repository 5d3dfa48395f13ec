namespace tolvApp.core.actions;

/// <summary>One page of the player's private-message threads.</summary>
public sealed class GetThreads : AbstractAction<GetThreads.Result>
{
    public sealed class Result : AResult
    {
        public List<models.messaging.Thread> threads = [];
        /// <summary>The offset of the next page.</summary>
        public int nextOffset;
    }

    public GetThreads(bool showIgnored, int offset, int size) : base("getThreads", HttpMethod.Get, null)
    {
        AddField("showIgnored", showIgnored);
        AddField("offset", offset);
        if (size > 0) AddField("size", size);
    }
}
