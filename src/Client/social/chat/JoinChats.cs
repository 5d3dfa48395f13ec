using tolvApp.models.chat;

namespace tolvApp.core.actions;

/// <summary>Joins the chat channels; the server sends what came after the newest message held in each.</summary>
public sealed class JoinChats : AbstractAction<DefaultResult>
{
    public JoinChats() : base("joinChats")
    {
        AddField("globalMessageID", Chat.GetMaxMessageID(Channel.global));
        AddField("langMessageID", Chat.GetMaxMessageID(Channel.lang));
        AddField("groupMessageID", Chat.GetMaxMessageID(Channel.group));
    }
}
