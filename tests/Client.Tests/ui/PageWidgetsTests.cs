/*
 * Tests the small widgets pages are built from: title bar, toggles, footer button, button colours,
 * alpha threshold and the inline mesh effect. Nodes are assembled by hand, references are wired in
 * the AddComponent callback, and results are read from the components without stepping a frame.
 * The inline tests go round rendering altogether: Quad makes a mesh, InlineOn makes the effect,
 * and ModifyMesh is called on the two directly.
 */
using System.Numerics;
using Client.Tests.TestSupport;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;

namespace Client.Tests.ui;

public sealed class PageWidgetsTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Records the clicks instead of calling the base methods, so pressing a button does not
    /// navigate.
    /// </summary>
    private sealed class CountingPage : FullscreenWindow
    {
        public readonly List<string> Calls = new();
        public override void OnBackClick() => Calls.Add("back");
        public override void OnCloseClick() => Calls.Add("close");
    }

    [Fact]
    public void TheTitleBarCallsThePagesOwnBackAndCloseAndKeepsOneListener()
    {
        var node = new Node("page");
        var page = node.AddComponent<CountingPage>();
        var back = new Node("back", node).AddComponent<Button>();
        var home = new Node("home", node).AddComponent<Button>();
        var stale = 0;
        // Stands for a listener left from earlier use. The title bar must replace it: the press
        // may reach only the page, and one listener remains.
        back.OnClick.AddListener(() => stale++);
        var bar = node.AddComponent<TitleBar>(t =>
        {
            t.backButton = back;
            t.homeButton = home;
            t.title = new Node("title", node).AddComponent<Label>();
        });

        bar.SetBackAndHomeCallback(page);
        bar.SetTitle("Shop");
        back.Press();
        home.Press();

        Assert.Equal(["back", "close"], page.Calls);
        Assert.Equal(0, stale);
        Assert.Equal(1, back.OnClick.ListenerCount);
        Assert.Equal("Shop", bar.title!.Text);
    }

    /// <summary>
    /// Builds a toggle whose button starts with the off graphic as its target. The recorder
    /// subscribes after the component is set up, so anything raised during setup is not in the list
    /// and tests start from an empty one.
    /// </summary>
    private CustomToggle Toggle(bool isOn, List<bool> raised)
    {
        var node = new Node("toggle");
        var onGraphic = new Node("onG", node).AddComponent<Image>();
        var offGraphic = new Node("offG", node).AddComponent<Image>();
        var button = node.AddComponent<Button>(b => b.TargetGraphic = offGraphic);
        var toggle = node.AddComponent<CustomToggle>(t =>
        {
            t.button = button;
            t.onTargetGraphic = onGraphic;
            t.offTargetGraphic = offGraphic;
            t.isOn = isOn;
            t.onObjects.Add(new Node("onObj", node));
            t.offObjects.Add(new Node("offObj", node));
        });
        toggle.Toggled += raised.Add;
        return toggle;
    }

    [Fact]
    public void ACustomToggleSwitchesItsLookAndRaisesToggledOnlyOnAChange()
    {
        var raised = new List<bool>();
        var toggle = Toggle(isOn: false, raised);
        var colorsBefore = toggle.button!.Colors;

        // Setting the state it already has must neither raise the event nor recolour the button.
        toggle.SetOn(false);
        Assert.Empty(raised);
        Assert.Equal(colorsBefore.NormalColor, toggle.button.Colors.NormalColor);

        // Pressing goes through the toggle's own click handler, while the later Toggle call
        // switches it from code; both must change graphic objects and colours and raise the event
        // once.
        toggle.button.Press();
        Assert.Equal([true], raised);
        Assert.Same(toggle.onTargetGraphic, toggle.button.TargetGraphic);
        Assert.Equal((Colors.MidBlue, Colors.MidBlueDown), (toggle.button.Colors.NormalColor, toggle.button.Colors.PressedColor));
        Assert.Equal((true, false), (toggle.onObjects[0].ActiveSelf, toggle.offObjects[0].ActiveSelf));

        toggle.Toggle();
        Assert.Equal([true, false], raised);
        Assert.Equal(Colors.MidRed, toggle.button.Colors.HighlightedColor);
        Assert.Equal((false, true), (toggle.onObjects[0].ActiveSelf, toggle.offObjects[0].ActiveSelf));
    }

    /// <summary>
    /// The normal, highlighted and selected colours always follow the given one. The pressed colour
    /// becomes white's darker shade, LightGrey, only when asked for; otherwise it keeps the value
    /// read before the call. The disabled colour is set separately and leaves the others alone.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void EnabledColorsSetThePressedShadeOnlyWhenAsked(bool setPressed, bool expectDown)
    {
        var button = new Node("b").AddComponent<Button>();
        var pressed = button.Colors.PressedColor;
        var disabled = button.Colors.DisabledColor;

        button.SetEnabledColors(Colors.White, setPressed);

        var c = button.Colors;
        Assert.Equal((Colors.White, Colors.White, Colors.White), (c.NormalColor, c.HighlightedColor, c.SelectedColor));
        Assert.Equal(expectDown ? Colors.LightGrey : pressed, c.PressedColor);
        Assert.Equal(disabled, c.DisabledColor);
        button.SetDisabledColor(Colors.Red);
        Assert.Equal(Colors.Red, button.Colors.DisabledColor);
        Assert.Equal(Colors.White, button.Colors.NormalColor);
    }

    [Fact]
    public void AFooterButtonPlaysItsCallbackAloneAndColoursItsGraphics()
    {
        var node = new Node("footer");
        var button = node.AddComponent<Button>();
        var icon = new Node("icon", node).AddComponent<Image>();
        var overlay = new Node("locked", node, active: false);
        var footer = node.AddComponent<FooterButton>(fb =>
        {
            fb.button = button;
            fb.lockedOverlay = overlay;
            fb.graphicsToColor.Add(icon);
        });
        var calls = new List<string>();
        footer.SetButtonCallback(() => calls.Add("first"));
        // Setting a callback replaces the one before, so a press adds only "second".
        footer.SetButtonCallback(() => calls.Add("second"));

        button.Press();
        footer.SetColor(true);
        // Read before the next SetColor overwrites it, so both states can be compared at the end.
        var selected = icon.Color;
        footer.SetColor(false);
        footer.SetOverlayActive(true);

        Assert.Equal(["second"], calls);
        Assert.Equal((Colors.Yellow, Colors.White), (selected, icon.Color));
        Assert.True(overlay.ActiveSelf);
    }

    [Fact]
    public void AToggleColorTintFollowsItsToggle()
    {
        var node = new Node("t");
        var toggle = node.AddComponent<Toggle>(t => t.IsOn = true);
        var image = new Node("g", node).AddComponent<Image>();
        node.AddComponent<ToggleColorTint>(t =>
        {
            t.toggle = toggle;
            t.graphics = [image];
            t.onColor = Colors.MidGreen;
            t.offColor = Colors.Grey01;
        });
        // The tint is right as soon as the component is added, with no change of the toggle; the
        // next lines check that it also follows one.
        Assert.Equal(Colors.MidGreen, image.Color);
        toggle.IsOn = false;
        Assert.Equal(Colors.Grey01, image.Color);
    }

    [Fact]
    public void TheAlphaThresholdReachesTheImage()
    {
        var image = new Node("i").AddComponent<Image>();
        // The setter sits on a different node from the image, so it must work through its
        // reference.
        new Node("s").AddComponent<ImageAlphaRaycastThresholdSetter>(s =>
        {
            s.image = image;
            s.minimumAlphaThreshold = 0.4f;
        });
        Assert.Equal(0.4f, image.AlphaHitTestMinimumThreshold);
    }

    /// <summary>
    /// The rectangle is 100 by 50, the same size as the mesh from Quad, so insets in units can be
    /// checked directly against vertex positions.
    /// </summary>
    private static Inline InlineOn(Vector4 insets, bool highPrecision)
    {
        var canvas = new Node("canvas").AddComponent<Canvas>();
        var node = new Node("graphic", canvas.Node);
        node.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(100, 50));
        node.AddComponent<Image>();
        return node.AddComponent<Inline>(i =>
        {
            i.effectDistanceValues = insets;
            i.effectColor = Colors.Black;
            i.highPrecisionInline = highPrecision;
        });
    }

    /// <summary>
    /// One quad of six vertices centred on the origin, spanning -50 to 50 in x and -25 to 25 in y.
    /// </summary>
    private static VertexHelper Quad(Color color)
    {
        var vh = new VertexHelper();
        vh.AddQuad(new Rect(-50, -25, 100, 50), new Rect(0, 0, 1, 1), color);
        return vh;
    }

    /// <summary>
    /// The effect doubles the six vertices to twelve. The first six are the original shape in the
    /// effect colour, and the last six are a copy in the old colour drawn over it, so the effect
    /// colour shows only where the copy is inset. With zero insets the positions match and nothing
    /// shows.
    /// </summary>
    [Fact]
    public void AnInlineWithoutInsetsCoversTheRecolouredMeshWithAnUnchangedCopy()
    {
        var vh = Quad(Colors.Gold);
        InlineOn(Vector4.Zero, highPrecision: false).ModifyMesh(vh);

        var v = vh.Vertices;
        Assert.Equal(12, v.Count);
        Assert.All(v.Take(6), x => Assert.Equal(Colors.Black, x.Color));
        Assert.All(v.Skip(6), x => Assert.Equal(Colors.Gold, x.Color));
        Assert.Equal(v.Take(6).Select(x => x.Position), v.Skip(6).Select(x => x.Position));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnInlineMovesTheCopyInwardsByEachEdgesInset(bool highPrecision)
    {
        var vh = Quad(Colors.Gold);
        // Right 4, top 3, left 2, bottom 1.
        InlineOn(new Vector4(4, 3, 2, 1), highPrecision).ModifyMesh(vh);

        // Skips the recoloured outer quad. The copy's edges are then -50 + 2 = -48 on the left, 50
        // - 4 = 46 on the right, -25 + 1 = -24 at the bottom and 25 - 3 = 22 at the top, the same
        // in both precision modes.
        var inner = vh.Vertices.Skip(6).Select(x => x.Position).ToArray();
        Assert.Equal(-48, inner.Min(p => p.X), 3);
        Assert.Equal(46, inner.Max(p => p.X), 3);
        Assert.Equal(-24, inner.Min(p => p.Y), 3);
        Assert.Equal(22, inner.Max(p => p.Y), 3);
        // The signed normal is used exactly when high precision is off.
        Assert.True(InlineOn(Vector4.Zero, highPrecision).UseSignedNormal == !highPrecision);
    }
}
