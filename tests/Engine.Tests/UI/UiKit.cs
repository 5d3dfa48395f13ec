/*
 * Gives UI tests a running engine, a canvas to hang widgets on and simulated mouse gestures. Tests
 * place nodes under Root with Rect or Button, then call gestures, which feed the headless input
 * and run at least one frame, so the effects can be checked on return. Disposing the kit disposes
 * the engine fixture, so a test should hold it in a using declaration.
 */
using System.Numerics;
using Engine.Backends;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless runtime with a screen canvas, node builders and pointer gestures in UI (y-up) coordinates.</summary>
public sealed class UiKit : IDisposable
{
    public UiKit(int width = 800, int height = 600)
    {
        Fixture = new EngineFixture(width, height);
        CanvasNode = new Node("Canvas");
        Canvas = CanvasNode.AddComponent<Canvas>();
        Root = Canvas.RectTransform;
    }

    public EngineFixture Fixture { get; }
    public Node CanvasNode { get; }
    public Canvas Canvas { get; }
    public RectTransform Root { get; }
    public HeadlessInput Input => Fixture.Backend.Input;
    public HeadlessGraphics Graphics => Fixture.Backend.Graphics;
    public int Height => Fixture.Backend.Window.Height;

    public void Step(int frames = 1) => Fixture.Step(frames);

    /// <summary>A node with a rectangle of the given size; <paramref name="min"/> is its bottom-left corner in the parent (anchors bottom-left).</summary>
    public static RectTransform Rect(string name, Node parent, Vector2 min, Vector2 size)
    {
        var node = new Node(name, parent);
        var rt = node.AddComponent<RectTransform>();
        // Coinciding anchors make SizeDelta the actual size, and the zero pivot makes
        // AnchoredPosition the bottom-left corner.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = min;
        rt.SizeDelta = size;
        return rt;
    }

    public static RectTransform Rect(string name, RectTransform parent, float x, float y, float w, float h) =>
        Rect(name, parent.Node, new Vector2(x, y), new Vector2(w, h));

    public static (Button Button, Image Image) Button(string name, RectTransform parent, float x, float y, float w, float h, List<string>? clicks = null)
    {
        var rt = Rect(name, parent, x, y, w, h);
        var image = rt.Node.AddComponent<Image>();
        var button = rt.Node.AddComponent<Button>();
        if (clicks != null) button.OnClick.AddListener(() => clicks.Add(name));
        return (button, image);
    }

    /// <summary>
    /// The backend's y axis points down from the top, so at height 600 a UI point at y 140 becomes
    /// 460.
    /// </summary>
    private Vector2 ToBackend(Vector2 p) => new(p.X, Height - p.Y);

    public void MoveTo(Vector2 p)
    {
        Input.MoveMouse(ToBackend(p));
        Step();
    }

    public void Press(Vector2 p)
    {
        // Move and press fall in the same frame, so call MoveTo first if a test needs a hover
        // frame before the press.
        Input.MoveMouse(ToBackend(p));
        Input.PressMouse();
        Step();
    }

    public void Release()
    {
        Input.ReleaseMouse();
        Step();
    }

    /// <summary>
    /// Press and release run in separate frames, so a click takes two.
    /// </summary>
    public void Click(Vector2 p)
    {
        Press(p);
        Release();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/> and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Press(from);
        // The cast avoids integer division, which would give 0 until the last step. The last pass
        // has a factor of 1 and reaches `to` itself.
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }

    public void Dispose()
    {
        Fixture.Dispose();
    }
}
