using Client.Tests.TestSupport;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Storage;
using LocalServer;
using tolvApp.app;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.models.types;
using tolvApp.town;
using tolvApp.ui;
using TestSupport;

namespace Client.Tests.hud;

/// <summary>
/// The home view in a real window against the local server: the bars and a building where they belong, a visit
/// under the owner's banner in the other club's colours, and Escape back home. Screenshots are kept in the temp
/// folder under "home-screen-window".
/// </summary>
[Collection("ProcessWide")]
[Trait("Category", "Window")]
public sealed class HomeScreenWindowTests
{
    private const string Title = "home screen window";

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    private static void Near((int R, int G, int B) expected, (byte R, byte G, byte B) actual, string where, int tolerance = 14) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"{where}: expected {expected}, got {actual}");

    [WindowFact]
    public void TheHomeViewShowsItsBarsAndTownAndAVisitShowsTheOtherTownUntilEscape()
    {
        var shots = Path.Combine(Path.GetTempPath(), "home-screen-window");
        Directory.CreateDirectory(shots);
        var data = Path.Combine(Path.GetTempPath(), "home-screen-" + Guid.NewGuid().ToString("N"));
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
            T? Find<T>() where T : class => runtime.Scenes.LoadedScenes.Select(s => s.FindComponent<T>()).FirstOrDefault(c => c != null);
            StepUntil(() => Find<MainResBar>() is { Node.ActiveInHierarchy: true, money.Text.Length: > 0 }, "the display over the town");
            var town = Find<TownController>()!;
            for (var i = 0; i < 60; i++) runtime.Step(1f / 60f);

            var home = x.Capture(Path.Combine(shots, "1-home.png"));
            Near((250, 200, 40), home[137, 33], "money icon");
            Near((70, 130, 230), home[317, 33], "police icon");
            Near((240, 150, 30), home[497, 33], "coins icon");
            Near((44, 50, 70), home[236, 595], "footer button");
            Near((170, 170, 120), home[480, 170], "the club house's wall", 24);
            var ownColour = town.ownerProfileMaterials.IndividualColor;

            HeadUpDisplayController.ShowVisit(new UserProfileable { userID = 2001, name = "Road Hawk" });
            StepUntil(() => town.IsVisitMode && Find<TownOwner>() is { Node.ActiveInHierarchy: true }, "the visited town under its banner");
            for (var i = 0; i < 30; i++) runtime.Step(1f / 60f);
            var visit = x.Capture(Path.Combine(shots, "2-visit.png"));
            Assert.False(Find<MainHUD>()!.Node.ActiveInHierarchy, "the display shows during a visit");
            Assert.NotEqual(ownColour, town.ownerProfileMaterials.IndividualColor);
            Assert.True(visit.Share(236, 236, 242, 30) > 0.0002, "no owner name on the banner");

            var window = Xdotool(x.Display, $"search --sync --name \"{Title}\"").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            using (var typing = Start(x.Display, $"windowfocus --sync {window} keydown Escape sleep 0.5 keyup Escape"))
            {
                StepUntil(() => !town.IsVisitMode && Find<MainHUD>() is { Node.ActiveInHierarchy: true }, "the own town after Escape", 15);
                typing.WaitForExit(5000);
            }
            for (var i = 0; i < 30; i++) runtime.Step(1f / 60f);
            var back = x.Capture(Path.Combine(shots, "3-back.png"));
            Near((250, 200, 40), back[137, 33], "money icon after the visit");
            Assert.Equal(ownColour, town.ownerProfileMaterials.IndividualColor);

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
        p.WaitForExit(10000);
        return output;
    }
}
