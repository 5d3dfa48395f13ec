using tolvApp.locale;
using tolvApp.models.chat;

namespace tolvApp.core.actions;

/// <summary>Posts a message to a chat channel; the language channel is the one of the current language.</summary>
public sealed class SendChatMessage : AbstractUserAction<DefaultResult>
{
    public SendChatMessage(ActionButton button, Channel channel, string message) : base("sendChatMessage", button)
    {
        AddField("type", channel.ToString());
        AddField("message", message ?? "");
        if (channel == Channel.lang) AddField("lang", Locale.CurrentLanguage?.TwoLetterIsoLanguageName ?? "en");
    }
}
