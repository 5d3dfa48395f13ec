using System.Globalization;
using Engine.Rig;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.battle;

/// <summary>
/// Where a battle is shown: from the sector id, the location scene and the view-history items of its start
/// (set-up), play (replay) and end. Challenges, club wars, non-player towns, transports and outposts have
/// location scenes of their own; duels and revenges are fought in the player's own town.
/// </summary>
public static class BattleViewHelper
{
    /// <summary>The location scene of a sector; null for the player's own town; an id outside every rule raises.</summary>
    public static ViewType? LocationOf(int sectorID, string phase)
    {
        if (Constants.Sector.IsChallenge(sectorID)) return ViewType.TownChallenge;
        if (Constants.Sector.IsGroupWar(sectorID)) return ViewType.TownGroupWar;
        if (Constants.Sector.IsRevenge(sectorID) || Constants.Sector.IsDuel(sectorID)) return null;
        if (Constants.Sector.IsTown(sectorID)) return ViewType.TownNpc;
        if (Constants.Sector.IsTransport(sectorID)) return ViewType.TownTransport;
        if (Constants.Sector.IsOutpost(sectorID)) return ViewType.TownOutpost;
        throw new InvalidOperationException("unknown battle " + phase + " location for sectorID = " + sectorID.ToString(CultureInfo.InvariantCulture));
    }

    public static IBattleControllerProviderHistoryItem GetBattleStart3DItems(BattleTargetModel target, UnitModel[]? attackerUnits)
    {
        ArgumentNullException.ThrowIfNull(target);
        var units = attackerUnits ?? [];
        var view = LocationOf(target.sectorID, "start");
        return view is { } v
            ? new GenericTownController.BattleStartState(v, target, units)
            : BattlePorts.Current.TownBattleStartState(target, units);
    }

    public static IHistoryItem[] GetBattleStart(BattleTargetModel target, UnitModel[]? attackerUnits)
    {
        var start = GetBattleStart3DItems(target, attackerUnits);
        var ports = BattlePorts.Current;
        var ui = ports.BattleStartUiItem(start);
        return Constants.Sector.IsGroupWar(target.sectorID) ? [start, ui, ports.GroupWarBattleStartItem(target, start)] : [start, ui];
    }

    public static IHistoryItem[] GetBattlePlay(GetBattleInfo.Result result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var overlay = new EmbeddedFullscreenItem<BattlePlayUi>();
        var view = LocationOf(result.sectorID, "play");
        IHistoryItem play = view is { } v
            ? new GenericTownController.BattlePlayState(v, result, overlay)
            : BattlePorts.Current.TownBattlePlayState(result, overlay);
        return [overlay, play];
    }

    public static IHistoryItem[] GetBattleEnd(GetBattleInfo.Result result, AVirtualCamera? customCameraState)
    {
        ArgumentNullException.ThrowIfNull(result);
        var view = LocationOf(result.sectorID, "play");
        IHistoryItem end = view is { } v
            ? new GenericTownController.BattleEndState(v, customCameraState)
            : BattlePorts.Current.TownBattleEndState(result, customCameraState);
        return [end];
    }

    /// <summary>Asks the server for the battle and shows its replay; a record the client cannot place shows the general error.</summary>
    public static void ShowBattlePlay(int battleID) =>
        new GetBattleInfo(battleID).Run(result => ApplyBattlePlay(result));

    /// <summary>Shows the replay of a record as a new view state; false (logged, general error shown) for a sector no location takes.</summary>
    public static bool ApplyBattlePlay(GetBattleInfo.Result result)
    {
        IHistoryItem[] items;
        try { items = GetBattlePlay(result); }
        catch (InvalidOperationException e)
        {
            ReportUnknownLocation(result.sectorID, e);
            return false;
        }
        ViewUtility.ApplyState(new ViewUtilityState(items), TransitionFlags.None);
        return true;
    }

    /// <summary>An attacking page's start: false (logged, general error shown) for a sector no location takes.</summary>
    public static bool ApplyBattleStart(BattleTargetModel target, UnitModel[]? attackerUnits)
    {
        IHistoryItem[] items;
        try { items = GetBattleStart(target, attackerUnits); }
        catch (InvalidOperationException e)
        {
            ReportUnknownLocation(target.sectorID, e);
            return false;
        }
        ViewUtility.ApplyState(new ViewUtilityState(items), TransitionFlags.None);
        return true;
    }

    internal static void ReportUnknownLocation(int sectorID, Exception e)
    {
        Debug.LogError("battle of sector " + sectorID.ToString(CultureInfo.InvariantCulture) + " cannot be shown: " + e.Message);
        Dialog.Error(Localization.Text("errServerGeneral"));
    }
}
