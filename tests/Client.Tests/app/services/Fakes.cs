using System.Globalization;
using tolvApp.app.services;

namespace Client.Tests.app.services;

/// <summary>Analytics calls as text, in call order.</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Asked before the event is recorded, so an event that throws leaves no entry in Calls.
    /// </summary>
    public Func<string, bool>? ThrowOnEvent { get; set; }

    public void SetAnalyticsCollectionEnabled(bool enabled) => Calls.Add("collection " + (enabled ? "on" : "off"));
    public void SetUserId(string id) => Calls.Add("userId " + id);
    public void SetUserProperty(string name, string value) => Calls.Add("property " + name + "=" + value);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (ThrowOnEvent?.Invoke(name) == true) throw new InvalidOperationException("analytics broke on " + name);
        Calls.Add("event " + name + "(" + string.Join(", ", parameters.Select(Describe)) + ")");
    }

    // Integers and texts are told apart: 5 versus "5".
    private static string Describe(AnalyticsParameter p) =>
        p.integer.HasValue ? p.name + "=" + p.integer.Value.ToString(CultureInfo.InvariantCulture) : p.name + "=\"" + p.text + "\"";
}

public sealed class FakePush : IPushMessagingService
{
    /// <summary>
    /// Made without asynchronous continuations, so code waiting on the task may run inside
    /// SetResult, on whichever thread completes it.
    /// </summary>
    public TaskCompletionSource Permission { get; } = new();
    public TaskCompletionSource<bool> Dependencies { get; } = new();
    public int MessageSubscribers { get; private set; }
    public int DependencyChecks { get; private set; }

    public Task RequestPermissionAsync() => Permission.Task;

    public Task<bool> CheckDependenciesAsync()
    {
        DependencyChecks++;
        return Dependencies.Task;
    }

    public Task<string> GetTokenAsync() => Task.FromResult("");

    /// <summary>
    /// Only the number of subscriptions is kept, not the handlers, so this fake cannot deliver a
    /// message.
    /// </summary>
    public event EventHandler<PushMessage>? MessageReceived
    {
        add => MessageSubscribers++;
        remove => MessageSubscribers--;
    }

    /// <summary>
    /// The Try variants leave a task alone that a test has already completed, where SetResult would
    /// throw.
    /// </summary>
    public void Ready()
    {
        Permission.TrySetResult();
        Dependencies.TrySetResult(true);
    }
}

public sealed class FakeAttribution : IAttributionService
{
    public List<string> Calls { get; } = new();
    public Action? PendingCallback { get; private set; }
    public bool IsInitialized { get; set; }

    /// <summary>
    /// Keeps the callback without calling it, so a test chooses the moment at which initialisation
    /// ends.
    /// </summary>
    public void Init(Action onInitComplete)
    {
        Calls.Add("init");
        PendingCallback = onInitComplete;
    }

    public void ActivateApp() => Calls.Add("activate");
    public void SetAdvertiserTrackingEnabled(bool enabled) => Calls.Add("tracking " + (enabled ? "on" : "off"));

    /// <summary>
    /// The amount is written with the invariant culture, but parameter values use the current one.
    /// The culture's name is appended so that a test can see which one was in force during the
    /// call.
    /// </summary>
    public void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object> parameters) =>
        Calls.Add(FormattableString.Invariant($"purchase {amount} {currency} ") + string.Join(",", parameters.Select(p => p.Key + "=" + p.Value))
                  + " in " + CultureInfo.CurrentCulture.Name);

    /// <summary>
    /// The flag is set before the callback runs because the callback may read it. Init must have
    /// been called first, otherwise there is no callback and this throws.
    /// </summary>
    public void Complete(bool initialized)
    {
        IsInitialized = initialized;
        PendingCallback!();
    }
}

public sealed class FakeGames : IGamesService
{
    public List<string> Calls { get; } = new();
    public bool IsAuthenticated { get; set; }
    public string UserId { get; set; } = "g-42";
    public bool SignInSucceeds { get; set; } = true;
    public string? AuthCode { get; set; } = "code-1";
    public bool ActivateThrows { get; set; }

