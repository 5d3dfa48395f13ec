/*
 * Creates the intro's node tree on its own canvas: a thin frame, and a guide made of a bottom
 * speech panel and a painted figure. Build puts the IntroController on the canvas node and hands
 * it the frame and the IntroGuide from BuildGuide. Frame and guide start inactive and are switched
 * on by the controller, which sits on neither and so is not disabled along with them.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.app.ui;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>Builds the intro's controller, its overlay and the guide's speech panel in the game scene, the guide painted in code.</summary>
public static class IntroBuilder
{
    /// <summary>Over the pages, so the guide also speaks over the hub and the map.</summary>
    public const int SortingOrder = 120;
    public const float PanelHeight = 170;

    public static IntroController Build(Node gameRoot)
    {
        var canvas = PageKit.RootCanvas("Intro", SortingOrder, gameRoot);
        var ui = PageKit.Stretched(canvas.Node, "IntroUi", active: false);
        // A thin frame: the player still taps the screens under it.
        foreach (var (name, min, max) in new[] { ("Top", new Vector2(0, 1), Vector2.One), ("Bottom", Vector2.Zero, new Vector2(1, 0)) })
        {
            // Each edge is anchored across the full width, so a size of (0, 6) means screen-wide
            // and 6 high.
            var edge = new Node(name, ui.Node).AddComponent<RectTransform>();
            edge.AnchorMin = min;
            edge.AnchorMax = max;
            edge.SizeDelta = new Vector2(0, 6);
            PageKit.Fill(edge, Colors.Yellow);
        }
        var guide = BuildGuide(canvas.Node);
        return canvas.Node.AddComponent<IntroController>(c =>
        {
            c.introGuide = guide;
            c.introUi = ui.Node;
        });
    }

    private static IntroGuide BuildGuide(Node parent)
    {
        var root = PageKit.Stretched(parent, "IntroGuide", active: false);
        var content = new Node("Content", root.Node).AddComponent<RectTransform>();
        // Anchors and pivot lie on the bottom edge, so y = 0 is the open panel and y = -170 the
        // closed one. IntroGuide's slide relies on this.
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        content.SizeDelta = new Vector2(0, PanelHeight);
        var back = PageKit.Fill(content, new Color(14, 16, 26, 240), raycast: true);
        var button = content.Node.AddComponent<Button>(b => b.TargetGraphic = back);
        var msgRt = PageKit.Stretched(content.Node, "Msg");
        msgRt.OffsetMin = new Vector2(60, 20);
        msgRt.OffsetMax = new Vector2(-60, -20);
        var msg = PageKit.Text(msgRt, "", 26, Color.White);
        msg.RichText = true;
        msg.WordWrap = true;
        var hint = PageKit.At(content.Node, "TapHint", new Vector2(1, 0), new Vector2(-90, 18), new Vector2(160, 24));
        PageKit.Text(hint, ">>", 20, Colors.MidYellow);

        // The figure hangs on its own anchor because it must travel farther than the panel.
        // IntroGuide moves the anchor by twice the panel's y: closed, that is -340, so the figure
        // spans -180 to -10 and is out of sight. Moving with the panel, it would still reach up to
        // 160.
        var anchor = new Node("GuideAnchor", root.Node).AddComponent<RectTransform>();
        anchor.AnchorMin = Vector2.Zero;
        anchor.AnchorMax = new Vector2(1, 0);
        anchor.Pivot = new Vector2(0.5f, 0);
        anchor.SizeDelta = new Vector2(0, 0);
        var figure = new Node("GuideAnchorHorizontal", anchor.Node).AddComponent<RectTransform>();
        figure.AnchorMin = figure.AnchorMax = new Vector2(0.5f, 0);
        // The centred pivot lets IntroGuide mirror the figure by a negative x scale without
        // shifting it.
        figure.Pivot = new Vector2(0.5f, 0);
        figure.AnchoredPosition = new Vector2(0, PanelHeight - 10);
        figure.SizeDelta = new Vector2(110, 170);
        PaintGuy(figure.Node);
        return root.Node.AddComponent<IntroGuide>(g =>
        {
            g.msg = msg;
            g.button = button;
            g.content = content;
            g.guideAnchor = anchor;
            g.guideAnchorHorizontal = figure;
        });
    }

    // The guide "guy": jacket, head with cap, facing right (mirrored for the other direction).
    private static void PaintGuy(Node figure)
    {
        // Positions count from the figure's bottom left corner, with y going up.
        void Part(string name, float x, float y, float w, float h, Color c)
        {
            var rt = new Node(name, figure).AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(x, y);
            rt.SizeDelta = new Vector2(w, h);
            PageKit.Fill(rt, c);
        }
        // Later parts are drawn over earlier ones, so the order matters: the shirt needs the
        // jacket beneath it, and the eye the head.
        Part("Legs", 30, 0, 50, 40, new Color(40, 44, 70));
        Part("Jacket", 15, 40, 80, 70, new Color(60, 40, 30));
        Part("Shirt", 45, 50, 20, 55, new Color(200, 200, 210));
        Part("Head", 30, 110, 50, 45, new Color(230, 180, 140));
        Part("Eye", 64, 132, 8, 8, Color.Black);
        Part("Cap", 26, 148, 58, 16, new Color(180, 40, 40));
        Part("Brim", 70, 148, 28, 7, new Color(150, 30, 30));
    }
}
