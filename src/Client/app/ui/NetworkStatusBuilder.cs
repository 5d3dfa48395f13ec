/*
 * Creates the canvas with the slow-connection and no-connection badges and wires them into a
 * NetworkStatus component. The captions are looked up once, while building. Watching begins only
 * when NetworkStatus.Init is called, which Build leaves to its caller.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;

namespace tolvApp.app.ui;

/// <summary>Builds the two connection indicators in the top-right corner, above every other screen.</summary>
public static class NetworkStatusBuilder
{
    public const int SortingOrder = 950;
    public static readonly Color SlowColor = new(222, 170, 40);
    public static readonly Color NoConnectionColor = new(200, 50, 50);

    public static NetworkStatus Build(Node? parent = null)
    {
        var canvas = PageKit.RootCanvas("NetworkStatus", SortingOrder, parent);
        var status = canvas.Node.AddComponent<NetworkStatus>();
        status.slowConnection = Badge(canvas.Node, "SlowConnection", PageKit.Localized("connection.slow"), SlowColor, -90);
        status.noConnection = Badge(canvas.Node, "NoConnection", PageKit.Localized("connection.none"), NoConnectionColor, -34);
        return status;
    }

    // Stacked, since both can be up at once: a tick never hides the slow one.
    private static Node Badge(Node parent, string name, string caption, Color color, float y)
    {
        // Anchored to the top-right corner. The offsets -34 and -90 lie 56 apart, which leaves a
        // gap of 8 between badges 48 high.
        var rt = PageKit.At(parent, name, Vector2.One, new Vector2(-150, y), new Vector2(280, 48));
        PageKit.Fill(rt, color);
        var dot = PageKit.At(rt.Node, "Dot", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(16, 16));
        PageKit.Fill(dot, Color.White);
        var label = PageKit.Stretched(rt.Node, "Caption");
        // Indents the text so it starts to the right of the dot.
        label.OffsetMin = new Vector2(44, 0);
        PageKit.Text(label, caption, 22, Color.White, TextAnchor.MiddleLeft);
        // Starts hidden; NetworkStatus switches it on.
        rt.Node.SetActive(false);
        return rt.Node;
    }
}
