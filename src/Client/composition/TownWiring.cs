using tolvApp.hud;
using tolvApp.town;
using tolvApp.ui;

namespace tolvApp.app.composition;

/// <summary>
/// The town: the home screen made of the town's default state and the display's page, the visits of other
/// towns, and the duels and revenges fought on the stage beside the player's own town.
/// </summary>
internal static class TownWiring
{
    public static void Defaults(ClientContext c)
    {
        // A profile's visit button shows that player's town under the owner's banner.
        c.Profile.ShowVisit = HeadUpDisplayController.ShowVisit;
        WireHomeScreen(c);
        // Duels and revenges are fought on the stage beside the player's own town.
        c.Battles.TownBattleStartState = (target, units) => new TownController.BattleStartState(target, units);
        c.Battles.TownBattlePlayState = (record, overlay) => new TownController.BattlePlayState(record, overlay);
        c.Battles.TownBattleEndState = (record, camera) => new TownController.BattleEndState(record, camera);
    }

    /// <summary>
    /// The home screen: the town's default state and the display's page make the home state; the coin shop opens
    /// through the display's overlay, or straight on the shop's coins tab before the game scene exists.
    /// </summary>
    private static void WireHomeScreen(ClientContext c)
    {
        var scene = c.GameScene;
        scene.TownDefaultState = () => new TownController.DefaultState();
        scene.MainHudItem = () => EmbeddedFullscreen.Has<MainHUD>() ? new EmbeddedFullscreenItem<MainHUD>() : null;
        c.Ui.ShowCoinShop = lowCoins =>
        {
            if (UiController.overlay is { } overlay) overlay.ShowCoinShop(lowCoins);
            else tolvApp.shop.pages.ShopEntry.ShowCoinShop();
        };
    }
}
