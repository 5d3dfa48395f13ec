/*
 * Assembles the node tree of the loading overlay in code and hands its parts to a LoadingScreen
 * component. The root carries the canvas, the CanvasGroup that fades everything and the component
 * itself; the Visuals child holds all that is drawn, so it can stay off during the fade-in delay
 * while the root is already active. Build does not register the screen; that takes a call to
 * LoadingScreen.Init.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;

namespace tolvApp.app.ui;

/// <summary>Builds the loading overlay: a dark screen with a caption, a progress bar and its percentage.</summary>
public static class LoadingScreenBuilder
{
    public const int SortingOrder = 900;
    public static readonly Color BarTrack = new(52, 56, 72);
    public static readonly Color BarFill = PageKit.Accent;

    /// <summary>The overlay's object starts inactive; <see cref="LoadingScreen.Show"/> brings it up.</summary>
    public static LoadingScreen Build(Node? parent = null)
    {
        var canvas = PageKit.RootCanvas("LoadingScreen", SortingOrder, parent, active: false);
        var root = canvas.Node;
        // Starting at 0 makes the first delayed Show wait out the fade delay, since FadeIn skips
        // it at any other opacity.
        var group = root.AddComponent<CanvasGroup>(g => g.Alpha = 0f);

        var visuals = PageKit.Stretched(root, "Visuals", active: false);
        // The overlay swallows every press while it is up.
        PageKit.Fill(visuals, PageKit.Backdrop, raycast: true);
        var road = PageKit.At(visuals.Node, "Road", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(2400, 120));
        // Replaces the fixed width given above: anchored to both side edges with a width delta of
        // 0, the road is as wide as its parent and stays 120 high.
        road.AnchorMin = new Vector2(0, 0.5f);
        road.AnchorMax = new Vector2(1, 0.5f);
        road.SizeDelta = new Vector2(0, 120);
        PageKit.Fill(road, new Color(32, 34, 42));
        for (var i = 0; i < 8; i++)
        {
            // Centres the dashes in eight equal slots, from 0.0625 for the first to 0.9375 for the
            // last.
            var dash = PageKit.At(road.Node, "Dash" + i, new Vector2((i + 0.5f) / 8f, 0.5f), Vector2.Zero, new Vector2(70, 8));
            PageKit.Fill(dash, new Color(96, 92, 70));
        }

        var caption = PageKit.At(visuals.Node, "Caption", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(900, 60));
        var txtLoading = PageKit.Text(caption, LoadingScreen.LoadingCaption, 40, PageKit.TextColor);

        var bar = PageKit.At(visuals.Node, "Bar", new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(720, 28));
        PageKit.Fill(bar, BarTrack);
        var fill = new Node("Fill", bar.Node).AddComponent<RectTransform>();
        fill.AnchorMin = Vector2.Zero;
        // Both anchors at x = 0 and no size delta give the fill zero width, matching the slider's
        // start value of 0.
        fill.AnchorMax = new Vector2(0, 1);
        fill.SizeDelta = Vector2.Zero;
        PageKit.Fill(fill, BarFill);
        var slider = bar.Node.AddComponent<Slider>(s =>
        {
            s.FillRect = fill;
            s.Interactable = false;
            s.Transition = SelectableTransition.None; // keeps the track its own colour while not interactable
            s.MinValue = 0;
            s.MaxValue = 1;
            s.SetValueWithoutNotify(0);
        });

        var percent = PageKit.At(visuals.Node, "Percent", new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(300, 44));
        var txtProgress = PageKit.Text(percent, "0 %", 28, PageKit.MutedText);

        var screen = root.AddComponent<LoadingScreen>();
        // LoadingScreen skips parts that are null, so a reference left out here shows up as a
        // missing effect, not as an exception.
        screen.visualsContent = visuals.Node;
        screen.txtLoading = txtLoading;
        screen.txtProgress = txtProgress;
        screen.slider = slider;
        screen.canvasGroup = group;
        return screen;
    }
}
