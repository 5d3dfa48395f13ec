using System.Runtime.InteropServices;
using Client.Tests.TestSupport;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Storage;
using LocalServer;
using tolvApp.app;
using tolvApp.battle;
using tolvApp.battle.setup;
using tolvApp.battle.start;
using tolvApp.models;
using tolvApp.ui;
using TestSupport;

namespace Client.Tests.battle.setup;

/// <summary>
/// The real client against the local server: an attack set-up over a non-player town's stage, types put on
/// markers and swapped, the selection page, a booster, the start and the replay that follows. Screenshots are
/// kept in the temp folder under "battle-setup-window".
/// </summary>
[Trait("Category", "Window")]
public sealed class BattleSetupWindowTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [WindowFact]
    public void AnAttackIsSetUpOnTheStageAndItsStartLeadsToTheReplay()
    {
        var shots = Path.Combine(Path.GetTempPath(), "battle-setup-window");
        Directory.CreateDirectory(shots);
        var data = Path.Combine(Path.GetTempPath(), "battle-setup-window-" + Guid.NewGuid().ToString("N"));
        var fixture = Path.Combine(Path.GetTempPath(), "battle-setup-fixture-" + Guid.NewGuid().ToString("N"));
        QuietFixture.Copy(QuietFixture.Directory, fixture);
        var server = Task.Run(() => LocalGameServer.StartAsync(new LocalGameServerOptions { Port = 0, FixtureDirectory = fixture, Log = _ => { } })).GetAwaiter().GetResult();
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        using var restore = new Unsubscribe(() =>
        {
            SetEnv("DISPLAY", previous ?? "", 1);
            Environment.SetEnvironmentVariable("DISPLAY", previous);
        });
        using var x = new XvfbSession(1280, 720);
        SetEnv("DISPLAY", x.Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", x.Display);
        tolvApp.app.composition.ClientContext.Current?.Dispose();
        DataPaths.SetPersistentDataPath(data);
        using var backend = new RaylibBackend(1280, 720, "battle set-up window", resizable: false);
        using var runtime = new Runtime(backend);
        var log = new List<string>();
        Action<Engine.Core.LogEntry> listen = e => { lock (log) log.Add(e.Message); };
        Engine.Core.EngineLog.MessageLogged += listen;
        using var unlisten = new Unsubscribe(() => Engine.Core.EngineLog.MessageLogged -= listen);
        using var context = ClientHost.Start(runtime, new ClientOptions { Endpoint = server.Endpoint.ToString(), Language = "en" }, null);
        void StepUntil(Func<bool> done, string what, double seconds = 30)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!done())
            {
                if (DateTime.UtcNow > deadline) Assert.Fail(what + " did not happen within " + seconds + " s; last log lines:\n" + string.Join("\n", log.TakeLast(60)) + "\nhistory: " + ViewUtility.GetHistoryString() + " dialog: " + Dialog.Instance?.Shown?.message);
                runtime.Step(1f / 60f);
            }
        }
        void Settle(int frames = 60)
        {
            for (var i = 0; i < frames; i++) runtime.Step(1f / 60f);
        }
        T? Find<T>() where T : class => runtime.Scenes.LoadedScenes.Select(s => s.FindComponent<T>(includeInactive: true)).FirstOrDefault(c => c != null);

        StepUntil(() => Find<tolvApp.hud.MainHUD>() is { Node.ActiveInHierarchy: true }, "the home display", 60);
        // The line-up hint was seen before: the stage shows without its dialog.
        tolvApp.hud.Tutorial.SelectUnitPageStep().Complete();
        var target = new BattleTargetModel(3, new tolvApp.models.types.NpcProfile("lobos"),
            new Dictionary<string, int> { ["trooper2"] = 5, ["gunner"] = 3 }, new Dictionary<string, int> { ["trooper2"] = 0, ["gunner"] = 2 }, "", []);
        Assert.True(BattleViewHelper.ApplyBattleStart(target, null));
        StepUntil(() => Find<BattleStartUiController>() is { Node.ActiveInHierarchy: true, Controller: not null }, "the attack set-up page");
        var ui = Find<BattleStartUiController>()!;
        var start = ui.Controller!;
        StepUntil(() => start.battleController.AreAllUnitControllersInstantiated(BattleRole.Defender), "the opponent's figures");
        Settle(120);
        x.Capture(Path.Combine(shots, "1-set-up.png"));
        Assert.False(ui.StartButton.Interactable, "the start button is on with an empty line-up");

        ui.dragAndDropController.AssignUnitType("trooper", 0);
        ui.dragAndDropController.AssignUnitType("engineer", 1);
        Settle(90);
        Assert.Equal(2, start.Setup.Attacker.AssignedUnits.Count);
        Assert.Equal(start.GetUnitCount(), start.Setup.Attacker.GetAssignedUnitCount());
        Assert.True(ui.StartButton.Interactable);
        x.Capture(Path.Combine(shots, "2-two-placed.png"));

        ui.dragAndDropController.AssignUnitType("trooper", 1);
        Settle(90);
        Assert.True(start.Setup.Attacker.TryGetUnitAtPositionIndex(1, out var swapped) && swapped.type == "trooper");
        x.Capture(Path.Combine(shots, "3-swapped.png"));

        start.OpenSelectUnitPage(1);
        StepUntil(() => Find<BattleUnitSelectPage>() is { Node.ActiveInHierarchy: true }, "the unit selection page");
        Settle(30);
        x.Capture(Path.Combine(shots, "4-selection-page.png"));
        ViewUtility.Back();
        StepUntil(() => Find<BattleUnitSelectPage>() is not { Node.ActiveInHierarchy: true } && ui.Node.ActiveInHierarchy, "the way back to the set-up");

        ui.booster.boosterButtons[0].OnClick();
        Settle(20);
        x.Capture(Path.Combine(shots, "5-booster.png"));
        Assert.Equal(["powerOffensive"], ui.booster.GetActiveBoosters());

        ui.OnStartBattleClick();
        // The town's stage has a replay too: the location's is the one that runs.
        StepUntil(() => runtime.Scenes.LoadedScenes.SelectMany(s => s.Roots).SelectMany(r => r.GetComponentsInChildren<BattlePlayController>(includeInactive: true))
            .Any(p => p.Node.ActiveInHierarchy && p.CurrentRun != null), "the replay after the start");
        Assert.DoesNotContain(ViewUtility.HistoryStack, s => s.Items.Any(i => i is IBattleControllerProviderHistoryItem));
        Settle(120);
        x.Capture(Path.Combine(shots, "6-replay.png"));
    }

    [WindowFact]
    public void TheTownDefenceIsEditedAndSavedAndTheSaveButtonFollowsTheChanges()
    {
        var shots = Path.Combine(Path.GetTempPath(), "battle-setup-window");
        Directory.CreateDirectory(shots);
        var data = Path.Combine(Path.GetTempPath(), "battle-defense-window-" + Guid.NewGuid().ToString("N"));
        var fixture = Path.Combine(Path.GetTempPath(), "battle-defense-fixture-" + Guid.NewGuid().ToString("N"));
        QuietFixture.Copy(QuietFixture.Directory, fixture);
        var server = Task.Run(() => LocalGameServer.StartAsync(new LocalGameServerOptions { Port = 0, FixtureDirectory = fixture, Log = _ => { } })).GetAwaiter().GetResult();
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        using var restore = new Unsubscribe(() =>
        {
            SetEnv("DISPLAY", previous ?? "", 1);
            Environment.SetEnvironmentVariable("DISPLAY", previous);
        });
        using var x = new XvfbSession(1280, 720);
        SetEnv("DISPLAY", x.Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", x.Display);
        tolvApp.app.composition.ClientContext.Current?.Dispose();
        DataPaths.SetPersistentDataPath(data);
        using var backend = new RaylibBackend(1280, 720, "battle defence window", resizable: false);
        using var runtime = new Runtime(backend);
        var log = new List<string>();
        Action<Engine.Core.LogEntry> listen = e => { lock (log) log.Add(e.Message); };
        Engine.Core.EngineLog.MessageLogged += listen;
        using var unlisten = new Unsubscribe(() => Engine.Core.EngineLog.MessageLogged -= listen);
        using var context = ClientHost.Start(runtime, new ClientOptions { Endpoint = server.Endpoint.ToString(), Language = "en" }, null);
        void StepUntil(Func<bool> done, string what, double seconds = 30)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!done())
            {
                if (DateTime.UtcNow > deadline) Assert.Fail(what + " did not happen within " + seconds + " s; last log lines:\n" + string.Join("\n", log.TakeLast(60)) + "\nhistory: " + ViewUtility.GetHistoryString() + " dialog: " + Dialog.Instance?.Shown?.message);
                runtime.Step(1f / 60f);
            }
        }
        void Settle(int frames = 60)
        {
            for (var i = 0; i < frames; i++) runtime.Step(1f / 60f);
        }
        T? Find<T>() where T : class => runtime.Scenes.LoadedScenes.Select(s => s.FindComponent<T>(includeInactive: true)).FirstOrDefault(c => c != null);

        StepUntil(() => Find<tolvApp.hud.MainHUD>() is { Node.ActiveInHierarchy: true }, "the home display", 60);
        // The line-up hint was seen before: the stage shows without its dialog.
        tolvApp.hud.Tutorial.SelectUnitPageStep().Complete();
        tolvApp.hud.HeadUpDisplayController.ShowDefense();
        StepUntil(() => Find<tolvApp.battle.defense.BattleDefenseController>() is { Node.ActiveInHierarchy: true }, "the defence editor");
        var editor = Find<tolvApp.battle.defense.BattleDefenseController>()!;
        var page = editor.Page!;
        StepUntil(() => editor.battleController.AreAllUnitControllersInstantiated(BattleRole.Defender), "the defence figures");
        Settle(120);
        x.Capture(Path.Combine(shots, "7-defence.png"));
        var stored = editor.Setup.Defender.AssignedUnits.Select(u => (u.type, u.amount, u.PositionIndex)).ToList();
        Assert.Equal(Models.town!.defenseUnits.Count(kv => kv.Value > 0), stored.Count);
        Assert.False(page.SaveButton.Interactable, "the save button is on before any change");

        var moved = stored[0];
        page.DragAndDropController.AssignUnitType(moved.type, 4);
        Settle(60);
        Assert.True(editor.UnitsDirty);
        Assert.True(page.SaveButton.Interactable, "the save button stays off after a change");
        x.Capture(Path.Combine(shots, "8-defence-dirty.png"));
        page.DragAndDropController.AssignUnitType(moved.type, moved.PositionIndex);
        Settle(5);
        Assert.False(page.SaveButton.Interactable, "moving back leaves the save button on");

        page.DragAndDropController.AssignUnitType(moved.type, 4);
        page.Booster.boosterButtons[0].OnClick();
        Settle(5);
        editor.OnSaveDefenseClick();
        StepUntil(() => Models.town!.defensePositions.GetValueOrDefault(moved.type) == 4, "the saved position in the town model");
        Settle(30);
        Assert.False(editor.Dirty, "the editor is still dirty after the save");
        Assert.False(page.SaveButton.Interactable);
        Assert.Equal(4, editor.Setup.Defender.AssignedUnits.Single(u => u.type == moved.type).PositionIndex);
        x.Capture(Path.Combine(shots, "9-defence-saved.png"));
    }

    [WindowFact]
    public void TheFirstRunIntroAsksForOneTypeOnOnePositionAndKeepsTheStartLockedUntilThen()
    {
        var shots = Path.Combine(Path.GetTempPath(), "battle-setup-window");
        Directory.CreateDirectory(shots);
        var data = Path.Combine(Path.GetTempPath(), "battle-intro-window-" + Guid.NewGuid().ToString("N"));
        var server = Task.Run(() => LocalGameServer.StartAsync(new LocalGameServerOptions
        {
            Port = 0, FixtureDirectory = QuietFixture.Directory, NewPlayer = true, Log = _ => { },
        })).GetAwaiter().GetResult();
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        using var restore = new Unsubscribe(() =>
        {
            SetEnv("DISPLAY", previous ?? "", 1);
            Environment.SetEnvironmentVariable("DISPLAY", previous);
        });
        using var x = new XvfbSession(1280, 720);
        SetEnv("DISPLAY", x.Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", x.Display);
        tolvApp.app.composition.ClientContext.Current?.Dispose();
        DataPaths.SetPersistentDataPath(data);
        using var backend = new RaylibBackend(1280, 720, "battle intro window", resizable: false);
        using var runtime = new Runtime(backend);
        using var context = ClientHost.Start(runtime, new ClientOptions { Endpoint = server.Endpoint.ToString(), Language = "en" }, null);
        void StepUntil(Func<bool> done, string what, double seconds = 30)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!done())
            {
                if (DateTime.UtcNow > deadline) Assert.Fail(what + " did not happen within " + seconds + " s (intro step " + tolvApp.hud.IntroController.current?.CurrentStep + ")");
                runtime.Step(1f / 60f);
            }
        }
        void Settle(int frames = 60)
        {
            for (var i = 0; i < frames; i++) runtime.Step(1f / 60f);
        }

        StepUntil(() => tolvApp.hud.IntroController.current is { CurrentStep: tolvApp.hud.IntroStep.Welcome }, "the intro's welcome", 60);
        var intro = tolvApp.hud.IntroController.current!;
        StepUntil(() =>
        {
            if (intro.IsWaiting && intro.CurrentStep <= tolvApp.hud.IntroStep.BattlePrepare) intro.Continue();
            else if (intro.CurrentStep < tolvApp.hud.IntroStep.BattleDragAndDrop) IntroBattleDriver.Act(intro);
            return intro.CurrentStep == tolvApp.hud.IntroStep.BattleDragAndDrop;
        }, "the intro's drag step", 90);
        var ui = EmbeddedFullscreen.GetEmbeddedFullscreen<BattleStartUiController>();
        var ic = ui.introController!;
        var hand = ic.dragAndDropHint;
        Settle(50);
        x.Capture(Path.Combine(shots, "10-intro-hint.png"));
        Assert.True(hand.Node.ActiveInHierarchy && hand.IsRunning, "the hand gesture does not run at the drag step");
        Assert.False(ui.StartButton.Interactable, "the start is open before the drop");
        Assert.Equal(Models.con!.battleUnits.MinBy(u => u.mainLevel)!.type, ic.UnitType);

        var other = (ic.TargetPositionIndex + 1) % Models.con.battlePositions.Length;
        var starts = hand.Starts;
        ui.dragAndDropController.AssignUnitType(ic.UnitType, other);
        Settle(30);
        Assert.False(ui.StartButton.Interactable, "the start opened with the type on another position");
        Assert.True(hand.Starts > starts, "the gesture did not start again from the type's new position");
        x.Capture(Path.Combine(shots, "11-intro-wrong-position.png"));

        ui.dragAndDropController.AssignUnitType(ic.UnitType, ic.TargetPositionIndex);
        StepUntil(() => intro.CurrentStep == tolvApp.hud.IntroStep.BattleStartHint, "the intro going on after the right drop");
        Assert.True(ui.StartButton.Interactable);
        Settle(30);
        x.Capture(Path.Combine(shots, "12-intro-start-hint.png"));
        ui.OnStartBattleClick();
        StepUntil(() => intro.CurrentStep >= tolvApp.hud.IntroStep.BattleReport, "the intro's replay after the start", 60);
    }

    private sealed class Unsubscribe(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
