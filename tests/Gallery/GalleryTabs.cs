using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;

namespace Gallery;

/// <summary>The tab bar over every screen; a tab replaces the screen below it.</summary>
internal sealed class GalleryTabs
{
    public static readonly string[] Names = ["logos", "toolkit", "scroll", "lists", "listbox", "dragdrop", "panels"];
    private readonly Runtime _runtime;
    private readonly bool _report;
    private readonly Node _bar;

    public GalleryTabs(Runtime runtime, bool report)
    {
        _runtime = runtime;
        _report = report;
        var canvas = new Node("Tabs").AddComponent<Canvas>(c => c.SortingOrder = 100);
        canvas.Node.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(1280, 720); s.MatchWidthOrHeight = 0.5f; });
        _bar = canvas.Node;
        var x = 1280f - Names.Length * 76 - 8;
        foreach (var name in Names)
        {
            var tab = GalleryScreen.Place(canvas.RectTransform, "Tab " + name, x, 688, 72, 26);
            tab.Node.AddComponent<Image>(i => { i.Sprite = GalleryScreen.TintableSprite; i.Type = ImageType.Sliced; i.Color = new Color(80, 90, 120); });
            var label = GalleryScreen.Text(tab, "Label", name, 0, 0, 72, 26, 14);
            label.Alignment = TextAnchor.MiddleCenter;
            var screen = name;
            tab.Node.AddComponent<Button>().OnClick.AddListener(() => Show(screen));
            x += 76;
        }
    }

    /// <summary>Where a tab sits on screen (window pixels, y down), for scripted clicks.</summary>
    public static Vector2 TabCentre(string name) => new(1280f - Names.Length * 76 - 8 + Array.IndexOf(Names, name) * 76 + 36, 720 - 701);

    public void Show(string name)
    {
        foreach (var root in _runtime.Scenes.ActiveScene.Roots.ToArray())
            if (root != _bar) Node.Destroy(root);
        _runtime.Routines.Start(BuildNextFrame(name));
    }

    // The old screen goes at the end of this frame; the new one is built in a clean frame.
    private System.Collections.IEnumerator BuildNextFrame(string name)
    {
        yield return null;
        Action<string> report = _report ? line => Console.WriteLine(line) : static _ => { };
        switch (name)
        {
            case "toolkit": GalleryScreen.Build(_runtime); break;
            case "scroll": WidgetScreens.Scroll(_runtime, report); break;
            case "lists": WidgetScreens.Lists(_runtime, report); break;
            case "listbox": WidgetScreens.ListBoxScreen(_runtime, report); break;
            case "dragdrop": WidgetScreens.DragDrop(_runtime, report); break;
            case "panels": WidgetScreens.Panels(_runtime, report); break;
            case "logos": LogoScreen.Build(_runtime, report); break;
        }
        // Two frames: laid out and drawn once before anyone looks.
        yield return null;
        yield return null;
        report("ready " + name);
    }
}
