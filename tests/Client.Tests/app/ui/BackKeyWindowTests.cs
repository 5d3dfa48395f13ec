using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Client.Tests.TestSupport;
using Engine;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Storage;
using Engine.UI;
using LocalServer;
using tolvApp.app;
using tolvApp.app.scene;
using tolvApp.core;
using tolvApp.ui;
using TestSupport;

namespace Client.Tests.app.ui;

/// <summary>
/// The client's own start-up in a real window: Escape, typed on the keyboard, cancels a dialog and takes a
/// full-screen page back to the home view. Screenshots are kept in the temp folder under "back-key-window".
/// </summary>
[Collection("ProcessWide")]
[Trait("Category", "Window")]
public sealed class BackKeyWindowTests
{
    private const string Title = "back key window";
    private static readonly (int R, int G, int B) PageColour = (5, 108, 196);

    // The window library reads the process environment, which Environment.SetEnvironmentVariable does not change.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    /// <summary>A page as a feature would build it: a coloured sheet with a back button the back key presses.</summary>
    private sealed class KeyTestPage : FullscreenWindow
    {
        public static KeyTestPage Build(Node parent)
        {
            var root = new Node("KeyTestPage", parent, active: false);
            root.AddComponent<RectTransform>().Stretch();
            root.AddComponent<Image>(i => i.Color = new Color((byte)PageColour.R, (byte)PageColour.G, (byte)PageColour.B));
            var back = new Node("Back", root).AddComponent<RectTransform>();
            back.AnchorMin = back.AnchorMax = new Vector2(0, 1);
            back.Pivot = new Vector2(0, 1);
            back.SizeDelta = new Vector2(140, 60);
            var image = back.Node.AddComponent<Image>(i => i.Color = Colors.White);
            var button = back.Node.AddComponent<Button>(b => b.TargetGraphic = image);
            var page = root.AddComponent<KeyTestPage>();
            button.OnClick.AddListener(page.OnBackClick);
            root.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(button));
            return page;
        }
    }

    [WindowFact]
    public void EscapeCancelsADialogAndTakesAPageBackHome()
    {
        Assert.True(OnPath("xdotool"), "xdotool is needed to type into the window");
        var shots = Path.Combine(Path.GetTempPath(), "back-key-window");
        Directory.CreateDirectory(shots);
        var data = Path.Combine(Path.GetTempPath(), "back-key-" + Guid.NewGuid().ToString("N"));
        var server = Task.Run(() => LocalGameServer.StartAsync(new LocalGameServerOptions { Port = 0, FixtureDirectory = QuietFixture.Directory, Log = _ => { } })).GetAwaiter().GetResult();
        using var x = new XvfbSession(1280, 720);
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetEnv("DISPLAY", x.Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", x.Display);
        try
        {
            tolvApp.app.composition.ClientContext.Current?.Dispose();
            DataPaths.SetPersistentDataPath(data);
            using var backend = new RaylibBackend(1280, 720, Title, resizable: false);
            using var runtime = new Runtime(backend);
            // The run ends with the try block, before the window closes.
            using var context = ClientHost.Start(runtime, new ClientOptions { Endpoint = server.Endpoint.ToString(), Language = "en" }, null);
            void StepUntil(Func<bool> done, string what, double seconds = 20)
            {
                var deadline = DateTime.UtcNow.AddSeconds(seconds);
                while (!done())
                {
                    if (DateTime.UtcNow > deadline) Assert.Fail(what + " did not happen within " + seconds + " s");
                    runtime.Step(1f / 60f);
                }
            }
            bool HomeShown() => runtime.Scenes.LoadedScenes.Any(s => s.FindComponent<tolvApp.town.TownStageView>() is { Node.ActiveInHierarchy: true })
                || GameController.instance is { homePlaceholder: { } h } && h.Node.ActiveInHierarchy;
            StepUntil(HomeShown, "the home view");
            var window = Xdotool(x.Display, $"search --sync --name \"{Title}\"").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();

            var cancelled = false;
            Dialog.YesNo("Leave?", "Escape cancels this.", null, null, () => cancelled = true);
            StepUntil(() => Dialog.Instance?.Shown != null, "the dialog");
            for (var i = 0; i < 40; i++) runtime.Step(1f / 60f); // its slide-in
            var dialog = x.Capture(Path.Combine(shots, "1-dialog.png"));
            var (dr, dg, db) = dialog[640, 390];
            Assert.True(Math.Abs(dr - 54) < 12 && Math.Abs(dg - 55) < 12 && Math.Abs(db - 56) < 12, $"the dialog does not show: {(dr, dg, db)}");
            PressEscape(x.Display, window, () => runtime.Step(1f / 60f), () => cancelled);
            StepUntil(() => Dialog.Instance?.Shown == null, "the dialog closing");

            FullscreenPages.Register<KeyTestPage>(KeyTestPage.Build);
            var withPage = ViewUtility.CurrentState.Copy();
            withPage.AddItem(new FullscreenItem<KeyTestPage>());
            ViewUtility.ApplyState(withPage, TransitionFlags.None);
            StepUntil(() => ViewUtility.CurrentState.Items.Any(i => i is FullscreenItem<KeyTestPage>), "the page");
            for (var i = 0; i < 10; i++) runtime.Step(1f / 60f);
            var page = x.Capture(Path.Combine(shots, "2-page.png"));
            var (r, g, b) = page[640, 400];
            Assert.True(Math.Abs(r - PageColour.R) < 12 && Math.Abs(g - PageColour.G) < 12 && Math.Abs(b - PageColour.B) < 12,
                $"the page does not show: {(r, g, b)}");
            Assert.Contains(Fullscreen.GetInstance().Node.Children, c => c.GetComponent<KeyTestPage>() != null);

            PressEscape(x.Display, window, () => runtime.Step(1f / 60f),
                () => !ViewUtility.CurrentState.Items.Any(i => i is FullscreenItem<KeyTestPage>));
            for (var i = 0; i < 10; i++) runtime.Step(1f / 60f);
            var home = x.Capture(Path.Combine(shots, "3-home.png"));
            Assert.True(HomeShown(), "not back at the home view");
            (r, g, b) = home[640, 400];
            Assert.False(Math.Abs(r - PageColour.R) < 12 && Math.Abs(g - PageColour.G) < 12 && Math.Abs(b - PageColour.B) < 12, "the page still shows");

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

    /// <summary>Types Escape into the window while frames go on, until the press had its effect.</summary>
    private static void PressEscape(string display, string window, Action frame, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        using var typing = Start(display, $"windowfocus --sync {window} keydown Escape sleep 0.5 keyup Escape");
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("Escape had no effect within 10 s");
            frame();
        }
        typing.WaitForExit(5000);
    }

    private static Process Start(string display, string args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        return Process.Start(psi)!;
    }

    private static string Xdotool(string display, string args)
    {
        using var p = Start(display, args);
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));
}
