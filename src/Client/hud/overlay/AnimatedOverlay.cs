/*
 * Gives game code static calls to show rewards without knowing the scene's controller. Each typed
 * Show turns its argument into Content through Content.For and ends in the array overload, which
 * passes it to the installed controller. Install has to come first: showing or setting a close
 * action throws without a living controller, while IsInstalled and IsVisible just return false.
 */
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.core.serverEvent;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.shop.pages;

namespace tolvApp.hud;

/// <summary>The reward overlay's entry points; each builds its screens and hands them to the scene's controller.</summary>
public static class AnimatedOverlay
{
    /// <summary>
    /// Held through RunStates and not in a plain static field, so the controller belongs to a run.
    /// </summary>
    private sealed class RunState { public AnimatedOverlayController? Controller; }
    private static RunState S => RunStates.Of<RunState>();

    /// <summary>The game scene's overlay; set when the scene builds it.</summary>
    public static void Install(AnimatedOverlayController? controller) => S.Controller = controller;

    private static AnimatedOverlayController Controller =>
        S.Controller is { IsAlive: true } c ? c : throw new InvalidOperationException("AnimatedOverlay is used before the game scene built it");

    public static bool IsInstalled => S.Controller is { IsAlive: true };

    public static void Show(Content content) => Show([content]);

    public static void Show(Content[] contents) => Controller.Show(contents);

    /// <summary>
    /// The action serves one closing: the controller clears it just before calling it.
    /// </summary>
    public static void SetOnClose(Action? action) => Controller.SetOnClose(action);

    public static bool IsVisible() => S.Controller is { IsAlive: true } c && c.Node.ActiveSelf;

    public static void Show(Reward reward) => Show(Content.For.Reward(reward));

    public static void Show(Reward[] rewards) => Show(Content.For.Rewards(rewards));

    public static void Show(RobPartnerSavings.Result result) => Show(Content.For.Robbery(result));

    public static void Show(ConsumeInventoryItem.Result result) => Show(Content.For.Consumed(result));

    public static void Show(GroupLevelUpEvent e) => Show(Content.For.GroupLevelUp(e));

    public static void Show(PaymentProductModel product) => Show(Content.For.Product(product));

    public static void Show(Constants.SkinItem skin) => Show(Content.For.Skin(skin));

    public static void Show(DurationItemModel item) => Show(Content.For.Duration(item));

    public static void Show(PremiumItemModel item) => Show(Content.For.Premium(item));

    /// <summary>Shows the doubled loot; false, with nothing shown and nothing held, when there is none.</summary>
    public static bool Show(ClaimVideoRewardDoubleLoot.Result result)
    {
        // Decided before the controller is looked up, so a result without loot returns false even
        // when no overlay is installed.
        if (Content.For.DoubleLoot(result) is not { } content) return false;
        Show(content);
        return true;
    }
}
