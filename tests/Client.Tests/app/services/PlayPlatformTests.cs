/*
 * Covers the games platform helper: credentials for the server, activation, the review flow and
 * the achievements screen. Init creates the adapter that the other calls rely on, and without it
 * they fall back to empty results. ConnectPlatform signs in, asks for an authorisation code and
 * resolves with JSON, or with an empty string when either step yields nothing. The review flow
 * runs as a routine, so those tests advance frames by hand.
 */
using Engine.Core;
using Engine.Promises;
using Newtonsoft.Json.Linq;
using tolvApp.app.services;

namespace Client.Tests.app.services;

public sealed class PlayPlatformTests : IDisposable
{
    private readonly ServicesFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The fake answers inside the call, so the promise is settled on return and no frame is
    /// needed. A failed sign-in must resolve with an empty string too, as a rejection would fail
    /// the assertion.
    /// </summary>
    private static string Connect()
    {
        var p = (Promise<string>)PlayPlatformHelper.ConnectPlatform();
        Assert.Equal(PromiseState.Resolved, p.CurState);
        return p.Value;
    }

    [Fact]
    public void WithoutAnAdapterTheCredentialsAreEmptyAndNoReviewStarts()
    {
        Assert.Equal("", Connect());
        PlayPlatformHelper.AskForReview(new Node("host").AddComponent<Host>());
        Assert.Empty(_f.Games.Calls);
        Assert.Equal(0, _f.Review.Managers);
    }

    [Theory]
    [InlineData(false, "code-1", "")]
    [InlineData(true, null, "")]
    [InlineData(true, "", "")]
    [InlineData(true, "code-1", "{\"playerID\":\"g-42\",\"serverAuthCode\":\"code-1\"}")]
    public void CredentialsNeedASignInAndAnAuthorisationCode(bool signIn, string? code, string expected)
    {
        _f.Games.SignInSucceeds = signIn;
        _f.Games.AuthCode = code;
        PlayPlatformHelper.Init();
        Assert.Equal(expected, Connect());
        if (expected.Length > 0) Assert.Equal(new[] { "playerID", "serverAuthCode" }, JObject.Parse(expected).Properties().Select(p => p.Name));
    }

    [Fact]
    public void OnlyTheFirstServerAuthorisationOfARunSkipsTheForcedRefresh()
    {
        PlayPlatformHelper.Init();
        // The repeated Init must not activate again: the expected calls hold a single "activate".
        PlayPlatformHelper.Init();
        Connect();
        Connect();
        Connect();
        Assert.Equal(new[]
        {
            "activate",
            "authenticate", "serverAccess force=False",
            "authenticate", "serverAccess force=True",
            "authenticate", "serverAccess force=True",
        }, _f.Games.Calls);
    }

    [Fact]
    public void AFailedActivationSilencesTheGamesServiceForTheRunAndIsLoggedOnce()
    {
        _f.Games.ActivateThrows = true;
        // The user counts as signed in and has a score to send, so the silence below can only come
        // from the failed activation.
        _f.Games.IsAuthenticated = true;
        _f.User = new FakeUser { rankings = { ["duel"] = 9 } };
        _f.Group = new FakeGroup();
        _f.Constants = new FakeConstants { rankings = { ["duel"] = "board" } };

        PlayPlatformHelper.Init();
        PlayPlatformHelper.Init();
        PlayPlatformReporter.Init();
        _f.RaiseModelsChanged();

        Assert.Null(PlayPlatformHelper.GetPlayPlatform());
        Assert.Equal("", Connect());
        // Two Init calls, a reporter pass and a connect leave one entry, so the failure is
        // remembered and not retried.
        Assert.Equal(new[] { "activate" }, _f.Games.Calls);
        Assert.Single(_f.Warnings, w => w.StartsWith("games service unavailable", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.NoError, 1, null)]
    [InlineData(ReviewErrorCode.ErrorRequestingFlow, ReviewErrorCode.NoError, 0, "Error requesting review flow: ErrorRequestingFlow")]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.ErrorLaunchingFlow, 1, "Error launching review flow: ErrorLaunchingFlow")]
    public void TheReviewFlowWaitsFrameByFrameAndLogsItsErrors(ReviewErrorCode requestError, ReviewErrorCode launchError, int launches, string? error)
    {
        PlayPlatformHelper.Init();
        var host = new Node("app").AddComponent<Host>();
        PlayPlatformHelper.AskForReview(host);
        // While the request is pending, passing frames must not launch anything.
        _f.Step(3);
        Assert.Equal(0, _f.Review.Launches);

        _f.Review.Request.Complete(new ReviewInfo(), requestError);
        _f.Step();
        Assert.Equal(launches, _f.Review.Launches);
        // When the request failed, nothing waits for this operation, and completing it must not
        // add a second error.
        _f.Review.Launch.Complete(launchError);
        _f.Step(2);

        Assert.Equal(error == null ? [] : new[] { error }, _f.Errors);
        // The routine has to end on every path, otherwise it would go on running each frame.
        Assert.Equal(0, _f.Runtime.Routines.Count);
    }

    [Fact]
    public void ShowAchievementsOpensTheServiceScreen()
    {
        // Works without a prior Init, as the absence of "activate" in the calls shows.
        PlayPlatformHelper.PlayPlatform.ShowAchievements();
        Assert.Equal(new[] { "show achievements" }, _f.Games.Calls);
    }

    private sealed class Host : Component;
}
