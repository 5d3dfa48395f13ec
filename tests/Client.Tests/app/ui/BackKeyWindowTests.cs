/*
 * Drives the real client in a window and types Escape with xdotool, first against a yes/no dialog
 * and then against a full-screen page. The test steps the frames itself, so each wait is a loop
 * that keeps stepping until a condition holds. State checks are backed by screenshots, where one
 * pixel near the middle tells whether the dialog or page was really drawn. PressEscape, Xdotool
 * and OnPath wrap the external tool.
 */
using System.Diagnostics;
using System.Numerics;
using Client.Tests.TestSupport;
using Engine;
using Engine.Core;
using Engine.UI;
using LocalServer;
using tolvApp.app;
using tolvApp.app.scene;
using tolvApp.core;
using tolvApp.ui;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.app.ui;

/// <summary>
/// The client's own start-up in a real window: Escape, typed on the keyboard, cancels a dialog and takes a
/// full-screen page back to the home view. Screenshots go to this run's screenshot folder under "back-key-window".
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class BackKeyWindowTests(ITestOutputHelper output)
{
    private const string Title = "back-key-window";
    private static readonly (int R, int G, int B) PageColour = (5, 108, 196);

    // The window library reads the process environment, which Environment.SetEnvironmentVariable does not change.
    /// <summary>A page as a feature would build it: a coloured sheet with a back button the back key presses.</summary>
    private sealed class KeyTestPage : FullscreenWindow
    {
        public static KeyTestPage Build(Node parent)
        {
            // Stays inactive while its components are added; Build itself does not activate it.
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
            // Links the back key to the same button a click would use, so both ways end in
            // page.OnBackClick.
            root.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(button));
            return page;
        }
    }

    [WindowFact]
    public void EscapeCancelsADialogAndTakesAPageBackHome()
    {
        Assert.True(OnPath("xdotool"), "xdotool is needed to type into the window");
        using var rig = WindowRig.Start(Title, output: output);
        // Home counts as shown in either form: an active town stage in a loaded scene, or the game
        // controller's active placeholder.
        bool HomeShown() => rig.Runtime.Scenes.LoadedScenes.Any(s => s.FindComponent<tolvApp.town.TownStageView>() is { Node.ActiveInHierarchy: true })
            || GameController.instance is { homePlaceholder: { } h } && h.Node.ActiveInHierarchy;
        rig.StepUntil(HomeShown, "the home view");
        // The --sync option waits until a window with this title exists. The output has one window
        // id per line, and the first is used.
        var window = Xdotool(rig.X.Display, $"search --sync --name \"{Title}\"").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();

        var cancelled = false;
        // The last callback alone sets the flag, so it proves that Escape gave the cancel answer
        // and did not merely hide the dialog.
        Dialog.YesNo("Leave?", "Escape cancels this.", null, null, () => cancelled = true);
        rig.StepUntil(() => Dialog.Instance?.Shown != null, "the dialog");
        // 40 frames of 1/60 s are about 0.67 s.
        for (var i = 0; i < 40; i++) rig.Runtime.Step(1f / 60f); // its slide-in
        var dialog = rig.X.Capture(Path.Combine(rig.Shots, "1-dialog.png"));
        var (dr, dg, db) = dialog[640, 390];
        // Each channel may be off by up to 11, so a red of 43 to 65 passes for 54; this leaves
        // room for small rendering differences.
        Assert.True(Math.Abs(dr - 54) < 12 && Math.Abs(dg - 55) < 12 && Math.Abs(db - 56) < 12, $"the dialog does not show: {(dr, dg, db)}");
        PressEscape(rig.X.Display, window, () => rig.Runtime.Step(1f / 60f), () => cancelled);
        rig.StepUntil(() => Dialog.Instance?.Shown == null, "the dialog closing");

        // The page type must be registered with its builder before a state that contains it is
        // applied.
        FullscreenPages.Register<KeyTestPage>(KeyTestPage.Build);
        // Works on a copy, so the current state changes through ApplyState and not behind its
        // back.
        var withPage = ViewUtility.CurrentState.Copy();
        withPage.AddItem(new FullscreenItem<KeyTestPage>());
        ViewUtility.ApplyState(withPage, TransitionFlags.None);
        rig.StepUntil(() => ViewUtility.CurrentState.Items.Any(i => i is FullscreenItem<KeyTestPage>), "the page");
        for (var i = 0; i < 10; i++) rig.Runtime.Step(1f / 60f);
        var page = rig.X.Capture(Path.Combine(rig.Shots, "2-page.png"));
        var (r, g, b) = page[640, 400];
        Assert.True(Math.Abs(r - PageColour.R) < 12 && Math.Abs(g - PageColour.G) < 12 && Math.Abs(b - PageColour.B) < 12,
            $"the page does not show: {(r, g, b)}");
        Assert.Contains(Fullscreen.GetInstance().Node.Children, c => c.GetComponent<KeyTestPage>() != null);

        PressEscape(rig.X.Display, window, () => rig.Runtime.Step(1f / 60f),
            () => !ViewUtility.CurrentState.Items.Any(i => i is FullscreenItem<KeyTestPage>));
        for (var i = 0; i < 10; i++) rig.Runtime.Step(1f / 60f);
        var home = rig.X.Capture(Path.Combine(rig.Shots, "3-home.png"));
        Assert.True(HomeShown(), "not back at the home view");
        (r, g, b) = home[640, 400];
        // One channel that is 12 or more away from the page's colour is enough to show that the
        // sheet is gone.
        Assert.False(Math.Abs(r - PageColour.R) < 12 && Math.Abs(g - PageColour.G) < 12 && Math.Abs(b - PageColour.B) < 12, "the page still shows");

        // The socket is closed while the rig can still step frames, as the wait below depends on
        // them.
        WebSocketConnection.Disconnect();
        rig.StepUntil(() => WebSocketConnection.CurrentSocket == null, "the socket closing", 5);
    }

    /// <summary>Types Escape into the window while frames go on, until the press had its effect.</summary>
    private static void PressEscape(string display, string window, Action frame, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Started without waiting, so frames go on while the key is held down for half a second. A
        // press and release between two frames could otherwise go unseen.
        using var typing = Start(display, $"windowfocus --sync {window} keydown Escape sleep 0.5 keyup Escape");
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("Escape had no effect within 10 s");
            frame();
        }
        // The effect can come while the key is still down; waiting for xdotool to finish lets the
        // release arrive before the next press.
        typing.WaitForExit(5000);
    }

    private static Process Start(string display, string args)
    {
        // Redirected output and a changed environment both need UseShellExecute off. DISPLAY
        // points the tool at the rig's own display.
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        return Process.Start(psi)!;
    }

    private static string Xdotool(string display, string args)
    {
        using var p = Start(display, args);
        // Read asynchronously so the wait can have a limit; a plain ReadToEnd would block for as
        // long as xdotool hangs.
        var read = p.StandardOutput.ReadToEndAsync();
        if (!read.Wait(TimeSpan.FromSeconds(30)))
        {
            p.Kill();
            Assert.Fail("xdotool " + args + " did not answer within 30 s");
        }
        var output = read.Result;
        p.WaitForExit(10_000);
        return output;
    }

    /// <summary>
    /// Splits on the Unix separator and tests each folder for the file; an unset PATH is treated as
    /// empty instead of throwing.
    /// </summary>
    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));
}
