using Engine.Core;
using LocalServer;
using tolvApp.battle;
using tolvApp.battle.start;
using tolvApp.clubs.wars;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>An attack on a club war sector in the shipped client: the map's panel, the set-up, its start and the replay, then the sector's result.</summary>
public sealed class GroupWarAttackEndToEndTests
{
    private static T? Shown<T>(StartupRig rig) where T : Component
    {
        foreach (var scene in rig.Runtime.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive: true))
                    if (c.Node.ActiveInHierarchy) return c;
        return null;
    }

    private static Group.GroupWar.Sector First() => Models.group!.groupWar!.sectors.First(s => s.sectorID == 200);

    [Fact]
    public void A_sector_attacked_from_the_map_is_set_up_started_and_replayed_and_a_win_takes_it_for_the_club()
    {
        using var h = LocalServerScope.Start(o => o.GroupWars = new GroupWarTimes(TimeSpan.FromHours(1), TimeSpan.FromHours(2)));
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        Tutorial.SelectUnitPageStep().Complete();
        // The town's tips queued at login would lie over the set-up and take the mouse.
        while (Feedback.instance is { IsShowing: true } f && f.Showing.StartsWith("tutorial", StringComparison.Ordinal)) Feedback.Next();
        rig.PumpUntil(() => Models.group != null && Models.all?.groupWarSchedule != null, "the club and the war schedule");
        // The registration page stays in the history under another page while the war starts.
        ViewUtility.ApplyState(new FullscreenItem<GroupWarRegistrationPage>(), TransitionFlags.None);
        rig.PumpUntil(() => Shown<GroupWarRegistrationPage>(rig) != null, "the registration page");
        ViewUtility.ApplyState(new FullscreenItem<tolvApp.clubs.rankings.RanksPage>(), TransitionFlags.None);
        rig.PumpUntil(() => Shown<GroupWarRegistrationPage>(rig) == null, "a page over the registration");
        new RegisterForGroupWar(new ActionButton()).Run(_ => { });
        rig.PumpUntil(() => Models.group!.groupWarRegistration != null, "the club entered for the war");
        h.Server.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        rig.PumpUntil(() => Models.group!.groupWar is { sectors.Length: 10 }, "the war's start");
        // Back to the registration: the running war's details take its place, and no fault is reported.
        var errors = rig.Log.Count(e => e.Level >= LogSeverity.Error);
        ViewUtility.Back();
        rig.PumpUntil(() => Shown<GroupWarDetailsPage>(rig) != null, "the war's details in place of the registration");
        Assert.Empty(rig.Log.Where(e => e.Level >= LogSeverity.Error).Skip(errors).Select(e => e.Message));

        ViewUtility.ApplyState(new FullscreenItem<GroupWarMapPage>(), TransitionFlags.None);
        GroupWarMapPage? map = null;
        rig.PumpUntil(() => (map = Shown<GroupWarMapPage>(rig)) is { } m && m.sectors.All(s => s.Sector != null), "the war map");
        map!.sectors[0].OnButtonClick();
        var panel = Shown<GroupWarMapSectorDetailsPage>(rig);
        Assert.NotNull(panel);
        // The garrison's cells name the unit types.
        Assert.All(panel!.unitImages, cell => Assert.Equal(Localization.Text("units_" + cell.type + "_name"), cell.Node.GetComponentInChildren<Engine.UI.Label>()!.Text));
        Assert.True(panel!.btnStartBattle!.Interactable);
        panel.btnStartBattle.Press();

        BattleStartUiController? ui = null;
        rig.PumpUntil(() => (ui = Shown<BattleStartUiController>(rig)) is { Controller: not null }
                            && ViewUtility.CurrentState.Items.OfType<GroupWarBattleStartItem>().Any(i => i.Target.sectorID == 200),
            "the set-up of sector 1 watched by the war's start item");
        Assert.False(panel.Node.ActiveSelf);
        var start = ui!.Controller!;
        // The garrison the set-up shows is the sector's, fought with the paired defence types.
        Assert.Equal(First().units.Values.Sum(), start.Setup.Defender.GetAssignedUnitCount());

        ui.dragAndDropController.AssignUnitType("trooper", 0);
        ui.dragAndDropController.AssignUnitType("engineer", 2);
        rig.Step();
        Assert.True(ui.StartButton.Interactable);
        ui.OnStartBattleClick();
        BattlePlayController? play = null;
        rig.PumpUntil(() => (play = Shown<BattlePlayController>(rig)) is { CurrentRun: not null }, "the replay after the start");
        Assert.Equal(200, play!.Record!.sectorID);
        Assert.DoesNotContain(ViewUtility.HistoryStack, s => s.Items.Any(i => i is GroupWarBattleStartItem));
        rig.PumpUntil(() => First().dtBattleEnd != null, "the battle running in sector 1");

        h.Server.Clock.Advance(h.Server.Battles.Length + TimeSpan.FromSeconds(1));
        rig.PumpUntil(() => First().dtBattleEnd == null, "the battle's end in the club model");
        // A live battle's record has its winner once it is over.
        var won = (int?)h.Server.Battles.Record(play.Record.battleID)?["winner"] == 1;
        Assert.Equal(won ? First().points : 0, Models.group!.groupWar!.points);
        Assert.Equal(won, First().owner is IUserProfile u && u.userID == Models.user!.userID);
    }
}
