/*
 * Measures the open chat page of one channel, both idle and while messages arrive. Setup composes
 * the client on a headless runtime and starts the chat with a server that never answers, so the
 * messages come through BenchEvents instead. Push raises the event that the chat has subscribed
 * to, first to fill the history and later from PushCycle. The chat therefore has to be started and
 * joined before the first push, and the page is opened once the history is in.
 */
using BenchmarkDotNet.Attributes;
using Engine.Backends.Headless;
using Engine.Core;
using tolvApp.app.ui;
using tolvApp.core;
using tolvApp.core.serverEvent;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.models.types;
using tolvApp.social.chat;
using tolvApp.ui;

namespace Bench;

/// <summary>
/// The open chat page of a channel holding 100 or 10,000 messages, headless. SteadyFrame is a frame between
/// pushes (target: 0 bytes, and the same cost for both histories within 10 %); PushCycle is the three frames of
/// one push at 20 pushes a second and 60 frames a second.
/// </summary>
[MemoryDiagnoser]
public class ChatPageBench
{
    private HeadlessBackend _backend = null!;
    private Runtime _runtime = null!;
    private tolvApp.app.composition.ClientContext? _run;
    /// <summary>
    /// Shared between the chat service, which subscribes to it, and Push, which raises its event.
    /// </summary>
    private readonly BenchEvents _events = new();
    /// <summary>
    /// Last id handed out. It carries on from the history into the measured pushes, so no id
    /// repeats within a run.
    /// </summary>
    private int _nextId;
    private readonly UserProfile[] _writers = [new() { userID = 7, name = "Road Hawk" }, new() { userID = 8, name = "Steel Rose" }];

    [Params(100, 10_000)]
    public int History { get; set; }

    private sealed class NoServer : IChatServer
    {
        /// <summary>
        /// Runs neither callback, so a request made by the chat stays unanswered.
        /// </summary>
        public void Run<T>(AbstractAction<T> action, Action<T>? onSuccess = null, Action<Exception>? onError = null)
            where T : AResult, new() { }
    }

    private sealed class BenchEvents : IChatEvents
    {
        public Action<ChatMessageEvent>? Pushed;
        /// <summary>
        /// Handlers are chained on one delegate, and the returned Subscription carries the action
        /// that takes this one off again. The other events below keep no handler.
        /// </summary>
        public IDisposable SubscribePushedMessages(Action<ChatMessageEvent> handler) { Pushed += handler; return new Subscription(() => Pushed -= handler); }
        public IDisposable SubscribePrivateMessages(Action<UserMessageEvent> handler) => new Subscription(() => { });
        public IDisposable SubscribeLoggedIn(Action handler) => new Subscription(() => { });
        public IDisposable SubscribeUserChanged(Action handler) => new Subscription(() => { });
        public IDisposable SubscribeGroupChanged(Action handler) => new Subscription(() => { });
        public IDisposable SubscribeFriendStatusChanged(Action<FriendStatusChangedEvent> handler) => new Subscription(() => { });
        public void ConsumeHeldPrivateMessage() { }
        public void ConsumeHeldFriendStatus() { }
        public bool HasHeldFriendStatus => false;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToStandardError = false;
        _run = tolvApp.app.composition.ClientComposition.Compose();
        _backend = new HeadlessBackend();
        _runtime = new Runtime(_backend);
        PageKit.RootCanvas("Pages", 100).Node.AddComponent<Fullscreen>();
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<ChatPage>())) ChatPageBuilder.Register();
        var con = new Constants { version = 1 };
        // The generated texts fit these limits: "message 1" has 9 characters and the long form
        // stays well under 200.
        con.game.messageMinLength = 1;
        con.game.messageMaxLength = 200;
        Constants.MaybeUpdate(con);
        // The user's id differs from both writers' (7 and 8), so each pushed message is from
        // someone else.
        User.MaybeUpdate(new User { version = 1, userID = 42, name = "me" });
        var chat = Chat.StartRun(new ChatService(new NoServer(), _events));
        chat.MaybeJoin();
        // Goes through the same event path as the measured pushes, one message at a time. A push
        // reaches the handlers subscribed at that moment and is not kept for later ones.
        for (var i = 0; i < History; i++) Push();
        ChatPage.ShowChannel(Channel.global);
        // Past the first frames (layout, the scroll to the newest row, list growth): measure the steady state.
        for (var i = 0; i < 120; i++) _runtime.Step(1f / 60f);
    }

    private void Push()
    {
        // Counts from 1, so odd ids take the second writer and even ids the first. Each fifth
        // message is the long one: id 5 is long and by the second writer, id 10 long and by the
        // first.
        var id = ++_nextId;
        _events.Pushed?.Invoke(new ChatMessageEvent
        {
            message = new Message
            {
                chatType = Channel.global, messageID = id, dt = DateTime.UtcNow, writer = _writers[id % 2],
                message = id % 5 == 0 ? "a longer message that wraps onto a second line of its bubble, number " + id : "message " + id,
            },
        });
    }

    [Benchmark]
    public void SteadyFrame() => _runtime.Step(1f / 60f);

    [Benchmark]
    public void PushCycle()
    {
        // Building the event, its message and its text is part of the measured cost, so this
        // benchmark allocates even if the page itself does not.
        Push();
        _runtime.Step(1f / 60f);
        _runtime.Step(1f / 60f);
        _runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _backend.Dispose();
        _run?.Dispose();
    }
}
