/*
 * Supplies the rows of a scrolling list in which public channels and private conversations share
 * one interface and one sort order. A channel row takes its first preview from the messages the
 * chat already holds, then replaces it from the broadcast. A conversation row starts from the
 * thread it is given and asks the server for the newest message whenever one is announced. Both
 * change their state first and raise DataChanged afterwards, without arguments, so a listener
 * reads the properties again. A row is subscribed from construction until Dispose, so its owner
 * has to dispose it.
 */
using Engine;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.core.serverEvent;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.models.types;
using tolvApp.ui;
using Thread = tolvApp.models.messaging.Thread;
using ThreadMessage = tolvApp.models.messaging.Message;

namespace tolvApp.social.chat;

/// <summary>The overview's list: the public channels, then the private conversations; new rows keep its position.</summary>
public sealed class ChatOverviewScroller() : ListScroller<ChatOverviewScroller.IData>(startAtFirst: false)
{
    /// <summary>One row of the list.</summary>
    public interface IData : IDisposable, IComparable<IData>
    {
        event Action? DataChanged;
        bool IsIgnored { get; }
        bool CanIgnore { get; }
        string ChatName { get; }
        string LastMsgText { get; }
        string LastMsgDtText { get; }
        DateTime LastMsgDt { get; }
        bool HasNewMessages { get; }
        bool IsChannel { get; }
        IProfile? ProfileLogo { get; }
        Color BackgroundColor { get; }
        object? ChannelSprite { get; }
        void OpenChat();
        void SetIgnore(Button? button, bool doIgnore);
    }

    /// <summary>Channels first (system, global, lang, group), then conversations: unignored, newest first.</summary>
    public static int Compare(IData a, IData b)
    {
        // Decided before ignore state and time: a channel without messages, whose time is
        // DateTime.MinValue, still precedes a conversation written to a minute ago.
        if (a.IsChannel != b.IsChannel) return a.IsChannel ? -1 : 1;
        // Time plays no part between channels, so a new message does not move their rows. System
        // against lang compares 0 with 2, which is negative, and system comes first.
        if (a is ChannelData ca && b is ChannelData cb) return ChannelRank(ca.Channel).CompareTo(ChannelRank(cb.Channel));
        if (a.IsIgnored != b.IsIgnored) return a.IsIgnored ? 1 : -1;
        // The operands are swapped to sort descending: if b is newer the result is positive and a
        // goes after it. A conversation without messages has DateTime.MinValue and ends up last
        // among those with the same ignore state.
        return b.LastMsgDt.CompareTo(a.LastMsgDt);
    }

    /// <summary>
    /// Group falls into the default arm, as would a channel added to the enum later; channels that
    /// share rank 3 compare as equal.
    /// </summary>
    private static int ChannelRank(Channel c) => c switch
    {
        Channel.system => 0,
        Channel.global => 1,
        Channel.lang => 2,
        _ => 3,
    };

    /// <summary>A public channel: follows the channel's newest message.</summary>
    public sealed class ChannelData : IData
    {
        private readonly IDisposable _broadcast;
        private Message? _lastMessage;

        public ChannelData(Channel channel, object? sprite, ChatService chat)
        {
            Channel = channel;
            ChannelSprite = sprite;
            ArgumentNullException.ThrowIfNull(chat);
            var held = chat.GetChannelMessages(channel);
            // The history runs oldest first, so the last message enumerated is the newest. An
            // empty history leaves the field null, which the text and time properties show as
            // empty strings.
            foreach (var m in held) _lastMessage = m;
            _broadcast = chat.BroadcastMessage.Subscribe(OnBroadcast);
        }

        public event Action? DataChanged;
        public Channel Channel { get; }
        public Message? LastMessage => _lastMessage;
        public bool IsIgnored => false;
        public bool CanIgnore => false;
        public string ChatName => Localization.Text("chat.channel." + Channel);

        public string LastMsgText
        {
            get
            {
                if (_lastMessage is not { } m) return "";
                // Operator announcements may carry markup; players' texts never do.
                if (Channel == Channel.system) return m.message;
                // Name and text go through NoParse separately, and the colour is applied after
                // that, so it is not neutralised along with the name. A message without a writer
                // gets an empty name before the colon.
                return (m.writer?.name ?? "").NoParse().Color(Colors.LightBlue) + ": " + m.message.NoParse();
            }
        }

        public string LastMsgDtText =>
            _lastMessage == null || Channel == Channel.system ? "" : Utilities.FormatShortDayTime(_lastMessage.dt.ToLocalTime());

        public DateTime LastMsgDt => _lastMessage?.dt ?? DateTime.MinValue;
        public bool HasNewMessages => false;
        public bool IsChannel => true;
        public IProfile? ProfileLogo => Channel == Channel.group ? Models.user?.group : null;
        public Color BackgroundColor => Channel == Channel.system ? Colors.VarkRed : Colors.MidGrey;
        public object? ChannelSprite { get; }

