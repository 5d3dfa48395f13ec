/*
 * Measures what one idle frame of the open conversation list costs and allocates, at two list
 * sizes. Setup composes the client, builds a headless runtime, fills in constants and a user, then
 * starts the chat on two fakes: ThreadServer, which supplies the conversations, and QuietEvents,
 * which raises nothing. The chat run has to be in place before the page is shown, since the rows
 * come from that server. After two simulated seconds Setup checks the row count, and from then on
 * SteadyFrame does nothing but step the runtime.
 */
using BenchmarkDotNet.Attributes;
using Engine.Backends.Headless;
using Engine.Core;
using tolvApp.app.ui;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.core.serverEvent;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.models.types;
using tolvApp.social.chat;
using tolvApp.ui;
using PrivateMessage = tolvApp.models.messaging.Message;
using Thread = tolvApp.models.messaging.Thread;

namespace Bench;

/// <summary>
/// The open chat overview with 100 or 1,000 conversations loaded, headless. SteadyFrame is a frame with
/// nothing changing (target: 0 bytes, and the same cost for both within 10 %).
/// </summary>
[MemoryDiagnoser]
public class ChatOverviewBench
{
    private HeadlessBackend _backend = null!;
    private Runtime _runtime = null!;
    private tolvApp.app.composition.ClientContext? _run;

    [Params(100, 1_000)]
    public int Threads { get; set; }

    /// <summary>Answers every page at once: all the conversations in the first, none ignored.</summary>
    private sealed class ThreadServer(int count) : IChatServer
    {
        /// <summary>
        /// Calls onSuccess before returning, so no waiting is measured. Any action other than
        /// GetThreads, or a call without onSuccess, is dropped with neither callback run.
        /// </summary>
        public void Run<T>(AbstractAction<T> action, Action<T>? onSuccess = null, Action<Exception>? onError = null)
            where T : AResult, new()
        {
            if (action is not GetThreads g || onSuccess == null) return;
            var ignored = g.Fields["showIgnored"] == "1";
            var result = new GetThreads.Result { nextOffset = -1 };
            // A request for ignored threads gets an empty list. Otherwise ids run from 1 to count,
            // each a minute older than the one before, and multiples of 7 are unread: 14 of 100,
            // 142 of 1,000.
            if (!ignored)
                for (var i = 1; i <= count; i++)
                    result.threads.Add(new Thread
                    {
                        threadId = i, status = i % 7 == 0 ? Thread.StatusUnread : Thread.StatusRead,
                        contact = new UserProfile { userID = 1000 + i, name = "Rider " + i },
                        messages = [new PrivateMessage { messageID = i, dt = DateTime.UtcNow.AddMinutes(-i), message = "see you at " + i }],
                    });
            // T is not known here to be GetThreads.Result, so the cast goes through the shared
            // base AResult; it would throw if the action were declared with another result type.
            onSuccess((T)(AResult)result);
        }
    }

    private sealed class QuietEvents : IChatEvents
    {
        /// <summary>
        /// The handler is not kept, so it can never run; the caller still gets a Subscription it
        /// can dispose.
        /// </summary>
        public IDisposable SubscribePushedMessages(Action<ChatMessageEvent> handler) => new Subscription(() => { });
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
        // The guard keeps the page from being registered again when its key is already known.
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<ChatOverview>())) ChatOverviewBuilder.Register();
        Constants.MaybeUpdate(new Constants { version = 1 });
        User.MaybeUpdate(new User { version = 1, userID = 42, name = "me" });
        Chat.StartRun(new ChatService(new ThreadServer(Threads), new QuietEvents()));
        ChatOverview.Show();
        for (var i = 0; i < 120; i++) _runtime.Step(1f / 60f);
        var page = Fullscreen.GetInstance().Node.GetComponentInChildren<ChatOverviewController>(includeInactive: true);
        // Guards the benchmark's meaning: a page that stayed empty would give a fast but worthless
        // figure. The expected count is the threads plus two further rows, 102 for 100.
        if (page == null || page.Rows.Count != Threads + 2) throw new InvalidOperationException("the overview did not load its " + Threads + " threads");
    }

    [Benchmark]
    public void SteadyFrame() => _runtime.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The runtime goes before the backend it was built on; the context may be null if Setup
        // failed early.
        _runtime.Dispose();
        _backend.Dispose();
        _run?.Dispose();
    }
}
