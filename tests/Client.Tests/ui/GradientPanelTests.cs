/*
 * Tests gradient and border materials by reading what the headless graphics backend recorded.
 * Screen supplies a fixture and a canvas, Panel adds a sized rectangle, and a graphic on it sends
 * its colours and size to a material. The values reach the recorded shader passes only when a
 * frame is stepped, while properties such as Color can be read at once. Each test disposes the
 * fixture it got from Screen.
 */
using System.Numerics;
using Client.Tests.TestSupport;
using Engine;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;

namespace Client.Tests.ui;

public sealed class GradientPanelTests
{
    /// <summary>
    /// With both anchors at the same point, the size delta is the panel's actual size, so the
    /// default panel must draw with a _Width of 200.
    /// </summary>
    private static RectTransform Panel(Node parent, float w = 200, float h = 100)
    {
        var rt = new Node("Panel", parent).AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// The caller owns the returned fixture and must dispose it, which the tests do by binding it
    /// to a using variable.
    /// </summary>
    private static (ClientFixture F, Node Canvas) Screen()
    {
        var f = new ClientFixture();
        return (f, new Node("Canvas").AddComponent<Canvas>().Node);
    }

    /// <summary>
    /// Single throws unless exactly one pass was drawn, so this works only with one gradient on the
    /// canvas. After many steps there is still one, since the list holds just the latest frame.
    /// </summary>
    private static IReadOnlyDictionary<string, object> Drawn(ClientFixture f) => f.Backend.Graphics.ShaderPasses.Single();

    [Fact]
    public void AGradientGraphicDrawsOneQuadWithItsOwnMaterialAndNoBorder()
    {
        var (f, canvas) = Screen();
        using var _ = f;
        var g = Panel(canvas).Node.AddComponent<GradientGraphic>(x => x.SetGradientColors(Colors.MidBlue, Colors.Blue));
        var other = Panel(canvas).Node.AddComponent<GradientGraphic>();
        f.Step();
        // Separate materials matter because colours and size are material values: a shared one
        // would make both panels look like the last one set.
        Assert.NotSame(g.Material, other.Material);
        Assert.Equal(2, f.Backend.Graphics.ShaderPasses.Count);
        var drawn = f.Backend.Graphics.ShaderPasses[0];
        Assert.Equal(Colors.MidBlue, drawn["_Color1"]);
        Assert.Equal(Colors.Blue, drawn["_Color2"]);
        Assert.Equal(0f, drawn["_BorderWidth"]);
        Assert.Equal(Color.Clear, drawn["_BorderColor"]);
        Assert.Equal(200f, drawn["_Width"]);
        Assert.Equal(15f, drawn["_CornerRoundness"]);
        Assert.Equal(30f, drawn["_GradientStrength"]);
        var quad = f.Backend.Graphics.Commands.First(c => c.Kind == DrawKind.Triangles);
        Assert.Equal(6, quad.Codepoint);
        Assert.Equal(Color.White, quad.Color); // the colours come from the material
    }

    [Fact]
    public void AResizedGraphicTellsItsMaterial()
    {
        var (f, canvas) = Screen();
        using var _ = f;
        var rt = Panel(canvas);
        var g = rt.Node.AddComponent<GradientGraphic>();
        f.Step();
        // The first step has already rendered the old size, so the new values can only come from
        // the resize reaching the existing material.
        rt.SizeDelta = new Vector2(320, 90);
        f.Step(2);
        Assert.Equal(320f, g.Material!.GetFloat("_Width"));
        Assert.Equal(90f, g.Material.GetFloat("_Height"));
    }

    public static TheoryData<Color, Color, Color> Fades => new()
    {
        { Colors.MidBlue, Colors.MidBlue, Colors.Blue },     // a palette tint becomes its gradient pair
        { Colors.MidGreen, Colors.MidGreen, Colors.Green },
        { new Color(10, 20, 30), new Color(10, 20, 30), new Color(10, 20, 30) }, // any other colour a flat pair
    };

    [Theory, MemberData(nameof(Fades))]
    public void CrossFadingGoesToThePalettesGradientPair(Color target, Color first, Color second)
    {
        var (f, canvas) = Screen();
        using var _ = f;
        var g = Panel(canvas).Node.AddComponent<GradientGraphic>(x => x.SetGradientColors(Color.Black, Color.Black));
        f.Step();
        g.CrossFadeColor(target, 0.5f, true, true);
        // 15 frames of 1/60 s are 0.25 s, half of the 0.5 s fade, so the colour must lie strictly
        // between start and target. The 30 frames after that bring the total to 0.75 s, past the
        // end.
        f.Step(15, 1f / 60f);
        var mid = (Color)Drawn(f)["_Color1"];
        Assert.NotEqual(Color.Black, mid);
        Assert.NotEqual(first, mid);
        f.Step(30, 1f / 60f);
        Assert.Equal(first, Drawn(f)["_Color1"]);
        Assert.Equal(second, Drawn(f)["_Color2"]);
    }

    /// <summary>
    /// No frame is stepped in this test, so a fade that waited for an update would leave the old
    /// colours and fail.
    /// </summary>
    [Fact]
    public void AFadeOfNoDurationOrOnAnInactiveGraphicIsImmediate()
    {
        var (f, canvas) = Screen();
        using var _ = f;
        var g = Panel(canvas).Node.AddComponent<GradientGraphic>();
        g.CrossFadeColor(Colors.MidBlue, 0, true, true);
        Assert.Equal((Colors.MidBlue, Colors.Blue), (g.Color, g.Color2));
        g.Node.SetActive(false);
        g.CrossFadeColor(Colors.MidGreen, 1, true, true);
        Assert.Equal((Colors.MidGreen, Colors.Green), (g.Color, g.Color2));
        // With neither alpha nor RGB to be faded, the call changes nothing.
        g.CrossFadeColor(Colors.MidRed, 1, true, useAlpha: false, useRgb: false);
        Assert.Equal(Colors.MidGreen, g.Color);
    }

    /// <summary>
    /// Interrupts a fade to white partway and turns it back to black. One frame later red must be
    /// at least 1 and no more than the value reached: a restart from white would exceed it, a jump
    /// to the target would give 0.
    /// </summary>
    [Fact]
    public void ASecondFadeStartsFromTheColoursReached()
    {
        var (f, canvas) = Screen();
        using var _ = f;
        var g = Panel(canvas).Node.AddComponent<GradientGraphic>(x => x.SetGradientColors(Color.Black, Color.Black));
        f.Step();
        g.CrossFadeColor(Color.White, 1f, false, true);
        f.Step(30);
        var reached = g.Color;
        g.CrossFadeColor(Color.Black, 1f, false, true);
        f.Step();
        Assert.InRange((int)g.Color.R, 1, reached.R);
        f.Step(70);
        Assert.Equal(Color.Black, g.Color);
    }

    /// <summary>
    /// Setting a colour while minimised is dropped, not queued: after the window is restored, the
    /// next frame still draws the earlier pair.
    /// </summary>
    [Fact]
    public void ColoursSetWhileTheWindowIsMinimisedAreIgnoredForGood()
    {
        var (f, canvas) = Screen();
        using var _ = f;
        var g = Panel(canvas).Node.AddComponent<GradientGraphic>(x => x.SetGradientColors(Colors.MidBlue, Colors.Blue));
        f.Backend.Window.IsMinimized = true;
        g.Color = Colors.Red;
        g.Color2 = Colors.Red;
        f.Backend.Window.IsMinimized = false;
        f.Step();
        Assert.Equal(Colors.MidBlue, Drawn(f)["_Color1"]);
        Assert.Equal(Colors.Blue, Drawn(f)["_Color2"]);
    }

    [Fact]
    public void BorderAndGradientGivesAnImageItsOwnMaterialWithTheValuesSetBeforeItsFirstRender()
    {
        var (f, canvas) = Screen();
        using var _ = f;
        var image = Panel(canvas, 120, 60).Node.AddComponent<Image>();
        var bg = image.Node.AddComponent<BorderAndGradient>(b => { b.image = image; b.border = 3; });
        // Both colours are set before any frame has run, so the component has to keep them until
        // the material is in use. A background colour fills both gradient ends, which is why
        // _Color1 and _Color2 are equal below.
        bg.SetBackgroundColor(Colors.MidGreen);
        bg.SetBorderColor(Colors.Gold);
        var second = Panel(canvas).Node.AddComponent<Image>();
        second.Node.AddComponent<BorderAndGradient>(b => b.image = second);
        f.Step();
        var drawn = f.Backend.Graphics.ShaderPasses[0];
        Assert.Equal(Colors.MidGreen, drawn["_Color1"]);
        Assert.Equal(Colors.MidGreen, drawn["_Color2"]);
        Assert.Equal(Colors.Gold, drawn["_BorderColor"]);
        Assert.Equal(3f, drawn["_BorderWidth"]);
        Assert.Equal(120f, drawn["_Width"]);
        Assert.Equal(60f, drawn["_Height"]);
        // The second image was given no colours, so white here shows that the first one's green
        // did not leak into it.
        Assert.Equal(Color.White, f.Backend.Graphics.ShaderPasses[1]["_Color1"]);
        bg.SetGradientColors(Colors.MidRed, Colors.Red);
        f.Step();
        Assert.Equal(Colors.Red, f.Backend.Graphics.ShaderPasses[0]["_Color2"]);
    }

    /// <summary>
    /// Recolouring the copy must leave the source's material alone. The source is rendered first,
    /// so its material already exists when it is copied.
    /// </summary>
    [Fact]
    public void ACopiedPanelHasAMaterialOfItsOwn()
    {
        var (f, canvas) = Screen();
        using var _ = f;
        var g = Panel(canvas).Node.AddComponent<GradientGraphic>(x => x.SetGradientColors(Colors.MidBlue, Colors.Blue));
        f.Step();
        var copy = NodeCopy.Instantiate(g, canvas);
        copy.SetGradientColors(Colors.MidRed, Colors.Red);
        Assert.NotSame(g.Material, copy.Material);
        Assert.Equal(Colors.MidBlue, g.Material!.GetColor("_Color1"));
        Assert.Equal(Colors.MidRed, copy.Material!.GetColor("_Color1"));
    }
}
