using tolvApp.ui;

namespace tolvApp.app.composition;

/// <summary>
/// The town economy: building upgrades, jobs, recruiting, outposts, the gym and its guide, the money overview,
/// the partner pages and the visits of other towns.
/// </summary>
internal static class EconomyWiring
{
    /// <summary>The town economy's pages; the quest tracker opens a building's upgrade page through the hub's port.</summary>
    public static void Ship(ClientContext c)
    {
        tolvApp.economy.BuildingPagesBuilder.Register();
        const string upgradePage = "BuildingUpgradePage of ";
        var others = c.Hud.OpenActivity;
        c.Hud.OpenActivity = page =>
        {
            if (page.StartsWith(upgradePage, StringComparison.Ordinal) && page.Length > upgradePage.Length)
                ViewUtility.ApplyState(tolvApp.economy.BuildingUpgradePage.CreateViewUtilityState(page[upgradePage.Length..]), TransitionFlags.None);
            else others(page);
        };
        tolvApp.economy.TrainingPagesBuilder.Register();
        tolvApp.economy.MoneyInfoPageBuilder.Register();
        tolvApp.economy.PartnerPagesBuilder.Register();
        tolvApp.economy.VisitPagesBuilder.Register();
    }
}
