/*
 * Feeds one public channel to the chat page from the chat service's shared history and sends the
 * player's texts to it. A broadcast is only a signal: the rows are read from the history, and a
 * sent text appears once it comes back that way. Subscribing to an event reports the current state
 * at once where there is something to report, so the page can attach at any time after
 * construction. Dispose ends the subscriptions to broadcasts, user changes and group changes.
 */
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.chat;

namespace tolvApp.social.chat;

public sealed partial class ChatPage
{
    /// <summary>One public channel, straight from the chat's history; sends to that channel.</summary>
    public sealed class ChannelProvider : IChatProvider
    {
        private readonly Channel _channel;
        private readonly ChatService _chat;
        private readonly List<IDisposable> _subscriptions = new(3);
        // The rows wrap the history's messages; new pushes only wrap the new message.
        private readonly List<ChatScroller.IData> _rowList = new();
        /// <summary>
        /// The array handed to subscribers. It is replaced, not modified, when rows are added, so
        /// an array received earlier keeps its content.
        /// </summary>
        private ChatScroller.IData[] _rows = [];
        /// <summary>
        /// The history epoch the cached rows were built from; a different epoch makes them invalid
        /// even if the message count is the same.
        /// </summary>
        private int _epoch;

        public ChannelProvider(Channel channel, ChatService chat)
        {
            _chat = chat ?? throw new ArgumentNullException(nameof(chat));
            _channel = channel;
            // Throws for a channel without history before anything is subscribed.
            _chat.GetChannel(channel);
            _subscriptions.Add(chat.BroadcastMessage.Subscribe(OnBroadcast));
            _subscriptions.Add(chat.Events.SubscribeUserChanged(OnUserChanged));
            _subscriptions.Add(chat.Events.SubscribeGroupChanged(OnGroupChanged));
        }

        public event Action<ChatScroller.IData[], bool>? MessagesChangedReceived;
        private event Action<bool>? BanStatus;
        private event Action? AccessLost;

        public Channel Channel => _channel;

        public event Action<ChatScroller.IData[], bool> MessagesLoaded
        {
            add
            {
                MessagesChangedReceived += value;
                // An empty history is not replayed, because subscribers are promised at least one
                // row.
                if (_chat.GetChannelMessages(_channel).Count > 0) value(Rows(), true);
            }
            remove => MessagesChangedReceived -= value;
        }

        public event Action<bool> BanStatusChanged
        {
            add
            {
                BanStatus += value;
                value(Models.user?.bannedFromChat ?? false);
            }
            remove => BanStatus -= value;
        }

        public event Action ChatAccessLost
        {
            add
            {
                AccessLost += value;
                // Needs a known user without a group; while no user is loaded, nothing is reported
                // on subscription.
                if (_channel == Channel.group && Models.user is { } u && !u.hasGroup) value();
            }
            remove => AccessLost -= value;
        }

        public string Title => Localization.Text("chat.channel." + _channel);

        /// <summary>
        /// Channels other than group accept messages from here without a check. The group channel
        /// needs a loaded, existing group that grants the WriteMail right, evaluated anew at each
        /// read.
        /// </summary>
        public bool CanSendMessages => _channel != Channel.group
            || (Models.group is { } g && g.Exists() && g.HasUserRight(Group.Rights.WriteMail));

        public void SendChatMessage(string msg, InputField? input) =>
            // Nothing is added here: the message comes back as a pushed message.
            _chat.Server.Run(new core.actions.SendChatMessage(new ActionButton(), _channel, msg), _ =>
            {
                if (input != null) input.Text = "";
            });

        public void EndOfData()
        {
            // A channel has no older pages.
        }

        private void OnBroadcast(Message message)
        {
            if (message.chatType != _channel) return;
            MessagesChangedReceived?.Invoke(Rows(), true);
        }

        private void OnUserChanged() => BanStatus?.Invoke(Models.user?.bannedFromChat ?? false);

        private void OnGroupChanged()
        {
            if (_channel == Channel.group && Models.group?.Exists() != true) AccessLost?.Invoke();
        }

        /// <summary>The history's messages, oldest first, as rows.</summary>
        internal ChatScroller.IData[] Rows()
        {
            var history = _chat.GetChannel(_channel);
            var messages = history.Messages;
            // With the same epoch and count the previous array is returned as it is, without
            // wrapping or copying.
            if (history.Epoch == _epoch && messages.Count == _rows.Length) return _rows;
            // A new epoch or a shrunken history means the cached rows no longer match the front of
            // the list, so all are wrapped again. This comparison has to run before _epoch is
            // overwritten.
            if (history.Epoch != _epoch || messages.Count < _rowList.Count) _rowList.Clear();
            _epoch = history.Epoch;
            var i = 0;
            foreach (var m in messages)
            {
                // Skips messages that already have a row. With 50 rows and 52 messages, positions
                // 0 to 49 are passed over; at 50 the count is 50, so a row is added, and index and
                // count then advance together to 52.
                if (i++ < _rowList.Count) continue;
                _rowList.Add(new ChatScroller.ChannelData(m, _chat.Server));
            }
            _rows = [.. _rowList];
            return _rows;
        }

        public void Dispose()
        {
            foreach (var s in _subscriptions) s.Dispose();
            _subscriptions.Clear();
        }
    }
}
