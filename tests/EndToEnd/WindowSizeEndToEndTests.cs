/*
 * Opens five pages of the real client in windows of several shapes and reports graphics that stick
 * out of the window. Each visit runs the local function Look, which walks the loaded scenes and
 * adds what it finds to one shared list. The list is asserted only after the last page, so a
 * single failure covers them all.
 */
using Engine.UI;
using tolvApp.economy;
using tolvApp.hud;
using tolvApp.shop.pages;
using tolvApp.social.settings;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>Pages of the shipped client in windows of other shapes than the one they were laid out for.</summary>
[Collection("ProcessWide")]
public sealed class WindowSizeEndToEndTests
{
    /// <summary>
    /// The shapes run from 4:3 (1024 by 768) to 2.4:1 (1920 by 800), so both narrow and wide
    /// layouts are tried.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 960, 540 }, { 1000, 600 }, { 1024, 768 }, { 1920, 800 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void EveryPageOpenedFitsTheWindow(int width, int height)
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint, width: width, height: height);
        rig.StartUp();
        var faults = new List<string>();

        // Collects faults instead of asserting, so the pages after a bad one are still visited.
        // The where text tells which page a fault belongs to.
        void Look(string where)
        {
            foreach (var scene in rig.Runtime.Scenes.LoadedScenes)
                foreach (var root in scene.Roots)
                    foreach (var graphic in root.GetComponentsInChildren<Graphic>())
                    {
                        // A scroll list's rows run past its viewport by design; the viewport itself is checked.
                        if (!graphic.IsActiveAndEnabled || graphic.Node.GetComponentInParent<IClipper>() is { } c && c != graphic.Node.GetComponent<IClipper>()) continue;
                        // An empty label draws nothing, so where its rectangle lies does not
                        // matter.
                        if (graphic is Label { Text.Length: 0 }) continue;
                        var r = graphic.RectTransform.WorldRect;
                        if (r.Width <= 0 || r.Height <= 0) continue;
                        // Allows one unit of overhang for rounding: at a width of 960 a right edge
                        // of 961 passes and 961.5 is a fault.
                        if (r.X < -1 || r.Y < -1 || r.XMax > width + 1 || r.YMax > height + 1)
                            faults.Add($"{where}: {graphic.Node.Path} at {r.X:0},{r.Y:0} to {r.XMax:0},{r.YMax:0}");
                    }
        }

        rig.Visit<SettingsPageController>("settings", new FullscreenItem<SettingsPageController>(), () => Look("settings"));
        rig.Visit<ActivityHubPage>("activity hub", new FullscreenItem<ActivityHubPage>(), () => Look("activity hub"));
        rig.Visit<QuickBuildPage>("build window", new FullscreenItem<QuickBuildPage>(), () => Look("build window"));
        rig.Visit<Quests>("quests", new FullscreenItem<Quests>(), () => Look("quests"));
        rig.Visit<PaymentOffers>("offers", new FullscreenItem<PaymentOffers>(), () => Look("offers"));
        // Repeated entries are dropped and the message stops at 40, which keeps it readable when a
        // whole page is misplaced.
        Assert.True(faults.Count == 0, $"{width}x{height}:\n" + string.Join("\n", faults.Distinct().Take(40)));
    }
}
