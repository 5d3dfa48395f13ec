using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.shop.bikes;
using tolvApp.shop.pages;
using tolvApp.shop.payment;
using tolvApp.ui;

namespace tolvApp.shop;

/// <summary>
/// The shop's host in the game scene: rewards show in the scene's animated reward overlay, claims block input
/// with its screen blocker, and the banner follows its first-run intro.
/// </summary>
public sealed class GameSceneShopHost : IShopHost
{
    public void ShowRewardOverlay(AVarkPaymentProductModel product) => Show(() => AnimatedOverlay.Show(product.GetPaymentProduct()));

    public void ShowRewardOverlay(DurationItemModel item) => Show(() => AnimatedOverlay.Show(item));

    public void ShowRewardOverlay(PremiumItemModel item) => Show(() => AnimatedOverlay.Show(item));

    public void ShowRewardOverlay(Constants.SkinItem skin) => Show(() => AnimatedOverlay.Show(skin));

    public void ShowRewardOverlay(BikeModel bike)
    {
        var picture = bike.BikeSprite;
        Show(() => AnimatedOverlay.Show(new Content(StringExtensions.NoParse(bike.Name), Localization.Text("shop.item.bought"),
            [new AnimatedItem(null, null, 0, image => AssetUtility.ImageExtension.SetAssetSprite(image, picture))])));
    }

    public void ShowRewardOverlay(ConsumeInventoryItem.Result result) => Show(() => AnimatedOverlay.Show(result));

    public void ShowRewardOverlay(IReadOnlyList<Reward> rewards) => Show(() => AnimatedOverlay.Show(rewards.ToArray()));

    public void ShowScreenBlocker()
    {
        if (ScreenBlocker.instance is { IsAlive: true } blocker) blocker.Show();
        else Debug.LogWarning("no screen blocker in this scene: input stays open during the claim");
    }

    public void HideScreenBlocker()
    {
        if (ScreenBlocker.instance is { IsAlive: true } blocker) blocker.Hide();
    }

    /// <summary>The banner may show while no intro runs: before it starts (step None) and once it is completed.</summary>
    public void ListenIntroReady(Action<bool> onChanged)
    {
        ArgumentNullException.ThrowIfNull(onChanged);
        // The steps are told only as they change, so the state now is told first: the banner may show unless a
        // first-run intro runs or is due (a new player's, which starts once the game scene is built).
        var hud = HudPorts.Current;
        var due = Models.user?.iteration == 1 && IntroController.current is not { IsAlive: true, CurrentStep: IntroStep.Completed };
        onChanged(!hud.IsIntroRunning() && !due);
        // Kept for the run: the banner listens to the intro as long as it lives.
        hud.SubscribeIntroSteps(step => onChanged((IntroStep)step is IntroStep.None or IntroStep.Completed));
    }

    // The shop can open before the game scene built its overlay (the coin tab at start-up): nothing to show it in then.
    private static void Show(Action show)
    {
        if (AnimatedOverlay.IsInstalled) show();
        else Debug.LogWarning("no reward overlay in this scene: the reward is not shown");
    }
}
