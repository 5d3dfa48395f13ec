using tolvApp.models.types;
using tolvApp.shop;
using tolvApp.shop.pages;
using tolvApp.shop.payment;

namespace tolvApp.app.composition;

/// <summary>
/// Shows rewards in the reward overlay and holds the banner while a first-run intro runs; stands in for the screen
/// blocker until the main screen has one, saying so once in the log.
/// </summary>
public sealed class ShopHostPlaceholder(NotAvailableYet notAvailable) : IShopHost
{

    /// <summary>What the overlay would have shown, for a look in tests.</summary>
    public List<string> Overlays { get; } = new();
    public bool Blocked { get; private set; }

    public void ShowRewardOverlay(AVarkPaymentProductModel product)
    {
        Overlays.Add(product.GetProductID());
        if (tolvApp.hud.AnimatedOverlay.IsInstalled) tolvApp.hud.AnimatedOverlay.Show(product.GetPaymentProduct());
        else Missing("reward overlay");
    }

    public void ShowRewardOverlay(DurationItemModel item)
    {
        Overlays.Add(item.Type);
        if (tolvApp.hud.AnimatedOverlay.IsInstalled) tolvApp.hud.AnimatedOverlay.Show(item);
        else Missing("reward overlay");
    }

    public void ShowRewardOverlay(PremiumItemModel item)
    {
        Missing("reward overlay");
        Overlays.Add(item.Type);
    }

    public void ShowRewardOverlay(tolvApp.models.Constants.SkinItem skin)
    {
        Overlays.Add("skin " + skin.type);
        if (tolvApp.hud.AnimatedOverlay.IsInstalled) tolvApp.hud.AnimatedOverlay.Show(skin);
        else Missing("reward overlay");
    }

    public void ShowRewardOverlay(tolvApp.shop.bikes.BikeModel bike)
    {
        Overlays.Add("bike " + bike.Id);
        if (!tolvApp.hud.AnimatedOverlay.IsInstalled)
        {
            Missing("reward overlay");
            return;
        }
        var picture = bike.BikeSprite;
        tolvApp.hud.AnimatedOverlay.Show(new tolvApp.hud.Content(tolvApp.ui.StringExtensions.NoParse(bike.Name), tolvApp.models.Localization.Text("shop.item.bought"),
            [new tolvApp.hud.AnimatedItem(null, null, 0, image => AssetUtility.ImageExtension.SetAssetSprite(image, picture))]));
    }

    public void ShowRewardOverlay(tolvApp.core.actions.ConsumeInventoryItem.Result result)
    {
        foreach (var r in result.received) Overlays.Add(r.type + " " + r.amount);
        if (tolvApp.hud.AnimatedOverlay.IsInstalled) tolvApp.hud.AnimatedOverlay.Show(result);
        else Missing("reward overlay");
    }

    public void ShowRewardOverlay(IReadOnlyList<Reward> rewards)
    {
        Missing("reward overlay");
        foreach (var r in rewards) Overlays.Add(r.type + " " + r.amount);
    }

    public void ShowScreenBlocker()
    {
        Missing("screen blocker");
        Blocked = true;
    }

    public void HideScreenBlocker() => Blocked = false;

    /// <summary>Ready at once without a first-run intro under way; with one, not ready until its last step.</summary>
    public void ListenIntroReady(Action<bool> onChanged)
    {
        ArgumentNullException.ThrowIfNull(onChanged);
        static bool Over(tolvApp.hud.IntroStep step) => step is tolvApp.hud.IntroStep.None or tolvApp.hud.IntroStep.Completed;
        if (tolvApp.hud.IntroController.current is not { IsAlive: true } intro || Over(intro.CurrentStep))
        {
            onChanged(true);
            return;
        }
        onChanged(false);
        var done = false;
        // Said once; the handler stays with the intro, which ends with the run's game scene.
        intro.IntroStepChanged += step =>
        {
            if (done || !Over(step)) return;
            done = true;
            onChanged(true);
        };
    }

    private void Missing(string what) => notAvailable.Say(what);
}
