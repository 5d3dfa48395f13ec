using tolvApp.models.chat;

namespace tolvApp.core.actions;

/// <summary>Joins the chat channels; the server sends what came after the newest message held in each.</summary>
public sealed class JoinChats : AbstractAction<DefaultResult>
{
    public JoinChats()
        : this(Chat.GetMaxMessageID(Channel.global), Chat.GetMaxMessageID(Channel.lang), Chat.GetMaxMessageID(Channel.group))
    {
    }

    public JoinChats(int globalMessageID, int langMessageID, int groupMessageID) : base("joinChats")
    {
        AddField("globalMessageID", globalMessageID);
        AddField("langMessageID", langMessageID);
        AddField("groupMessageID", groupMessageID);
    }
}
