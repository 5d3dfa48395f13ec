using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.models.types;
using tolvApp.ui;
using Button = Engine.UI.Button;

namespace tolvApp.social.chat;

public sealed partial class ChatScroller
{
    /// <summary>One row of the chat list.</summary>
    public interface IData
    {
        IProfile? Writer { get; }
        DateTime Dt { get; }
        string Message { get; }
        /// <summary>Written by the player (in a private conversation also by the player's club).</summary>
        bool IsByUser { get; }
        bool IsReportable { get; }
        /// <summary>Asks the player whether to report the message; the button is held while the report runs.</summary>
        void Report(Button? button);
    }

    /// <summary>A public channel's message.</summary>
    public sealed class ChannelData(Message message, IChatServer server) : IData
    {
        public Message Held => message;
        public IProfile? Writer => message.writer;
        public DateTime Dt => message.dt;
        public string Message => message.message ?? "";
        public bool IsByUser => message.writer is IUserProfile u && UserHelpers.IsMyUser(u);
        public bool IsReportable => !IsByUser;

        public void Report(Button? button) => AskToReport(() =>
            server.Run(new ReportChatMessage(message, new ActionButton(button))));
    }

    /// <summary>A private conversation's message, with the conversation's id when the rows were made.</summary>
    public sealed class ThreadData(models.messaging.Message message, int threadId, IChatServer server) : IData
    {
        public models.messaging.Message Held => message;
        public int ThreadId => threadId;
        public IProfile? Writer => message.writer;
        public DateTime Dt => message.dt;
        public string Message => message.message ?? "";
        public bool IsByUser => message.writer is { } w && ProfileHelpers.IsMyUserOrGroup(w);
        public bool IsReportable => !IsByUser;

        public void Report(Button? button) => AskToReport(() =>
            server.Run(new ReportThreadMessage(message, threadId, new ActionButton(button))));
    }

    private static void AskToReport(Action report) =>
        Dialog.YesNo(Localization.Text("reportChatTitle"), Localization.Text("reportChatText"), report, null, null);
}
