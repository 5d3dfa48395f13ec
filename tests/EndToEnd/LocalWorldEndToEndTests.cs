using Engine.Core;
using LocalServer;
using tolvApp.battle;
using tolvApp.battle.reports;
using tolvApp.battle.start;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.economy;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>The shipped client in the local server's world: its jobs, refills and figures as a player meets them.</summary>
public sealed class LocalWorldEndToEndTests
{
    private static T Open<T>(StartupRig rig, string what) where T : FullscreenWindow
    {
        ViewUtility.ApplyState(new FullscreenItem<T>(), TransitionFlags.None);
        T? page = null;
        rig.PumpUntil(() => (page = rig.Find<T>()) is { Node.ActiveInHierarchy: true }, what);
        return page!;
    }

    private static T Shown<T>(StartupRig rig, string what, Func<T, bool>? ready = null) where T : Component
    {
        T? found = null;
        rig.PumpUntil(() => (found = rig.Runtime.Scenes.LoadedScenes.SelectMany(s => s.Roots)
            .SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true))
            .FirstOrDefault(c => c.Node.ActiveInHierarchy && (ready?.Invoke(c) ?? true))) != null, what, 30);
        return found!;
    }

    [Fact]
    public void A_revenge_is_fought_against_its_own_opponent_and_then_leaves_the_list()
    {
        using var h = LocalServerScope.Start(o => o.LiveBattleLength = TimeSpan.FromSeconds(1));
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        Tutorial.SelectUnitPageStep().Complete();
        while (Feedback.instance is { IsShowing: true } f && f.Showing.StartsWith("tutorial", StringComparison.Ordinal)) Feedback.Next();

        Open<BattleReportsPageController>(rig, "the reports window").ShowRevengePage();
        var entry = Shown<RevengeEntry>(rig, "the revenge of the incoming duel", e => e.battleID == BattleLists.IncomingDuelID);
        var rider = (IUserProfile)entry.Entry!.opponent!;
        Shown<RevengeEntry>(rig, "the fixture's revenge", e => e.battleID == 39);
        entry.OnRevengeButtonClick();
        var page = Shown<RevengeDetailsPage>(rig, "the revenge page", p => p.Revenge?.battleID == BattleLists.IncomingDuelID);
        Assert.Equal(rider.name.NoParse(), page.txtOpponentName!.Text);
        page.btnStartBattle!.OnClick.Invoke();

        var ui = Shown<BattleStartUiController>(rig, "the attack set-up", u => u.Controller != null);
        Assert.Equal(rider.userID, (ui.Controller!.Target!.profile as IUserProfile)?.userID);
        ui.dragAndDropController.AssignUnitType("trooper", 0);
        rig.Step();
        ui.OnStartBattleClick();
        var play = Shown<BattlePlayController>(rig, "the revenge's replay", p => p.Record != null);
        var defender = (IUserProfile)play.Record!.defender!;
        Assert.Equal((501, rider.userID, rider.name), (play.Record.sectorID, defender.userID, defender.name));

        ViewUtility.Home();
        Open<BattleReportsPageController>(rig, "the reports window again").ShowRevengePage();
        Shown<RevengeEntry>(rig, "the fixture's revenge still listed", e => e.battleID == 39);
        Assert.DoesNotContain(rig.Runtime.Scenes.LoadedScenes.SelectMany(s => s.Roots).SelectMany(r => r.GetComponentsInChildren<RevengeEntry>(includeInactive: true)),
            e => e.Node.ActiveInHierarchy && e.battleID == BattleLists.IncomingDuelID);
    }

    [Fact]
    public void Every_building_job_names_the_level_its_building_reaches()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        var defense = Models.town!.buildings["defense"];
        new BuyAndStartBuilding(new ActionButton(), defense, 0).Run();
        rig.PumpUntil(() => Models.town!.next.Values.Any(j => j.type == "defense"), "the defence's upgrade in the job list");

        var page = Open<NextListPage>(rig, "the job list");
        string Row(string type) => page.Rows.First(r => r.Job?.type == type).textValue!.Text;
        rig.PumpUntil(() => page.Rows.Count(r => r.Node.ActiveInHierarchy) == 3, "three job rows");
        Assert.Equal(Localization.Text("nextListValue_building", "value", 4), Row("barracks"));
        Assert.Equal(Localization.Text("nextListValue_building", "value", 3), Row("defense"));
    }

    [Fact]
    public void A_refill_for_coins_fills_the_free_places_and_brings_in_the_recruits_on_their_way()
    {
        // Without a units item in the inventory the refill is paid in coins.
        using var h = LocalServerScope.Start(editModels: m => m.Replace("\"class\": \"units\"", "\"class\": \"other\"", StringComparison.Ordinal));
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        var free = UnitClass.BATTLE.GetRecruitableUnitCount();
        var queued = UnitClass.BATTLE.GetNextUnitCount();
        Assert.True(free > 0 && queued > 0, $"the fixture has free places ({free}) and recruits on their way ({queued})");
        var before = UnitClass.BATTLE.GetUnitCount();

        InstantRecruit? refill = null;
        rig.PumpUntil(() => (refill = InstantRecruit._instance) != null, "the refill button");
        refill!.OnRefillClick();
        rig.PumpUntil(() => rig.DialogShown != null, "the refill's price");
        Dialog.Instance!.btn1!.OnClick.Invoke();
        rig.PumpUntil(() => h.Server.Requests.Any(r => r.Action == "buyAndFinishUnits") && UnitClass.BATTLE.GetNextUnitCount() == 0,
            "the refill's answer with no recruits left on their way");

        var sent = h.Server.Requests.Single(r => r.Action == "buyAndFinishUnits");
        Assert.Equal((free + queued).ToString(System.Globalization.CultureInfo.InvariantCulture), sent.Fields.First(f => f.Key == "num").Value);
        Assert.Equal(0, UnitClass.BATTLE.GetRecruitableUnitCount());
        Assert.Equal(before + free + queued, UnitClass.BATTLE.GetUnitCount());
        Assert.DoesNotContain(rig.Log, e => e.Message.Contains("can be recruited", StringComparison.Ordinal));
    }
}
