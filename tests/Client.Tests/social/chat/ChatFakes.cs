/*
 * Stands in for the chat's server and its event source, so that a test decides when each answer
 * and event comes. Requests are stored in the order sent and wait until the test calls Succeed or
 * Fail on one; events reach the subscribed handlers inside the raising call, before it returns.
 * User and club changes go through the global models, so a test shares that state with the code it
 * tests.
 */
using tolvApp.core;
using tolvApp.core.serverEvent;
using tolvApp.models;
using tolvApp.models.chat;

namespace Client.Tests.social.chat;

/// <summary>Records the chat's requests; a test answers each one by hand.</summary>
internal sealed class RecordingChatServer : IChatServer
{
    public sealed class Sent(object action, Delegate? onSuccess, Action<Exception>? onError)
    {
        public object Action => action;
        /// <summary>
        /// Read dynamically because the action's generic type argument is lost once it is held as
        /// object.
        /// </summary>
        public string Name => ((dynamic)action).Name;
        public OrderedDictionary<string, string> Fields => ((dynamic)action).Fields;
        /// <summary>
        /// A missing field gives a marker text, so a comparison fails with a readable value instead
        /// of a KeyNotFoundException.
        /// </summary>
        public string Field(string name) => Fields.TryGetValue(name, out var v) ? v : "<none>";
        /// <summary>
        /// The result has to fit the action's own result type, or DynamicInvoke throws; an
        /// exception from the callback comes out wrapped in a TargetInvocationException.
        /// </summary>
        public void Succeed(AResult result) => onSuccess?.DynamicInvoke(result);
        public void Fail() => onError?.Invoke(new Exception("failed on purpose"));
    }

    public readonly List<Sent> Requests = new();

    public void Run<T>(AbstractAction<T> action, Action<T>? onSuccess = null, Action<Exception>? onError = null)
        where T : AResult, new() => Requests.Add(new Sent(action, onSuccess, onError));

    public IEnumerable<string> Names => Requests.Select(r => r.Name);
    public Sent Last => Requests[^1];
    public Sent Only(string name) => Assert.Single(Requests, r => r.Name == name);
    public int Count(string name) => Requests.Count(r => r.Name == name);
}

/// <summary>The chat's events, raised by the test. Model changes replay held data as the models do.</summary>
internal sealed class FakeChatEvents : IChatEvents
{
    private readonly List<Action<ChatMessageEvent>> _pushed = new();
    private readonly List<Action<UserMessageEvent>> _private = new();
    private readonly List<Action> _loggedIn = new(), _user = new(), _group = new();
    private readonly List<Action<FriendStatusChangedEvent>> _friends = new();

    public int PrivateMessageConsumes { get; private set; }
    public int FriendStatusConsumes { get; private set; }
    public bool HasHeldFriendStatus { get; set; }
    public IDisposable SubscribeFriendStatusChanged(Action<FriendStatusChangedEvent> handler) => Add(_friends, handler);
    public void ConsumeHeldPrivateMessage() => PrivateMessageConsumes++;

    public void ConsumeHeldFriendStatus()
    {
        HasHeldFriendStatus = false;
        FriendStatusConsumes++;
    }

    public void FriendStatus(int friendId, tolvApp.models.types.FriendStatus now)
    {
        // Runs over a copy, so a handler may subscribe or dispose while the event is raised;
        // changing the list itself would break the loop.
        foreach (var h in _friends.ToArray()) h(new FriendStatusChangedEvent { friendID = friendId, newStatus = now });
    }

    public int PushedSubscribers => _pushed.Count;
    public int LoggedInSubscribers => _loggedIn.Count;
    public int GroupSubscribers => _group.Count;

    public IDisposable SubscribePushedMessages(Action<ChatMessageEvent> handler) => Add(_pushed, handler);
    public IDisposable SubscribePrivateMessages(Action<UserMessageEvent> handler) => Add(_private, handler);
    public IDisposable SubscribeLoggedIn(Action handler) => Add(_loggedIn, handler);

    /// <summary>
    /// A user that is already held is replayed before the subscription is returned, so the handler
    /// has to cope with running while its subscriber doesn't have the IDisposable yet.
    /// </summary>
    public IDisposable SubscribeUserChanged(Action handler)
    {
        var s = Add(_user, handler);
        if (Models.user != null) handler();
        return s;
    }

    public IDisposable SubscribeGroupChanged(Action handler)
    {
        var s = Add(_group, handler);
        if (Models.group != null) handler();
        return s;
    }

    public void Push(Message? m) { foreach (var h in _pushed.ToArray()) h(new ChatMessageEvent { message = m }); }
    public void PrivateMessage(int threadId) { foreach (var h in _private.ToArray()) h(new UserMessageEvent { threadId = threadId }); }
    public void LogIn() { foreach (var h in _loggedIn.ToArray()) h(); }

    public void SetUser(User u)
    {
        User.MaybeUpdate(u);
        foreach (var h in _user.ToArray()) h();
    }

    public void SetGroup(Group g)
    {
        // The model changes first, so the handlers read the new club from it.
        Group.MaybeUpdate(g);
        foreach (var h in _group.ToArray()) h();
    }

    private static Subscription Add<T>(List<T> list, T handler)
    {
        list.Add(handler);
        return new Subscription(() => list.Remove(handler));
    }
}
