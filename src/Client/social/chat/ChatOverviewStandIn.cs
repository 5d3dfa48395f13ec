using tolvApp.core;
using tolvApp.models.chat;

namespace tolvApp.social.chat;

/// <summary>
/// What the home's chat button opens until the chat overview exists: the global channel, with the chat
/// joined. Says so once in the log.
/// </summary>
public static class ChatOverviewStandIn
{
    private static int _noticed;

    public static void Open()
    {
        if (Interlocked.Exchange(ref _noticed, 1) == 0) Debug.LogDebug("chat overview not available yet: the global channel opens instead");
        ChatPage.ShowChannel(Channel.global);
    }
}
