using LocalServer;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.survival.events;
using tolvApp.survival.hud;
using tolvApp.survival.menu;
using tolvApp.survival.run;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>The Survival screens of the shipped client against the local server: the overview's start, the end card, both restarts, a failed restart.</summary>
public sealed class SurvivalScreensEndToEndTests : IDisposable
{
    private readonly LocalServerScope _h = LocalServerScope.Start();
    private readonly StartupRig _rig;

    public SurvivalScreensEndToEndTests()
    {
        _rig = new StartupRig(_h.Server.Endpoint);
        _rig.StartUp();
    }

    public void Dispose()
    {
        _rig.Dispose();
        _h.Dispose();
    }

    private SurvivalOverviewPage OpenOverview()
    {
        _rig.Context.Hud.OpenActivity("SurvivalOverviewPage");
        _rig.PumpUntil(() => _rig.Find<SurvivalOverviewPage>() is { Node.ActiveInHierarchy: true }, "the Survival overview page");
        return _rig.Find<SurvivalOverviewPage>()!;
    }

    private SurvivalDailyControlView StartFromOverview()
    {
        var page = OpenOverview();
        var challenge = page.challengePage!;
        _rig.PumpUntil(() => challenge.startButton!.Interactable, "the start button");
        challenge.startButton!.OnClick.Invoke();
        return WaitForRun("the run's control view after the start button");
    }

    private SurvivalDailyControlView WaitForRun(string what)
    {
        _rig.PumpUntil(() => _rig.Find<SurvivalDailyControlView>() is { Tracker: not null, Node.ActiveInHierarchy: true }, what);
        return _rig.Find<SurvivalDailyControlView>()!;
    }

    private int Requests(string action) => _h.Server.Requests.Count(r => r.Action == action);

    [Fact]
    public void The_start_button_of_the_overview_starts_the_run_under_the_countdown()
    {
        var control = StartFromOverview();
        var countdown = _rig.Find<SurvivalUiCountdownController>()!;
        _rig.PumpUntil(() => countdown.IsShowing, "the countdown at the start of the run");
        Assert.Equal(0f, Engine.Core.Time.TimeScale);
        _rig.PumpUntil(() => !countdown.IsShowing, "the end of the countdown", dt: 1f / 30f);
        Assert.Equal(1f, Engine.Core.Time.TimeScale);
        Assert.Equal(1, Requests("startSurvivalBattle"));
        Assert.NotNull(control.Battle);
        Assert.Fail(string.Join("\n", BackButtonRegistry.BackButtonHandlers.Select(h => h.GetPath() + " " + h.Canvas?.sortingOrder + " " + h.Priority + " " + h.Button?.IsInteractable)) + " intro " + tolvApp.ui.UiPorts.Current.IsIntroRunning());
    }
}
