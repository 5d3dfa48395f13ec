/*
 * Decides whether a rewarded video may be offered and turns a fully watched one into a claim
 * request. Each play method wraps its claim in a delegate and passes it to Play, which owns the
 * common sequence: block the screen, show the ad, act on the outcome, unblock. The claim is built
 * and sent only after the ad reports Finished, so a failed or skipped video sends nothing.
 */
using tolvApp.app.services;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.shop.ads;
using tolvApp.shop.pages;
using tolvApp.ui;

namespace tolvApp.shop;

/// <summary>
/// The run's rewarded-video claims: which videos may be offered, and the flow that blocks the screen, shows
/// the video and claims the reward from the server when it was watched to the end.
/// </summary>
public sealed class VideoRewardService(AdService ads, IShopHost host)
{
    /// <summary>
    /// The comparison is strict: with exactly 60 seconds left the offer is already gone, with 61 it
    /// still stands.
    /// </summary>
    public static readonly TimeSpan MIN_REMAINING_TIME = TimeSpan.FromSeconds(60);

    public bool IsAvailable(VideoReward.Type type)
    {
        // Only the coin video is withheld from players marked as payers; the other types go on to
        // the checks below.
        if (type == VideoReward.Type.Coin && Models.payment is { aPayer: true }) return false;
        // A user that is not loaded counts as having no tokens, so nothing is offered before the
        // model is there.
        if ((Models.user?.rewardedVideoToken ?? 0) <= 0) return false;
        return ads.IsRewardedAvailable();
    }

    /// <summary>For offers tied to a countdown: not in the last minute.</summary>
    public bool IsAvailableInTime(VideoReward.Type type, TimeSpan remaining) => IsAvailable(type) && remaining > MIN_REMAINING_TIME;

    public bool IsAdPlaying() => ads.IsAdPlaying();

    public void PlayForConstruction(int nextID)
    {
        // Asked again at the moment of play, since tokens or the loaded ad may have gone since the
        // offer was shown; it then returns without a message.
        if (!IsAvailable(VideoReward.Type.Construction)) return;
        Play(VideoReward.Type.Construction, () => new ClaimVideoRewardConstruction(nextID).Run(_ => { }));
    }

    public void PlayForFinishTransport(string wareType)
    {
        if (!IsAvailable(VideoReward.Type.FinishTransport)) return;
        Play(VideoReward.Type.FinishTransport, () => new ClaimVideoRewardFinishTransport(wareType).Run(_ => { }));
    }

    public void PlayForDoubleLoot(int battleID, Action<ClaimVideoRewardDoubleLoot.Result> onSuccess)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        Play(VideoReward.Type.DoubleLoot, () => new ClaimVideoRewardDoubleLoot(battleID).Run(onSuccess));
    }

    public void PlayForPvpOpponent(Action<GetDuelOpponent.Result> onSuccess)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        Play(VideoReward.Type.PvpOpponent, () => new ClaimVideoRewardPvpOpponent().Run(onSuccess));
    }

    public void PlayForDurationItemRewarded(DurationItemModel item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var type = item.VideoRewardType;
        // The claim is chosen before Play is called, so an unsupported type throws while the
        // screen is still unblocked.
        Action claim = type switch
        {
            VideoReward.Type.SalesBoost => () => new ClaimVideoRewardSalesBoost().Run(_ => host.ShowRewardOverlay(item)),
            VideoReward.Type.RankBoost => () => new ClaimVideoRewardRankBoost().Run(_ => host.ShowRewardOverlay(item)),
            _ => throw new InvalidOperationException("PlayForDurationItemRewarded: illegal videoRewardType: " + type),
        };
        Play(type, claim);
    }

    private void Play(VideoReward.Type type, Action claim)
    {
        // Refused ahead of the blocker, so this return has nothing to undo.
        if (type == VideoReward.Type.None)
        {
            Debug.LogWarning("VideoReward: trying to claim a 'None' reward");
            return;
        }
        host.ShowScreenBlocker();
        Engine.Promises.IPromise<ShowResult> shown;
        try
        {
            shown = ads.ShowRewardedAd();
        }
        catch (InvalidOperationException e)
        {
            // The adapter refuses at once when no ad is ready: nothing to claim.
            Debug.LogWarning("VideoReward: no video for " + type + ": " + e.Message);
            // The Finally below is not attached yet on this path, so the blocker must be hidden
            // here or input would stay blocked.
            host.HideScreenBlocker();
            return;
        }
        shown.Then(result =>
        {
            switch (result)
            {
                case ShowResult.Finished:
                    // The claim goes first: if it throws, the view is not reported to analytics.
                    claim();
                    AnalyticsHelper.FireRewardedAdView(type);
                    break;
                case ShowResult.Failed:
                    Dialog.Error(Localization.Text("errAdFailedToLoad"));
                    break;
                case ShowResult.Skipped:
                    Dialog.Ok("", Localization.Text("adSkipped"));
                    break;
                default:
                    throw new InvalidOperationException("illegal showResult: " + result);
            }
        }).Finally(host.HideScreenBlocker).Done();
    }
}
