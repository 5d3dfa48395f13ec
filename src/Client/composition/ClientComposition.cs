using Engine.Core;
using tolvApp.shop;
using tolvApp.social.account;

namespace tolvApp.app.composition;

/// <summary>
/// The one place that knows both ends: it makes a run's <see cref="ClientContext"/> and has each feature's
/// wiring point that feature's ports at the parts that serve them. <see cref="Compose"/> gives a run with the
/// parts that stand alone connected (what a test starts from); <see cref="WireShipped"/> adds what the shipped
/// client connects on top. Each feature's wiring lives in its own file beside this one.
/// </summary>
public static class ClientComposition
{
    /// <summary>A new run: fresh ports with their defaults.</summary>
    public static ClientContext Compose()
    {
        var c = new ClientContext();
        CoreWiring.Defaults(c);
        ShellWiring.Defaults(c);
        GameSceneWiring.Defaults(c);
        HudWiring.Defaults(c);
        // Wraps the intro's reader the head-up display set.
        SurvivalWiring.Defaults(c);
        TownWiring.Defaults(c);
        SocialWiring.Defaults(c);
        ClubWiring.Defaults(c);
        BattleWiring.Defaults(c);
        ShopWiring.Defaults(c);
        // The defaults are the same code in every run: once a composition of this process passed the check, the
        // next ones skip it. A check reads every port by reflection, which a second time compiles an accessor for each.
        if (!Volatile.Read(ref _verified))
        {
            c.Verify();
            Volatile.Write(ref _verified, true);
        }
        c.Begin();
        return c;
    }

    private static bool _verified;

    /// <summary>Everything the shipped client connects for a run, before the first scene loads.</summary>
    /// <param name="shop">The shop's settings; none gives a store that knows no app (no signing key).</param>
    public static void WireShipped(ClientContext c, Runtime runtime, ShopSettings? shop = null)
    {
        ArgumentNullException.ThrowIfNull(c);
        ArgumentNullException.ThrowIfNull(runtime);
        WireCore(c);
        WireRequests(c);
        GameSceneWiring.Ship(c, runtime);
        ShopWiring.Ship(c, shop);
        HudWiring.Ship(c);
        // The clubs answer the models' page requests before the profiles.
        ClubWiring.Ship(c);
        SocialWiring.Ship(c);
        BattleWiring.Ship(c, runtime);
        EconomyWiring.Ship(c);
        SurvivalWiring.Ship(c, runtime);
    }

    /// <summary>The state model, the settings store, the locale, the formatting helpers, audio and the platform services.</summary>
    public static void WireCore(ClientContext c) => CoreWiring.WireCore(c);

    /// <summary>The requests the models and the server events send, and the log upload's address.</summary>
    public static void WireRequests(ClientContext c) => CoreWiring.WireRequests(c);

    /// <summary>The analytics wrapper and the sound controller listen to the server events they report or play.</summary>
    public static void WireServerEvents(ClientContext c) => CoreWiring.WireServerEvents(c);

    /// <summary>The app's view requests go to the view loader.</summary>
    public static void WireViews(ClientContext c) => ShellWiring.WireViews(c);

    /// <summary>The view history's loading-screen hooks go to the start scene's loading overlay.</summary>
    public static void WireLoadingScreen(ClientContext c) => ShellWiring.WireLoadingScreen(c);

    /// <summary>The popup queue and the terms dialog of the start scene.</summary>
    public static void WireTermsDialog(ClientContext c, AcceptTermsDialog termsDialog) => ShellWiring.WireTermsDialog(c, termsDialog);

    /// <summary>The art made in code for the resource registry, shared by the avatar items and the game scene.</summary>
    public static tolvApp.resources.PlaceholderArt Art(Runtime runtime) => GameSceneWiring.Art(runtime);
}
