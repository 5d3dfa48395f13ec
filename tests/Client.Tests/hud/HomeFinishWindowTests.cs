using System.Runtime.InteropServices;
using Client.Tests.TestSupport;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Storage;
using LocalServer;
using tolvApp.app;
using tolvApp.battle;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.town;
using tolvApp.ui;
using TestSupport;

namespace Client.Tests.hud;

/// <summary>
/// The real client against the local server: the display's buttons at home, a duel replayed on the stage beside
/// the own town without the home buttons over it, and the own club page with its quests. Screenshots are kept in
/// the temp folder under "home-finish-window".
/// </summary>
[Collection("ProcessWide")]
[Trait("Category", "Window")]
public sealed class HomeFinishWindowTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [WindowFact]
    public void TheHomeButtonsADuelOnTheTownStageAndTheClubQuestsShow()
    {
        var shots = Path.Combine(Path.GetTempPath(), "home-finish-window");
        Directory.CreateDirectory(shots);
        var data = Path.Combine(Path.GetTempPath(), "home-finish-" + Guid.NewGuid().ToString("N"));
        var server = Task.Run(() => LocalGameServer.StartAsync(new LocalGameServerOptions
        {
            Port = 0, FixtureDirectory = QuietFixture.Directory, LiveBattleLength = TimeSpan.FromSeconds(4), Log = _ => { },
        })).GetAwaiter().GetResult();
        using var x = new XvfbSession(1280, 720);
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetEnv("DISPLAY", x.Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", x.Display);
        try
        {
            tolvApp.app.composition.ClientContext.Current?.Dispose();
            DataPaths.SetPersistentDataPath(data);
            using var backend = new RaylibBackend(1280, 720, "home finish window", resizable: false);
            using var runtime = new Runtime(backend);
            using var context = ClientHost.Start(runtime, new ClientOptions { Endpoint = server.Endpoint.ToString(), Language = "en" }, null);
            void StepUntil(Func<bool> done, string what, double seconds = 30)
            {
                var deadline = DateTime.UtcNow.AddSeconds(seconds);
                while (!done())
                {
                    if (DateTime.UtcNow > deadline) Assert.Fail(what + " did not happen within " + seconds + " s");
                    runtime.Step(1f / 60f);
                }
            }
            void Settle(int frames = 40)
            {
                for (var i = 0; i < frames; i++) runtime.Step(1f / 60f);
            }
            T? Find<T>() where T : class => runtime.Scenes.LoadedScenes.Select(s => s.FindComponent<T>(includeInactive: true)).FirstOrDefault(c => c != null);

            var hud = (MainHUD?)null;
            StepUntil(() => (hud = Find<MainHUD>()) is { Node.ActiveInHierarchy: true } && !Feedback.instance!.IsFeedbackPaused(), "the display at home", 60);
            var buttons = hud!.Node.Find("TemporaryButtons")!;
            Settle(60);
            x.Capture(Path.Combine(shots, "1-home-buttons.png"));
            Assert.True(Find<ChatButton>()!.Node.ActiveInHierarchy, "the chat button is not on the display");
            Assert.True(Find<RankBar>()!.Node.ActiveInHierarchy, "the rank bar is not on the display");

            GetBattleInfo.Result? started = null;
            new StartBattle(new ActionButton(), 500, new Dictionary<string, int> { ["trooper"] = 6, ["engineer"] = 2 },
                new Dictionary<string, int> { ["trooper"] = 0, ["engineer"] = 1 }, [], -1, 0).Run(r => started = r);
            StepUntil(() => started != null, "the duel's startBattle answer");
            Assert.True(BattleViewHelper.ApplyBattlePlay(started!));
            var town = Find<TownController>()!;
            var stage = town.battleController!;
            StepUntil(() => stage.BattlePlayController.CurrentRun != null && stage.AreAllUnitControllersInstantiated(BattleRole.Defender)
                && stage.AreAllUnitControllersInstantiated(BattleRole.Attacker), "the duel's figures on the town stage");
            Settle(150);
            x.Capture(Path.Combine(shots, "2-duel-on-town-stage.png"));
            Assert.False(buttons.ActiveInHierarchy, "the temporary buttons draw over the duel's replay");
            Assert.True(town.IsVisitMode, "the own town is not frozen behind the duel");

            StepUntil(() => Find<tolvApp.battle.reports.BattleReport>() is { Node.ActiveInHierarchy: true }, "the duel's report", 240);
            Find<tolvApp.battle.reports.BattleReport>()!.continueButton!.OnClick.Invoke();
            StepUntil(() => hud.Node.ActiveInHierarchy, "home after the duel's report");

            HudPorts.Current.OpenClub();
            StepUntil(() => Find<tolvApp.clubs.economy.GroupQuestsPreview>() is { Node.ActiveInHierarchy: true } p && p.questEntryContainer!.Children.Any(c => c.ActiveSelf),
                "the own club page with its quests");
            Settle(40);
            x.Capture(Path.Combine(shots, "3-club-quests.png"));

            WebSocketConnection.Disconnect();
            StepUntil(() => WebSocketConnection.CurrentSocket == null, "the socket closing", 5);
        }
        finally
        {
            SetEnv("DISPLAY", previous ?? "", 1);
            Environment.SetEnvironmentVariable("DISPLAY", previous);
            tolvApp.app.composition.ClientContext.Current?.Dispose();
            Task.Run(server.StopAsync).Wait(TimeSpan.FromSeconds(5));
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
