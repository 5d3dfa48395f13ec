using Engine.Core;
using tolvApp.hud;
using tolvApp.ui;

namespace tolvApp.app.composition;

/// <summary>
/// Battles: the attack set-up and the defence editor, the live battle's play and report, the duel details,
/// the battle locations' scenes, the campaign map, the challenge ladder and the battle guide.
/// </summary>
internal static class BattleWiring
{
    public static void Defaults(ClientContext c)
    {
        c.Hud.ShowBattlePlay = tolvApp.battle.BattleViewHelper.ShowBattlePlay;
        WireBattleReports(c);
        WireBattleSetup(c);
        WireDuelDetails(c);
    }

    public static void Ship(ClientContext c, Runtime runtime)
    {
        // The battle locations' scenes; the replay overlay sits in the game scene.
        tolvApp.battle.BattleStageBuilder.RegisterLocations(runtime.Scenes);
        tolvApp.battle.reports.BattleReportPagesBuilder.Register();
        tolvApp.battle.setup.BattleSetupBuilder.RegisterPages();
        WireCampaign(c);
    }

    /// <summary>A live battle's end opens its report over the battle's end items, with the open animation and the double-loot offer.</summary>
    private static void WireBattleReports(ClientContext c) =>
        c.Battles.ShowBattleReport = (record, end) =>
        {
            var state = new ViewUtilityState(end);
            state.AddItem(new FullscreenItem<tolvApp.battle.reports.BattleReport>(p => p.Init(record, true, true)));
            ViewUtility.ApplyState(state, TransitionFlags.None);
        };

    /// <summary>The attack set-up and the town defence editor on the stages, and their pages.</summary>
    private static void WireBattleSetup(ClientContext c)
    {
        c.Battles.ShowStart = (stage, target, units) => tolvApp.battle.setup.BattleSetupWiring.ShowStart(stage, target, units);
        c.Battles.ShowDefense = (stage, page) => tolvApp.battle.setup.BattleSetupWiring.ShowDefense(stage, page);
        c.Battles.BattleStartUiItem = provider => new EmbeddedFullscreenItem<tolvApp.battle.start.BattleStartUiController>(p => p.Init(provider));
    }

    /// <summary>The hub's and the quest tracker's duel opens its details page over the town stage.</summary>
    private static void WireDuelDetails(ClientContext c) =>
        c.Hud.ShowDuelDetails = duel => ViewUtility.ApplyState(tolvApp.battle.reports.PvPDetailsPage.CreateStateWithBackground(duel), TransitionFlags.None);

    /// <summary>
    /// The campaign map, the challenge ladder, the region-cleared page and the battle guide, and the hub's and
    /// the quest tracker's entries.
    /// </summary>
    private static void WireCampaign(ClientContext c)
    {
        tolvApp.battle.campaign.CampaignPagesBuilder.Register();
        tolvApp.battle.guide.BattleGuideBuilder.Register();
        var others = c.Hud.OpenActivity;
        c.Hud.OpenActivity = page =>
        {
            switch (page)
            {
                case "MapPage":
                    // The intro opens the map for two steps in a row: the second finds it shown already.
                    if (ViewUtility.CurrentState.Items.Any(i => i is FullscreenItem<tolvApp.battle.campaign.MapPage>)) return;
                    ViewUtility.ApplyState(new FullscreenItem<tolvApp.battle.campaign.MapPage>(), TransitionFlags.None);
                    break;
                case "MapPage details":
                    ViewUtility.ApplyState(new FullscreenItem<tolvApp.battle.campaign.MapPage>(p => p.ShowDetails()), TransitionFlags.None);
                    break;
                case "Challenge":
                    ViewUtility.ApplyState(new FullscreenItem<tolvApp.battle.campaign.Challenge>(), TransitionFlags.None);
                    break;
                default:
                    others(page);
                    break;
            }
        };
    }
}
