using Engine.Promises;

namespace tolvApp.hud;

/// <summary>What the daily-reward gate needs of the daily-reward page of the game scene.</summary>
public interface IDailyRewardPage
{
    /// <summary>Wires the page's buttons; called once by <see cref="DailyRewardController.Init"/>.</summary>
    void Init();

    /// <summary>Opens the page when the reward can be claimed; the promise settles when the page has finished.</summary>
    IPromise ShowDailyReward();
}
