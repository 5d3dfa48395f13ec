using System.Collections;
using Engine.Core;
using Engine.Promises;
using tolvApp.core;

namespace tolvApp.app.services;

/// <summary>
/// The games service (silent sign-in with a server authorisation code for the login, the achievements screen)
/// and the store's review flow. Without an adapter every operation answers as if the service were missing.
/// </summary>
public static class PlayPlatformHelper
{
    private sealed class RunState { public PlayPlatform? Instance; public bool Failed; public bool FirstServerAuthCall = true; }
    private static RunState S => RunStates.Of<RunState>();

    public static void Init()
    {
        var state = S;
        if (state.Instance != null || state.Failed) return;
        try { state.Instance = new AndroidPlayPlatform(); }
        catch (Exception e)
        {
            // Not retried: the games service stays silent for the rest of the run.
            state.Failed = true;
            Debug.LogWarning("games service unavailable for this run: " + e.Message);
        }
    }

    public static PlayPlatform? GetPlayPlatform() => S.Instance;

    /// <summary>The social credentials of the login: a JSON text, or "" without a signed-in games user.</summary>
    public static IPromise<string> ConnectPlatform()
    {
        if (S.Instance is not { } platform) return Promise<string>.Resolved("");
        try { return platform.Connect(); }
        catch (Exception e)
        {
            Debug.LogException(e);
            return Promise<string>.Resolved("");
        }
    }

    /// <summary>Runs the review flow as a routine on <paramref name="component"/>; without an adapter nothing happens.</summary>
    public static void AskForReview(Component component)
    {
        if (S.Instance is not { } platform) return;
        try { component.StartRoutine(platform.LaunchReviewFlow()); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>The games-service adapter.</summary>
    public abstract class PlayPlatform
    {
        public abstract IPromise<string> Connect();
        public abstract IEnumerator LaunchReviewFlow();

        /// <summary>Opens the games service's own achievements screen.</summary>
        public static void ShowAchievements()
        {
            try { PlatformServices.Games.ShowAchievementsUI(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>The adapter over <see cref="PlatformServices.Games"/> and <see cref="PlatformServices.Review"/>.</summary>
    public sealed class AndroidPlayPlatform : PlayPlatform
    {
        private IReviewManager? _reviewManager;
        private ReviewInfo? _playReviewInfo;

        /// <summary>Activates the games service as the app's social service.</summary>
        public AndroidPlayPlatform() => PlatformServices.Games.Activate();

        public override IPromise<string> Connect()
        {
            var promise = new Promise<string>();
            var games = PlatformServices.Games;
            try
            {
                games.Authenticate(success => ServiceSteps.RunOnMainThread(() =>
                {
                    if (promise.CurState != PromiseState.Pending) return;
                    if (!success)
                    {
                        promise.Resolve("");
                        return;
                    }
                    RequestServerAuthToken().Done(code =>
                    {
                        if (string.IsNullOrEmpty(code)) promise.TryResolve("");
                        else promise.TryResolve(JsonHelper.Serialize(new SocialCredentials { playerID = games.UserId, serverAuthCode = code }));
                    });
                }));
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                promise.TryResolve("");
            }
            return promise;
        }

        /// <summary>Asks for a server authorisation code: without a forced refresh the first time in a run, with one after.</summary>
        public IPromise<string> RequestServerAuthToken()
        {
            var promise = new Promise<string>();
            var state = S;
            var forceRefresh = !state.FirstServerAuthCall;
            try
            {
                PlatformServices.Games.RequestServerSideAccess(forceRefresh,
                    code => ServiceSteps.RunOnMainThread(() => promise.TryResolve(code ?? "")));
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                promise.TryResolve("");
            }
            state.FirstServerAuthCall = false;
            return promise;
        }

        public override IEnumerator LaunchReviewFlow()
        {
            Debug.Log("Launching review flow for Android");
            _reviewManager = PlatformServices.Review.CreateManager();
            var request = _reviewManager.RequestReviewFlow();
            while (!request.IsDone) yield return null;
            if (request.Error != ReviewErrorCode.NoError || request.Result == null)
            {
                Debug.LogError(string.Format("Error requesting review flow: {0}", request.Error));
                yield break;
            }
            _playReviewInfo = request.Result;
            var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo);
            while (!launch.IsDone) yield return null;
            _playReviewInfo = null;
            if (launch.Error != ReviewErrorCode.NoError) Debug.LogError("Error launching review flow: " + launch.Error);
        }

        private sealed class SocialCredentials
        {
            public string playerID = "";
            public string serverAuthCode = "";
        }
    }
}