        public void OpenChat()
        {
            // The system channel is shown in the list but has no page to open from here, so
            // choosing it does nothing.
            if (Channel == Channel.system) return;
            ChatPage.ShowChannel(Channel, translucentBackground: false);
        }

        public void SetIgnore(Button? button, bool doIgnore) { }

        private void OnBroadcast(Message m)
        {
            // The subscription is not limited to one channel, so messages of the others are
            // dropped here. A matching message replaces the preview without comparing times: the
            // order of arrival decides.
            if (m.chatType != Channel) return;
            _lastMessage = m;
            DataChanged?.Invoke();
        }

        public int CompareTo(IData? other) => other == null ? -1 : Compare(this, other);

        public void Dispose() => _broadcast.Dispose();
    }

    /// <summary>A private conversation: its newest message, its status, and the announcements of new ones.</summary>
    public sealed class ThreadData : IData
    {
        public const string PlaceholderName = "?";

        private readonly Thread _thread;
        private readonly IChatServer _server;
        private readonly IDisposable _announcements;
        private readonly Action<Thread>? _open;
        /// <summary>
        /// Kept apart from the thread's own message list, which this row does not extend: an
        /// announced message only replaces this preview.
        /// </summary>
        private ThreadMessage? _lastMessage;

        /// <param name="warnOnce">Logs a problem of this thread's data; the caller keeps it to once per thread.</param>
        public ThreadData(Thread thread, IChatServer server, IChatEvents events, Action<Thread>? open = null, Action<int, string>? warnOnce = null)
        {
            _thread = thread ?? throw new ArgumentNullException(nameof(thread));
            _server = server ?? throw new ArgumentNullException(nameof(server));
            _open = open;
            // Threads come newest message first; a thread without any has no preview and sorts last by time.
            if (thread.messages.Count == 0) Debug.LogWarning("thread " + thread.threadId + " has no messages");
            else _lastMessage = thread.messages[0];
            // A missing contact does not prevent the row: the name falls back to the placeholder
            // and the logo is null. Without a warnOnce callback the warning is logged at each
            // construction, because the default ignores the id.
            if (thread.contact == null)
                (warnOnce ?? ((id, text) => Debug.LogWarning(text)))(thread.threadId, "thread " + thread.threadId + " has no contact: shown with a placeholder");
            // Comes last, so a null thread or server has thrown before there is a subscription to
            // release.
            _announcements = events.SubscribePrivateMessages(OnUserMessage);
        }

        public event Action? DataChanged;
        public Thread Thread => _thread;
        public bool IsIgnored => _thread.status == Thread.StatusIgnored;
        public bool CanIgnore => true;
        public string ChatName => _thread.contact?.name is { Length: > 0 } n ? n : PlaceholderName;
        /// <summary>
        /// Ignoring hides the text and the time label, but LastMsgDt keeps its value, so ignored
        /// conversations still sort by time among themselves.
        /// </summary>
        public string LastMsgText => IsIgnored || _lastMessage == null ? "" : _lastMessage.message.NoParse();
        public string LastMsgDtText => IsIgnored || _lastMessage == null ? "" : Utilities.FormatShortDayTime(_lastMessage.dt.ToLocalTime());
        public DateTime LastMsgDt => _lastMessage?.dt ?? DateTime.MinValue;
        /// <summary>
        /// Ignored and unread are values of the same status field, so an ignored conversation never
        /// shows as having new messages.
        /// </summary>
        public bool HasNewMessages => _thread.status == Thread.StatusUnread;
        public bool IsChannel => false;
        public IProfile? ProfileLogo => _thread.contact;
        public Color BackgroundColor => Colors.Grey02;
        public object? ChannelSprite => null;

        public void OpenChat()
        {
            if (_open != null) _open(_thread);
            else ChatPage.Show(p => p.Init(_thread));
        }

        /// <summary>
        /// The status changes only in the answer's callback, so the row does not switch before the
        /// server has replied. The status from before ignoring is not kept: a read conversation
        /// that is ignored and then released comes back as unread, and HasNewMessages turns true.
        /// </summary>
        public void SetIgnore(Button? button, bool doIgnore) =>
            _server.Run(new SetIgnoreThread(new ActionButton(button), _thread.threadId, doIgnore), _ =>
            {
                _thread.status = doIgnore ? Thread.StatusIgnored : Thread.StatusUnread;
                DataChanged?.Invoke();
            });

        private void OnUserMessage(UserMessageEvent e)
        {
            if (e.threadId != _thread.threadId) return;
            // The announcement serves only to identify the thread; text and status come from this
            // request, which asks for a single message.
            _server.Run(new GetThread(new ActionButton(), _thread.threadId, 0, false, 1), r =>
            {
                // An answer without a thread or message leaves the old preview and status in place
                // and raises no event.
                if (r.thread is not { } t || t.messages.Count == 0 || t.messages[0] is not { } newest) return;
                _lastMessage = newest;
                _thread.status = t.status;
                DataChanged?.Invoke();
            });
        }

        public int CompareTo(IData? other) => other == null ? -1 : Compare(this, other);

        public void Dispose() => _announcements.Dispose();
    }
}
