using tolvApp.core;
using tolvApp.models.types;

namespace tolvApp.models.messaging;

/// <summary>A private-message thread with one contact. Messages are held newest first.</summary>
public class Thread
{
    public const string StatusIgnored = "ignored", StatusRead = "read", StatusUnread = "unread";

    public int threadId;
    public string status = "";
    [Newtonsoft.Json.JsonConverter(typeof(TolerantProfileConverter))]
    public IProfile? contact;
    public List<Message> messages = [];
    public bool hasMore;

    /// <summary>Puts a page of newer messages of this thread in front of the held ones.</summary>
    public void UpdateThreadWithNewMessages(Thread other)
    {
        if (!SameThread(other)) return;
        status = other.status;
        contact = other.contact;
        AddNewerMessage([.. other.messages]);
    }

    /// <summary>Puts the given messages, newest first, in front of the held ones.</summary>
    public void AddNewerMessage(params Message?[] newer) => messages.InsertRange(0, Present(newer));

    /// <summary>Appends a page of older messages of this thread behind the held ones.</summary>
    public void AddOlderMessages(Thread other)
    {
        if (!SameThread(other)) return;
        status = other.status;
        contact = other.contact;
        hasMore = other.hasMore;
        AddOlderMessages([.. other.messages]);
    }

    /// <summary>Appends the given messages behind the held ones.</summary>
    public void AddOlderMessages(params Message?[] older) => messages.AddRange(Present(older));

    /// <summary>Takes out the holes a server page may leave in the held messages.</summary>
    public void DropEmptyMessages()
    {
        var holes = messages.RemoveAll(m => m == null);
        if (holes > 0) Debug.LogWarning("thread " + threadId + " holds " + holes + " empty message(s): skipped");
    }

    private bool SameThread(Thread? other)
    {
        if (other != null && other.threadId == threadId) return true;
        Debug.LogError("Cant update thread with different ThreadId");
        return false;
    }

    // A page from the server may carry holes; a hole has nothing to show.
    private static List<Message> Present(Message?[]? page)
    {
        var kept = new List<Message>(page?.Length ?? 0);
        if (page == null) return kept;
        var holes = 0;
        foreach (var m in page)
            if (m != null) kept.Add(m);
            else holes++;
        if (holes > 0) Debug.LogWarning("thread page holds " + holes + " empty message(s): skipped");
        return kept;
    }
}
