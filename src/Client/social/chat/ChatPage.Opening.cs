using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.models.types;
using tolvApp.ui;
using Thread = tolvApp.models.messaging.Thread;

namespace tolvApp.social.chat;

public sealed partial class ChatPage
{
    /// <summary>How a conversation is opened once found; the view history in the client, a recorder in tests.</summary>
    public interface IOpener
    {
        void ShowThread(Thread thread);
        void ShowNewThread(IUserProfile profile);
        /// <summary>Asks a yes-or-no question; <paramref name="yes"/> runs on yes, nothing on no.</summary>
        void Confirm(string titleKey, string textKey, Action yes);
    }

    private sealed class HistoryOpener : IOpener
    {
        public static readonly HistoryOpener Instance = new();
        public void ShowThread(Thread thread) => Show(p => p.Init(thread));
        public void ShowNewThread(IUserProfile profile) => Show(p => p.Init(profile));

        public void Confirm(string titleKey, string textKey, Action yes) =>
            Dialog.YesNo(Localization.Text(titleKey), Localization.Text(textKey), yes, null, null);
    }

    /// <summary>Shows the chat page with the chat joined: the page's item and the join item as one view state.</summary>
    public static void Show(Action<ChatPage> init) =>
        ViewUtility.ApplyState(new ViewUtilityState(new FullscreenItem<ChatPage>(init), JoinChatsHistoryItem.Instance),
            TransitionFlags.None);

    /// <summary>Shows a public channel.</summary>
    public static void ShowChannel(Channel channel, bool translucentBackground = false) =>
        Show(p => p.Init(channel, translucentBackground));

    /// <summary>Finds the conversation with <paramref name="user"/> and opens it, offering to stop ignoring it first.</summary>
    public static void OpenThreadIfNotIgnored(ActionButton actionButton, IUserProfile user) =>
        OpenThreadIfNotIgnored(Chat.Service.Server, HistoryOpener.Instance, actionButton, user);

    public static void OpenThreadIfNotIgnored(IChatServer server, IOpener opener, ActionButton actionButton, IUserProfile user)
    {
        ArgumentNullException.ThrowIfNull(user);
        server.Run(new GetThreadByContact(actionButton, user.userID, 0, false, ThreadProvider.RequestMessageCount), r =>
        {
            var thread = r.thread;
            if (thread == null)
            {
                opener.ShowNewThread(user);
                return;
            }
            if (thread.status != Thread.StatusIgnored)
            {
                opener.ShowThread(thread);
                return;
            }
            opener.Confirm("chat", "toggleIgnoredInactive", () =>
                server.Run(new SetIgnoreThread(actionButton, thread.threadId, false), _ =>
                {
                    thread.status = Thread.StatusUnread;
                    opener.ShowThread(thread);
                }));
        });
    }
}
