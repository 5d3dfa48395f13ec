using System.Runtime.InteropServices;
using Client.Tests.TestSupport;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Text;
using tolvApp.app;
using tolvApp.app.scene;
using tolvApp.app.ui;
using tolvApp.core;
using tolvApp.models;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.app.ui;

[Collection("Window")]
[Trait("Category", "Window")]
public class ShellScreensWindowTests(ITestOutputHelper output)
{
    // The window library reads the process environment, which Environment.SetEnvironmentVariable does not change.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    private static (int, int, int) Rgb((byte R, byte G, byte B) c) => (c.R, c.G, c.B);

    private static void Near((int R, int G, int B) expected, (byte R, byte G, byte B) actual, string where)
    {
        var ok = Math.Abs(expected.R - actual.R) <= 12 && Math.Abs(expected.G - actual.G) <= 12 && Math.Abs(expected.B - actual.B) <= 12;
        Assert.True(ok, where + ": expected " + expected + ", got " + Rgb(actual));
    }

    [WindowFact]
    public void TheStartUpScreenAndTheUpdateScreenDrawWhereExpected()
    {
        var shots = ShotFolder.For("shell-screens", output);
        using var x = new XvfbSession(1280, 720);
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetEnv("DISPLAY", x.Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", x.Display);
        using var run = TestRun.Join();
        try
        {
            using var backend = new RaylibBackend(1280, 720, "shell screens", resizable: false);
            using var runtime = new Runtime(backend);
            FontSet.Default = FontSet.LoadFamily(backend.Graphics, Path.Combine(ClientHost.AssetsDirectory, "fonts"), "DejaVuSans");
            Localization.MaybeUpdate(new Localization(Localization.ReadShipped("en"), 1));

            var loading = LoadingScreenBuilder.Build();
            loading.Init();
            LoadingScreen.Show(LoadingScreen.StartupKey, true);
            LoadingScreen.SetProgress(LoadingScreen.StartupKey, 0.6f);
            for (var i = 0; i < 240; i++) runtime.Step(1f / 60f);

            var shot = x.Capture(Path.Combine(shots, "loading.png"));
            Near((20, 22, 28), shot[20, 20], "backdrop");
            Near((230, 140, 40), shot[320, 560], "filled part of the bar");
            Near((52, 56, 72), shot[960, 560], "empty part of the bar");
            Assert.True(shot.Share(236, 236, 242, 40) > 0.0003, "no caption");

            Node.Destroy(loading.Node);
            var app = new Node("app").AddComponent<App>();
            app.updateWarning = BlockingScreensBuilder.BuildUpdateWarning();
            app.ShowUpdateScreen();
            for (var i = 0; i < 10; i++) runtime.Step(1f / 60f);

            shot = x.Capture(Path.Combine(shots, "update.png"));
            Near((20, 22, 28), shot[40, 40], "backdrop");
            Near((44, 48, 62), shot[300, 330], "panel");
            Near((230, 140, 40), shot[640, 157], "accent stripe");
            Near((230, 140, 40), shot[500, 506], "button");
            Assert.True(shot.Share(255, 255, 255, 30) > 0.0005, "no button caption");

            Node.Destroy(app.updateWarning.Node);
            User.MaybeUpdate(JsonHelper.Deserialize<User>("{\"name\":\"Rider Joe\",\"version\":1}"));
            GameSceneBuilder.Register(runtime.Scenes);
            // The night-street placeholder: a run without the town and its display.
            GameScenePorts.Current.TownDefaultState = () => null;
            GameScenePorts.Current.MainHudItem = () => null;
            tolvApp.ui.AView? view = null;
            tolvApp.ui.AViewLoader.GetInstance<tolvApp.ui.AView>(tolvApp.ui.ViewType.Game, app).Then(v => view = v).Done();
            runtime.Step(1f / 60f);
            Assert.NotNull(view);
            view.Node.SetActive(true);
            for (var i = 0; i < 10; i++) runtime.Step(1f / 60f);

            shot = x.Capture(Path.Combine(shots, "home.png"));
            Near((16, 18, 30), shot[640, 20], "night sky");
            Near((36, 36, 42), shot[640, 690], "road");
            Near((226, 200, 90), shot[60, 619], "lane marking");
            Near((62, 62, 70), shot[640, 490], "sidewalk");
            Assert.True(shot.Share(236, 236, 242, 40) > 0.0003, "no names or title");
        }
        finally
        {
            SetEnv("DISPLAY", previous ?? "", 1);
            Environment.SetEnvironmentVariable("DISPLAY", previous);
        }
    }
}
