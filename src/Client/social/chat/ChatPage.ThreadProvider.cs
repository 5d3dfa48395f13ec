/*
 * Runs one private conversation through server requests, over a thread that holds its newest
 * message first; Rows turns that order round for the page. Older pages are requested on opening
 * and when the list reaches its end, newer messages when one is announced, and each kind has a
 * flag that stops it from overlapping with itself. A conversation the server does not know yet has
 * thread id -1 and loads nothing until the answer to the first message replaces the thread.
 * Dispose ends the subscriptions and reports an unread thread as read.
 */
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.core.serverEvent;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.models.types;
using Thread = tolvApp.models.messaging.Thread;

namespace tolvApp.social.chat;

public sealed partial class ChatPage
{
    /// <summary>
    /// One private conversation: pages older messages in, merges newer ones when the server announces them,
    /// sends the first message or a reply, and marks the conversation read when the page closes.
    /// </summary>
    public sealed class ThreadProvider : IChatProvider
    {
        public const int RequestMessageCount = 12;

        private readonly ChatService _chat;
        /// <summary>
        /// Set only when the conversation was opened from a profile; the first message needs it as
        /// recipient, since there is no thread to reply to.
        /// </summary>
        private readonly IUserProfile? _userProfile;
        private readonly List<IDisposable> _subscriptions = new(2);
        private Thread _thread;
        private bool _isRequestingOlderMessages;
        /// <summary>
        /// False means the list has asked for older messages and no request has been started for
        /// that yet.
        /// </summary>
        private bool _isEndOfDataHandled;
        private bool _isRequestingNewMessages;

        public ThreadProvider(Thread thread, ChatService chat)
        {
            _chat = chat ?? throw new ArgumentNullException(nameof(chat));
            _thread = thread ?? throw new ArgumentNullException(nameof(thread));
            // Done before loading, because the paging position is taken from the last message in
            // the list.
            _thread.DropEmptyMessages();
            _isEndOfDataHandled = true;
            Title = thread.contact?.name ?? "";
            LoadOlderMessages();
            Subscribe();
        }

        /// <summary>A conversation with <paramref name="profile"/> that the server does not hold yet.</summary>
        public ThreadProvider(IUserProfile profile, ChatService chat)
        {
            _chat = chat ?? throw new ArgumentNullException(nameof(chat));
            _userProfile = profile ?? throw new ArgumentNullException(nameof(profile));
            _isEndOfDataHandled = true;
            Title = profile.name ?? "";
            // The id -1 and hasMore false both keep LoadOlderMessages from asking the server about
            // a thread it does not hold.
            _thread = new Thread { contact = profile, threadId = -1, hasMore = false, status = Thread.StatusRead };
            Subscribe();
        }

        public event Action<ChatScroller.IData[], bool>? MessagesChangedReceived;
        private event Action<bool>? BanStatus;

        public Thread Thread => _thread;
        public string Title { get; }

        public event Action<ChatScroller.IData[], bool> MessagesLoaded
        {
            add
            {
                // Replays only when no request is running and there are messages. With a page
                // under way, the subscriber hears from its answer instead, if that adds rows.
                if (!_isRequestingOlderMessages && !_isRequestingNewMessages && _thread.messages.Count > 0) value(Rows(), true);
                MessagesChangedReceived += value;
            }
            remove => MessagesChangedReceived -= value;
        }

        public event Action<bool> BanStatusChanged
        {
            add
            {
                BanStatus += value;
                value(Models.user?.bannedFromMessages ?? false);
            }
            remove => BanStatus -= value;
        }

        // This provider never loses access.
        public event Action ChatAccessLost { add { } remove { } }

        /// <summary>
        /// A missing contact, an administrator or a deleted profile makes the conversation
        /// read-only.
        /// </summary>
        public bool CanSendMessages => _thread.contact is { } c && !ProfileHelpers.IsAdmin(c) && !ProfileHelpers.IsDeleted(c);

        private void Subscribe()
        {
            _subscriptions.Add(_chat.Events.SubscribePrivateMessages(OnUserMessage));
            _subscriptions.Add(_chat.Events.SubscribeUserChanged(OnUserChanged));
        }

