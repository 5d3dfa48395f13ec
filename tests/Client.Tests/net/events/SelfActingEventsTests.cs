/*
 * Covers events that do work themselves when raised: taking over pushed models, and sending the
 * advertising id or the push token. The sending ports are replaced by recorders that write to
 * _sent, so a test sees what would go to the server. Model and advertising events finish within
 * Raise. The push token takes a longer way: it waits for the push service and the token task, then
 * goes through the app's queue, which runs only when the test steps a frame.
 */
using Engine.Core;
using tolvApp.app.services;
using tolvApp.core;
using tolvApp.core.serverEvent;
using tolvApp.models;

namespace Client.Tests.net.events;

/// <summary>The kinds that act when raised: the pushed models, the advertising id and the push token.</summary>
public class SelfActingEventsTests : IDisposable
{
    private readonly EventsFixture _f = new();
    private readonly List<string> _sent = [];

    public SelfActingEventsTests()
    {
        // Set after the _f initializer has run, so the fixture's own setup cannot replace these
        // recorders.
        ServerEventPorts.Current.SendDeviceIfa = id => _sent.Add("ifa " + id);
        ServerEventPorts.Current.SendDevicePush = (provider, token) => _sent.Add("push " + provider + " " + token);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The text goes inside a JSON list, so it may hold several objects separated by commas, which
    /// are then raised as one batch.
    /// </summary>
    private static void RaiseOne(string json)
    {
        ServerEventStore.AddEvents(EventsFixture.Read(json));
        ServerEventStore.Raise();
    }

    // ---- models ----------------------------------------------------------------------------------------

    [Theory]
    [InlineData(3, 5, "user|combined user")]
    [InlineData(5, 5, "user|combined user")]
    [InlineData(5, 0, "user|combined user")]
    [InlineData(5, 3, "")]
    public void PushedModelsAreTakenOverByTheirVersionAndAnnouncedOnce(int held, int pushed, string announced)
    {
        // A pushed copy is taken when its version is equal or higher, and also when it is 0.
        // Version 3 against a held 5 is ignored. User id 1 marks the held copy and 2 the pushed
        // one.
        User.MaybeUpdate(JsonHelper.DeserializeWithBinder<User>("{\"version\":" + held + ",\"userID\":1}", Binder.DEFAULT));
        // Announces the setup's own change now, before the listeners below exist, so it is not
        // counted as part of the push.
        Models.FireUpdated();
        var calls = new List<string>();
        Action onUser = () => calls.Add("user");
        Action<Models.Types> onAny = t => calls.Add("combined " + t);
        User.Changed += onUser;
        // The mask also includes town, yet only user is expected, since the callback gets just the
        // types that changed.
        Models.AddListener(Models.Types.user | Models.Types.town, onAny);
        // Both replay the held copy to a late subscriber.
        calls.Clear();
        try
        {
            RaiseOne("{\"$type\":\"modelsEvent\",\"user\":{\"version\":" + pushed + ",\"userID\":2}}");
        }
        finally
        {
            User.Changed -= onUser;
            Models.RemoveListener(onAny);
        }
        Assert.Equal(announced, string.Join("|", calls));
        Assert.Equal(announced.Length > 0 ? 2 : 1, Models.user!.userID);
    }

    [Fact]
    public void PushedModelsAreAnnouncedInBatchOrderBeforeTheNextEvent()
    {
        var calls = new List<string>();
        Action onUser = () => calls.Add("user");
        Action onTown = () => calls.Add("town");
        Action<RankUpEvent> onRank = _ => calls.Add("rank");
        User.Changed += onUser;
        Town.Changed += onTown;
        var onRankSubscription = ServerEvents.Subscribe<RankUpEvent>(onRank);
        try
        {
            // Town stands before user in the text, but user is announced first, so the order does
            // not come from the payload. Both must be announced before the rank event, so its
            // handlers find the new models.
            RaiseOne("{\"$type\":\"modelsEvent\",\"town\":{\"version\":1},\"user\":{\"version\":1}},{\"$type\":\"rankUpEvent\"}");
        }
        finally
        {
            User.Changed -= onUser;
            Town.Changed -= onTown;
            onRankSubscription.Dispose();
        }
        Assert.Equal(["user", "town", "rank"], calls);
    }

    // ---- advertising id --------------------------------------------------------------------------------

    [Theory]
    [InlineData("ifa-77", "ifa ifa-77", null)]
    [InlineData("", "", "couldn't determine advertiserId")]
    [InlineData(null, "", "couldn't determine advertiserId")]
    public void TheAdvertisingIdIsSentOnlyWhenThereIsOne(string? id, string sent, string? warning)
    {
        // Null and "" both count as no id: a warning is logged and nothing is sent.
        ServerEventPorts.Current.AdvertisingId = () => id!;
        RaiseOne("{\"$type\":\"requestIfaEvent\"}");
        Assert.Equal(sent, string.Join("|", _sent));
        Assert.Equal(warning == null ? [] : [warning], _f.Lines(LogSeverity.Warning));
    }

    [Fact]
    public void AFailingAdvertisingIdServiceIsLoggedAndNothingIsSent()
    {
        ServerEventPorts.Current.AdvertisingId = () => throw new InvalidOperationException("no ad service");
        RaiseOne("{\"$type\":\"requestIfaEvent\"}");
        Assert.Empty(_sent);
        Assert.Contains(_f.Lines(LogSeverity.Exception), l => l.Contains("failed to get android advertiser id"));
        // After the exception is logged, the event goes on as if there were no id, so the usual
        // warning appears too.
        Assert.Contains("couldn't determine advertiserId", _f.Lines(LogSeverity.Warning));
    }

    // ---- push token ------------------------------------------------------------------------------------

    private sealed class TokenPush : IPushMessagingService
    {
        public bool Available = true;
        /// <summary>
        /// A delegate rather than a value, so a test can return a finished, pending or failed task,
        /// or throw before there is one.
        /// </summary>
        public Func<Task<string>> Token = () => Task.FromResult("");

        public Task RequestPermissionAsync() => Task.CompletedTask;
        public Task<bool> CheckDependenciesAsync() => Task.FromResult(Available);
        public Task<string> GetTokenAsync() => Token();
        /// <summary>
        /// The interface requires the event; the empty accessors drop handlers, as nothing here
        /// raises it.
        /// </summary>
        public event EventHandler<PushMessage>? MessageReceived { add { } remove { } }
    }

    /// <summary>
    /// Returns the service before PushMessagingHelper.Init has run, so the test can still set
    /// Available and Token. Init is left to the tests because one of them raises the request first.
    /// </summary>
    private TokenPush StartApp()
    {
        var push = new TokenPush();
        PlatformServices.Push = push;
        _f.Client.Add<App>("app").Init(-1, -1);
        return push;
    }

    [Fact]
    public void APushTokenFromAnotherThreadIsSentThroughTheAppQueue()
    {
        var push = StartApp();
        var token = new TaskCompletionSource<string>();
        push.Token = () => token.Task;
        PushMessagingHelper.Init();

        RaiseOne("{\"$type\":\"requestPushTokenEvent\"}");
        // The token task is still open, so even a full frame sends nothing.
        _f.Client.Step();
        Assert.Empty(_sent);

        var worker = new Thread(() => token.SetResult("secret-token-1"));
        worker.Start();
        // Join ensures the task is completed before the assert. Whatever runs on the worker may
        // only queue the sending, which must happen on the frame loop.
        worker.Join();
        Assert.Empty(_sent);

        _f.Client.Step(2);
        Assert.Equal(["push FCM secret-token-1"], _sent);
        // The token is a credential and must not show up in any log message.
        Assert.DoesNotContain(_f.Client.Log, e => e.Message.Contains("secret-token-1"));
    }

    [Fact]
    public void ATokenAtHandIsStillSentOnTheNextFrameNotDuringTheRaise()
    {
        var push = StartApp();
        push.Token = () => Task.FromResult("tok");
        PushMessagingHelper.Init();

        RaiseOne("{\"$type\":\"requestPushTokenEvent\"}");
        // Even a token that is ready at once takes the queue, so nothing is sent from inside
        // Raise.
        Assert.Empty(_sent);
        _f.Client.Step();
        Assert.Equal(["push FCM tok"], _sent);
    }

    [Fact]
    public void ATokenRequestBeforeThePushServiceIsReadyWaitsForIt()
    {
        var push = StartApp();
        push.Token = () => Task.FromResult("tok");
        // Raised before Init, so the request has to be kept; the frame after Init sends it without
        // a second event.
        RaiseOne("{\"$type\":\"requestPushTokenEvent\"}");
        _f.Client.Step();
        Assert.Empty(_sent);

        PushMessagingHelper.Init();
        _f.Client.Step();
        Assert.Equal(["push FCM tok"], _sent);
    }

    /// <summary>
    /// Each row names the failure, the log level and a part of the expected line. The last two read
    /// the same except for the task status, which tells a cancelled task from one that finished
    /// with an empty token.
    /// </summary>
    public static TheoryData<string, LogSeverity, string> TokenFailures => new()
    {
        { "unavailable", LogSeverity.Error, "push token not sent" },
        { "faulted", LogSeverity.Exception, "push token request failed" },
        { "throws", LogSeverity.Exception, "push token request failed" },
        { "cancelled", LogSeverity.Warning, "no push token received, task status Canceled" },
        { "empty", LogSeverity.Warning, "no push token received, task status RanToCompletion" },
    };

    [Theory]
    [MemberData(nameof(TokenFailures))]
    public void ATokenFailureIsLoggedAndNothingIsSent(string failure, LogSeverity level, string line)
    {
        var push = StartApp();
        push.Available = failure != "unavailable";
        // "faulted" returns a failed task while "throws" fails before a task exists, and both must
        // end in the same log line. "unavailable" falls to the default, but the dependency check
        // already stops it.
        push.Token = failure switch
        {
            "faulted" => () => Task.FromException<string>(new IOException("token store broke")),
            "throws" => () => throw new IOException("token store broke"),
            "cancelled" => () => Task.FromCanceled<string>(new CancellationToken(true)),
            _ => () => Task.FromResult(""),
        };
        PushMessagingHelper.Init();

        RaiseOne("{\"$type\":\"requestPushTokenEvent\"}");
        // Two frames leave time for queued work to run, so an empty _sent means that nothing was
        // sent, not that it was still waiting.
        _f.Client.Step(2);

        Assert.Empty(_sent);
        Assert.Contains(_f.Lines(level), l => l.Contains(line));
    }
}