    public void Activate()
    {
        // Recorded before the throw, so a failed activation still counts as an attempt.
        Calls.Add("activate");
        if (ActivateThrows) throw new InvalidOperationException("no games service here");
    }

    /// <summary>
    /// Answers before returning, with IsAuthenticated already updated for whatever the callback
    /// does next.
    /// </summary>
    public void Authenticate(Action<bool> onResult)
    {
        Calls.Add("authenticate");
        IsAuthenticated = SignInSucceeds;
        onResult(SignInSucceeds);
    }

    /// <summary>
    /// Hands over AuthCode as it is, including null or an empty string, so tests can play a sign-in
    /// that yields no code.
    /// </summary>
    public void RequestServerSideAccess(bool forceRefreshToken, Action<string?> onCode)
    {
        Calls.Add("serverAccess force=" + forceRefreshToken);
        onCode(AuthCode);
    }

    /// <summary>
    /// The invariant format turns a percent of 70.0 into "70". onDone is not called, here or in
    /// ReportScore, so nothing under test may depend on that answer.
    /// </summary>
    public void ReportProgress(string achievementId, double percent, Action<bool>? onDone) =>
        Calls.Add(FormattableString.Invariant($"progress {achievementId} {percent}"));

    public void ReportScore(long score, string leaderboardId, Action<bool>? onDone) =>
        Calls.Add(FormattableString.Invariant($"score {leaderboardId} {score}"));

    public void ShowAchievementsUI() => Calls.Add("show achievements");
}

/// <summary>A review manager whose two operations the test completes by hand.</summary>
public sealed class FakeReview : IReviewService, IReviewManager
{
    public ReviewOperation<ReviewInfo> Request { get; } = new();
    public ReviewOperation Launch { get; } = new();
    public int Managers { get; private set; }
    public int Launches { get; private set; }

    /// <summary>
    /// Returns this same object, so Request and Launch are shared by all managers and an operation
    /// once completed stays completed.
    /// </summary>
    public IReviewManager CreateManager()
    {
        Managers++;
        return this;
    }

    public ReviewOperation<ReviewInfo> RequestReviewFlow() => Request;

    public ReviewOperation LaunchReviewFlow(ReviewInfo info)
    {
        Launches++;
        return Launch;
    }
}

public sealed class FakeUser : IServiceUser
{
    public int userID { get; set; } = 7;
    public int partnerID { get; set; } = 3;
    public int coin { get; set; } = 100;
    public bool ads { get; set; } = true;
    public int completedQuestsCount { get; set; }
    public List<ServiceAchievementProgress> achievementList { get; } = new();
    /// <summary>
    /// Exposes the list itself, so replacing an entry in achievementList is visible at the next
    /// read without a new user.
    /// </summary>
    public IEnumerable<ServiceAchievementProgress> achievements => achievementList;
    public Dictionary<string, int> rankings { get; } = new();
    public IReadOnlyDictionary<string, int> socialRankings => rankings;
}

public sealed class FakeGroup : IServiceGroup
{
    public bool exists { get; set; } = true;
    public int groupID { get; set; } = 55;
    public Dictionary<string, int> rankings { get; } = new();
    public IReadOnlyDictionary<string, int> socialRankings => rankings;
}

public sealed class FakeConstants : IServiceConstants
{
    public Dictionary<int, (string id, int required)> achievements { get; } = new();
    public Dictionary<string, string> rankings { get; } = new();

    public bool TryGetUserAchievement(int acvId, out string googlePlayID, out int socialRequired)
    {
        // A miss gives an empty id and a requirement of 0, so both out values are set either way.
        var found = achievements.TryGetValue(acvId, out var e);
        (googlePlayID, socialRequired) = found ? e : ("", 0);
        return found;
    }

    /// <summary>
    /// On a miss the dictionary leaves null in the out value, unlike the empty string above, so
    /// callers have to go by the return value.
    /// </summary>
    public bool TryGetSocialRanking(string name, out string googlePlayID) =>
        rankings.TryGetValue(name, out googlePlayID!);
}
