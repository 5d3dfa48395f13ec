/*
 * Builds the daily-reward page as a hidden canvas: a title bar, a calendar grid and a detail card
 * for one reward. Build creates the nodes and hands their components to DailyRewardPage through
 * its fields; it fills in no reward data. The grid starts empty, because the page receives Cell as
 * a factory and can call it for each calendar entry. Build also adds the controller that acts as
 * the gate, on a node of its own beside the canvas.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.app.ui;
using tolvApp.ui;
using Kit = tolvApp.ui.PageKit;

namespace tolvApp.hud;

/// <summary>Builds the daily-reward page of the game scene (hidden until the gate opens it) and the gate's own component.</summary>
public static class DailyRewardPageBuilder
{
    /// <summary>Over the display and the pages' popups, under the reward overlay that a claim opens.</summary>
    public const int SortingOrder = 55;
    /// <summary>
    /// Shared by the grid and by the done overlay in Cell, so the overlay keeps covering the whole
    /// cell when the size changes. The other positions in Cell are fixed numbers laid out for 150
    /// by 150.
    /// </summary>
    public static readonly Vector2 CellSize = new(150, 150);

    public static DailyRewardPage Build(Node gameRoot)
    {
        var canvas = PageKit.RootCanvas("DailyReward", SortingOrder, gameRoot, active: false);
        var root = canvas.Node;
        PageKit.Fill(canvas.RectTransform, new Color(10, 12, 20, 235), raycast: true);
        // The canvas stays inactive until the gate opens it: the page wakes with every field set below.
        var p = root.AddComponent<DailyRewardPage>();
        p.titleBar = Kit.TitleBar(root);
        // Today's reward has no way out but collecting it.
        p.titleBar.backButton!.Node.SetActive(false);
        p.titleBar.homeButton!.Node.SetActive(false);

        var grid = Kit.Box(root, "Calendar", 40, 100, 1200, 260);
        // The method itself is stored, not its result: no cell exists when Build returns.
        p.itemTemplate = Cell;
        p.itemContainer = grid.Node;
        grid.Node.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = CellSize;
            g.Spacing = new Vector2(14, 14);
            g.Constraint = GridConstraint.FixedColumnCount;
            // Seven cells and six gaps take 7 * 150 + 6 * 14 = 1134 units, which fits the 1200
            // wide box.
            g.ConstraintCount = 7;
        });

        var detail = Kit.Box(root, "Detail", 40, 380, 1200, 260);
        Kit.Fill(detail, Kit.Card);
        var iconRt = Kit.Box(detail.Node, "Icon", 24, 24, 140, 140);
        p.icon = Kit.Fill(iconRt, Colors.Gold);
        p.icon.PreserveAspect = true;
        var ps = Kit.Box(detail.Node, "CurrentItemPs", 14, 14, 160, 6);
        p.currentItemPs = ps.Node;
        Kit.Fill(ps, Colors.Yellow);
        p.caption = Kit.Text(detail.Node, "Caption", 190, 24, 600, 44, 30);
        p.amountText = Kit.Text(detail.Node, "Amount", 190, 72, 600, 40, 26, color: Colors.MidYellow);
        p.description = Kit.Text(detail.Node, "Description", 190, 116, 600, 60, 20, color: PageKit.MutedText);
        p.description.WordWrap = true;
        var countdown = Kit.Box(detail.Node, "Countdown", 190, 190, 420, 48);
        p.countdownGradient = countdown.Node;
        var countdownImage = Kit.Fill(countdown, Color.White);
        countdown.Node.AddComponent<BorderAndGradient>(g => { g.image = countdownImage; g.SetGradientColors(Colors.DarkGrey, Colors.MidGrey); });
        p.countdownText = PageKit.Text(PageKit.Stretched(countdown.Node, "Text"), "", 20, Color.White);
        // Collect and Back take the same rectangle, so the page has to show one at a time. While
        // both are active, Back, built later, lies over Collect.
        p.collectButton = Kit.Button(detail.Node, "Collect", 900, 150, 270, 80, PageKit.Localized("dailyReward.collect"), Colors.MidGreen);
        p.backButton = Kit.Button(detail.Node, "Back", 900, 150, 270, 80, PageKit.Localized("dailyReward.back"), Colors.MidBlue);

        // The gate hangs on the game root, not under the canvas, so it can run while the page is
        // still inactive.
        new Node("DailyRewardGate", gameRoot).AddComponent<DailyRewardController>();
        return p;
    }

    private static DailyRewardItem Cell(Node parent)
    {
        var cell = new Node("DailyRewardItem", parent).AddComponent<RectTransform>();
        var back = Kit.Fill(cell, Kit.Card, raycast: true);
        var border = cell.Node.AddComponent<BorderAndGradient>(g =>
        {
            g.image = back;
            g.border = 4;
            g.corner = 14;
            g.SetGradientColors(Kit.Card, Kit.Row);
        });
        var button = cell.Node.AddComponent<Button>(b => b.TargetGraphic = back);
        var iconRt = Kit.Box(cell.Node, "Icon", 35, 18, 80, 80);
        var icon = Kit.Fill(iconRt, Colors.Gold);
        icon.PreserveAspect = true;
        var amount = Kit.Text(cell.Node, "Amount", 8, 104, 134, 36, 22, TextAnchor.MiddleCenter);
        // Built after the icon and the amount so that it darkens both when the page switches it
        // on.
        var done = Kit.Box(cell.Node, "Done", 0, 0, CellSize.X, CellSize.Y);
        Kit.Fill(done, new Color(0, 0, 0, 150));
        var check = PageKit.Text(PageKit.Stretched(done.Node, "Check"), "OK", 40, Colors.MidGreen);
        check.FontSize = 40;
        done.Node.SetActive(false);
        return cell.Node.AddComponent<DailyRewardItem>(i =>
        {
            i.doneImage = done.Node;
            i.icon = icon;
            i.amount = amount;
            i.button = button;
            i.border = border;
        });
    }
}
