using tolvApp.battle;
using tolvApp.ui;

namespace tolvApp.app.composition;

/// <summary>
/// The battle pieces of later steps: the town's own battle states show duels and revenges on the non-player
/// town's stage.
/// </summary>
internal static class BattlePlaceholders
{
    public static void Install(ClientContext c)
    {
        var na = c.NotAvailable;
        var b = c.Battles;
        b.TownBattleStartState = (target, units) =>
        {
            na.Say("town battle states", "duels and revenges show on the non-player town's stage");
            return new GenericTownController.BattleStartState(ViewType.TownNpc, target, units);
        };
        b.TownBattlePlayState = (record, overlay) =>
        {
            na.Say("town battle states", "duels and revenges show on the non-player town's stage");
            return new GenericTownController.BattlePlayState(ViewType.TownNpc, record, overlay);
        };
        b.TownBattleEndState = (_, camera) =>
        {
            na.Say("town battle states", "duels and revenges show on the non-player town's stage");
            return new GenericTownController.BattleEndState(ViewType.TownNpc, camera);
        };
    }
}
