using AssetUtility;
using System.Globalization;
using Engine.Core;
using Engine.Promises;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.shop.ads;
using tolvApp.survival.events;
using tolvApp.survival.run;
using tolvApp.ui;

namespace tolvApp.survival.hud;

/// <summary>One reward of a finished run: its icon and amount.</summary>
public sealed class SurvivalUiReward : Component
{
    public Image? icon;
    public Label? amount;

    public void SetData(Reward reward)
    {
        if (icon != null) reward.ApplySprite(icon.SetRewardIcon);
        if (amount != null) amount.Text = reward.GetFormattedAmount();
    }
}

/// <summary>
/// The card at the end of a run: stars against the score counted here, the rewards, the server's latest score
/// and the day's placement. Quit and restart first show what the answer asked for (an interstitial, the pass
/// popup), then leave the run or start a new one.
/// </summary>
public sealed class SurvivalUiEndCard : Component, ISurvivalEndCard
{
    public List<Node> stars = [];
    public Label? scoreText;
    public Label? rankText;
    public Node? noRewards;
    public Node? rewardsContainer;
    public Func<Node, SurvivalUiReward>? rewardTemplate;
    public Button? quitButton;
    public Button? restartButton;
    /// <summary>The ads and the pass popup the after-run offers use; the shipped ones when not set.</summary>
    public AfterRunOffers offers = AfterRunOffers.Shipped;
    /// <summary>Starts the new run after a restart (the shipped start when not set).</summary>
    public Action<Button?, object>? startNewRun;

    private EndSurvivalBattle.Result? _endBattleResult;
    private bool _wired;
    private bool _leaving;

    public EndSurvivalBattle.Result? Result => _endBattleResult;
    public bool IsShown => Node.ActiveSelf;

    protected override void Awake() => Wire();

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        quitButton?.OnClick.AddListener(OnQuit);
        restartButton?.OnClick.AddListener(OnRestart);
    }

    public void Init()
    {
        Wire();
        _leaving = false;
        Node.SetActive(false);
    }

    public void Cleanup() => Node.SetActive(false);

    public void Show(EndSurvivalBattle.Result result, int score, Constants.Survival.ObjectiveStage[] stages)
    {
        _endBattleResult = result;
        var rewards = result?.rewards;
        if (result != null && rewards == null) Debug.LogWarning("Survival end card: the end result has no rewards");
        rewards ??= [];
        stages ??= [];
        for (var i = 0; i < stages.Length && i < stars.Count; i++)
            stars[i]?.SetActive(score >= stages[i].score);
        noRewards?.SetActive(rewards.Count == 0);
        if (rewardsContainer != null)
        {
            foreach (var child in rewardsContainer.Children.ToArray()) Node.Destroy(child);
            if (rewardTemplate != null)
                foreach (var reward in rewards)
                    if (reward != null) rewardTemplate(rewardsContainer).SetData(reward);
        }
        new GetRankingSurvival(GetRankingSurvival.Mode.end, 0).Run(ShowRank, _ => { });
        Sound.SURVIVAL_FINISH.Play();
        Node.SetActive(true);
    }

    /// <summary>The server's latest score and the own placement; an answer without the own row keeps the card's texts.</summary>
    public void ShowRank(GetRankingSurvival.Result answer)
    {
        if (!IsAlive) return;
        if (answer.scores != null && scoreText != null) scoreText.Text = answer.scores.latest.ToString("N0", CultureInfo.CurrentCulture);
        if (answer.player is not GetRanking.UserRankProfile own)
        {
            Debug.LogWarning("Survival end card: the ranking answer has no own row");
            return;
        }
        if (rankText != null)
            rankText.Text = SurvivalText.Get("survival.battle.rank", "rank", own.position.ToString("N0", CultureInfo.CurrentCulture),
                "hi", own.score.ToString("N0", CultureInfo.CurrentCulture));
    }

    private void OnQuit()
    {
        if (_leaving) return;
        _leaving = true;
        Node.SetActive(false);
        offers.Run(_endBattleResult).Then(() =>
        {
            HudBus.Raise(SurvivalEvents.BattleEndCardClosed);
            HudBus.Raise(SurvivalEvents.BattlePaused, false);
            ViewUtility.Back();
        });
    }

    private void OnRestart()
    {
        if (_leaving) return;
        _leaving = true;
        Node.SetActive(false);
        var button = restartButton;
        offers.Run(_endBattleResult).Then(() => SurvivalRestart.Restart(button, this, startNewRun));
    }
}

/// <summary>
/// What a finished run may show before it leaves: an interstitial when the answer asks for one and an ad is
/// ready, then the pass popup when asked for. An ad that refuses to show, at once or later, never stops the chain.
/// </summary>
public sealed class AfterRunOffers(Func<bool> isInterstitialAvailable, Func<IPromise> showInterstitial, Func<IPromise> showPassPopup)
{
    public static readonly AfterRunOffers Shipped = new(AdHelper.IsInterstitialAvailable, AdHelper.ShowInterstitialAd, Feedback.ShowSurvivalInterstitialFeedback);

    public IPromise Run(EndSurvivalBattle.Result? result)
    {
        var ad = result is { interstitial: true } && Available() ? Interstitial() : Promise.Resolved();
        return ad.Then(() => result is { interstitialPopup: true } ? PassPopup() : Promise.Resolved());
    }

    private bool Available()
    {
        try
        {
            return isInterstitialAvailable();
        }
        catch (Exception e)
        {
            Debug.LogWarning("Survival end card: asking for an interstitial failed: " + e.Message);
            return false;
        }
    }

    private IPromise Interstitial() => Guarded(showInterstitial, "the interstitial was refused");

    private IPromise PassPopup() => Guarded(showPassPopup, "the pass popup failed");

    // Resolves when the shown screen is done, whether it settled well, failed or threw.
    private static IPromise Guarded(Func<IPromise> show, string what)
    {
        var done = new Promise();
        void Failed(Exception e)
        {
            Debug.LogWarning("Survival end card: " + what + ": " + e.Message);
            done.TryResolve();
        }
        try
        {
            show().Then(() => { done.TryResolve(); }, Failed);
        }
        catch (Exception e)
        {
            Failed(e);
        }
        return done;
    }
}
