using Client.Tests.TestSupport;
using System.Diagnostics;
using Engine.Core;
using LocalServer;
using tolvApp.app;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.models.types;
using tolvApp.town;
using tolvApp.ui;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.hud;

/// <summary>
/// The home view in a real window against the local server: the bars and a building where they belong, a visit
/// under the owner's banner in the other club's colours, and Escape back home. Screenshots are kept in the temp
/// folder under "home-screen-window".
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class HomeScreenWindowTests(ITestOutputHelper output)
{
    private const string Title = "home-screen-window";

    private static void Near((int R, int G, int B) expected, (byte R, byte G, byte B) actual, string where, int tolerance = 14) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"{where}: expected {expected}, got {actual}");

    /// <summary>The pixel at a point of the display's layout; the display keeps above the desktop banner.</summary>
    private static (byte R, byte G, byte B) At(Screenshot shot, int x, int y, BannerLayout.Side side = BannerLayout.Side.Left)
    {
        var (sx, sy) = BannerLayout.At(x, y, side);
        return shot[sx, sy];
    }

    [WindowFact]
    public void TheHomeViewShowsItsBarsAndTownAndAVisitShowsTheOtherTownUntilEscape()
    {
        using var rig = WindowRig.Start(Title, output: output);
        T? Find<T>() where T : class => rig.Runtime.Scenes.LoadedScenes.Select(s => s.FindComponent<T>()).FirstOrDefault(c => c != null);
        rig.StepUntil(() => Find<MainResBar>() is { Node.ActiveInHierarchy: true, money.Text.Length: > 0 }, "the display over the town");
        var town = Find<TownController>()!;
        // The display keeps above the desktop banner, whose ad arrives after the display shows.
        rig.StepUntil(() => rig.Runtime.Scenes.LoadedScenes.SelectMany(s => s.Roots).Any(r => r.GetComponentsInChildren<Engine.UI.Canvas>().Any(c => c.Node.Name == "DesktopBanner" && c.Node.ActiveInHierarchy)),
            "the desktop banner under the display");
        for (var i = 0; i < 60; i++) rig.Runtime.Step(1f / 60f);

        var home = rig.X.Capture(Path.Combine(rig.Shots, "1-home.png"));
        // Each currency its own picture: a green note, a blue badge with a white star, a gold coin with a dark mark.
        Near((70, 170, 80), At(home, 137, 33), "money icon", 24);
        Near((255, 255, 255), At(home, 317, 33), "police icon", 24);
        Near((40, 40, 50), At(home, 497, 33), "coins icon", 24);
        Near((44, 50, 70), At(home, 236, 595, BannerLayout.Side.Centre), "footer button");
        Near((170, 170, 120), home[480, 170], "the club house's wall", 24);
        var ownColour = town.ownerProfileMaterials.IndividualColor;

        HeadUpDisplayController.ShowVisit(new UserProfileable { userID = 2001, name = "Road Hawk" });
        rig.StepUntil(() => town.IsVisitMode && Find<TownOwner>() is { Node.ActiveInHierarchy: true }, "the visited town under its banner");
        for (var i = 0; i < 30; i++) rig.Runtime.Step(1f / 60f);
        var visit = rig.X.Capture(Path.Combine(rig.Shots, "2-visit.png"));
        Assert.False(Find<MainHUD>()!.Node.ActiveInHierarchy, "the display shows during a visit");
        Assert.NotEqual(ownColour, town.ownerProfileMaterials.IndividualColor);
        Assert.True(visit.Share(236, 236, 242, 30) > 0.0002, "no owner name on the banner");

        var window = Xdotool(rig.X.Display, $"search --sync --name \"{Title}\"").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        using (var typing = Start(rig.X.Display, $"windowfocus --sync {window} keydown Escape sleep 0.5 keyup Escape"))
        {
            rig.StepUntil(() => !town.IsVisitMode && Find<MainHUD>() is { Node.ActiveInHierarchy: true }, "the own town after Escape", 15);
            typing.WaitForExit(5000);
        }
        for (var i = 0; i < 30; i++) rig.Runtime.Step(1f / 60f);
        var back = rig.X.Capture(Path.Combine(rig.Shots, "3-back.png"));
        Near((70, 170, 80), At(back, 137, 33), "money icon after the visit", 24);
        Assert.Equal(ownColour, town.ownerProfileMaterials.IndividualColor);

        WebSocketConnection.Disconnect();
        rig.StepUntil(() => WebSocketConnection.CurrentSocket == null, "the socket closing", 5);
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
        var read = p.StandardOutput.ReadToEndAsync();
        if (!read.Wait(TimeSpan.FromSeconds(30)))
        {
            p.Kill();
            Assert.Fail("xdotool " + args + " did not answer within 30 s");
        }
        var output = read.Result;
        p.WaitForExit(10000);
        return output;
    }
}