        private void LoadOlderMessages()
        {
            if (_isRequestingOlderMessages) return;
            if (_thread.threadId == -1 || !_thread.hasMore || _thread.messages.Count == 0) return;
            _isRequestingOlderMessages = true;
            // Marks the demand as met before the request goes out, so that only an EndOfData
            // arriving during the request clears it again.
            _isEndOfDataHandled = true;
            // The last entry is the oldest message held; its id tells the server where the next
            // older page begins.
            var oldest = _thread.messages[^1].messageID;
            _chat.Server.Run(new GetThread(new ActionButton(), _thread.threadId, oldest, true, RequestMessageCount), r =>
            {
                _isRequestingOlderMessages = false;
                if (r.thread == null)
                {
                    Debug.LogWarning("[CHAT] older page of thread " + _thread.threadId + " came without a thread");
                    return;
                }
                var before = _thread.messages.Count;
                _thread.AddOlderMessages(r.thread);
                // A page that added nothing raises no event; false tells the page that the growth
                // was at the old end.
                if (_thread.messages.Count > before) MessagesChangedReceived?.Invoke(Rows(), false);
                // If the list reached its end during the request, that call could not start
                // another, so it is made up for here. The running flag is already cleared, and the
                // checks at the top end the chain when nothing more can be loaded.
                if (!_isEndOfDataHandled) LoadOlderMessages();
            }, _ => _isRequestingOlderMessages = false);
        }

        public void EndOfData()
        {
            // While a load runs, the cleared flag makes its answer start the next one.
            _isEndOfDataHandled = false;
            LoadOlderMessages();
        }

        public void SendChatMessage(string msg, InputField? input)
        {
            if (_thread.threadId == -1)
            {
                _chat.Server.Run(new SendMessage(new ActionButton(), _userProfile!.userID, msg, 0), r =>
                {
                    // Cleared before the answer's thread is checked: the message has been sent
                    // either way, and leaving the text would invite sending it twice.
                    if (input != null) input.Text = "";
                    if (r.thread == null)
                    {
                        Debug.LogWarning("[CHAT] first message sent, but the answer holds no thread");
                        return;
                    }
                    r.thread.DropEmptyMessages();
                    // From here on the real id is in place, so further texts go out as replies and
                    // announcements for this thread match.
                    _thread = r.thread;
                    MessagesChangedReceived?.Invoke(Rows(), true);
                });
                return;
            }
            _chat.Server.Run(new SendReply(new ActionButton(), _thread.threadId, msg), r =>
            {
                if (input != null) input.Text = "";
                if (r.message == null)
                {
                    Debug.LogWarning("[CHAT] reply sent, but the answer holds no message");
                    return;
                }
                // The reply is taken from the answer and shown at once, without waiting for an
                // announcement.
                _thread.AddNewerMessage(r.message);
                MessagesChangedReceived?.Invoke(Rows(), true);
            });
        }

        private void OnUserMessage(UserMessageEvent e)
        {
            if (e.threadId != _thread.threadId || _isRequestingNewMessages) return;
            // Without a message there is no id to ask from. This also covers the unsent
            // conversation, whose list is empty.
            if (_thread.messages.Count == 0) return;
            _isRequestingNewMessages = true;
            // The first entry is the newest message held; the request asks for what follows it,
            // hence false for the direction where paging passes true.
            var newest = _thread.messages[0].messageID;
            _chat.Server.Run(new GetThread(new ActionButton(), _thread.threadId, newest, false, 0), r =>
            {
                if (r.thread != null)
                {
                    _thread.UpdateThreadWithNewMessages(r.thread);
                    MessagesChangedReceived?.Invoke(Rows(), true);
                }
                else
                {
                    Debug.LogWarning("[CHAT] newer page of thread " + _thread.threadId + " came without a thread");
                }
                _isRequestingNewMessages = false;
            }, _ => _isRequestingNewMessages = false);
        }

        private void OnUserChanged() => BanStatus?.Invoke(Models.user?.bannedFromMessages ?? false);

        /// <summary>The thread's messages oldest first (it holds them newest first).</summary>
        internal ChatScroller.IData[] Rows()
        {
            var messages = _thread.messages;
            var rows = new ChatScroller.IData[messages.Count];
            // Reads from the back: with three messages, row 0 takes messages[2] and row 2 takes
            // messages[0]. Array and rows are built anew at each call.
            for (var i = 0; i < rows.Length; i++)
                rows[i] = new ChatScroller.ThreadData(messages[messages.Count - 1 - i], _thread.threadId, _chat.Server);
            return rows;
        }

        public void Dispose()
        {
            foreach (var s in _subscriptions) s.Dispose();
            _subscriptions.Clear();
            // Only an unread thread is reported, so an ignored one keeps its status instead of
            // being turned into a read one.
            if (_thread.threadId == -1 || _thread.status != Thread.StatusUnread) return;
            // The callback can run after this provider is gone, so it works on the thread captured
            // here and not on the field.
            var thread = _thread;
            _chat.Server.Run(new MarkThreadRead(thread.threadId), _ => thread.status = Thread.StatusRead);
        }
    }
}
