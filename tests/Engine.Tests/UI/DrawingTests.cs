/*
 * Checks what the UI draws by reading the list of commands that the headless graphics records. A
 * test builds a small tree under the UiKit canvas, steps the kit to lay out and draw a frame, then
 * filters the commands by kind and compares rectangles, colours, order or counts. Layout
 * coordinates run upwards from the bottom left, while recorded rectangles run downwards from the
 * top, so on a screen 600 high a box at y with height h is expected at 600 - y - h. Later classes
 * use the same method for render targets, mesh modifiers and nested canvases.
 */
using System.Numerics;
using Engine.Backends;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawingTests
{
    /// <summary>
    /// Copies the matching commands into a new list. The recording covers the latest frame, so it
    /// has to be called again after another Step.
    /// </summary>
    private static List<DrawCommand> Of(UiKit kit, DrawKind kind) => kit.Graphics.Commands.Where(c => c.Kind == kind).ToList();

    [Fact]
    public void NineSliceKeepsCornersAndStretchesTheMiddle()
    {
        using var kit = new UiKit(800, 600);
        var tex = kit.Graphics.CreateTexture(30, 30, default);
        var image = UiKit.Rect("Panel", kit.Root, 100, 100, 200, 100).Node.AddComponent<Image>(i =>
        {
            i.Sprite = new Sprite(tex, border: new Vector4(10, 10, 10, 10));
            i.Type = ImageType.Sliced;
        });
        kit.Step();
        var parts = Of(kit, DrawKind.Texture);
        // Three columns by three rows. With borders of 10 the corners stay 10 by 10, and the
        // middle takes the rest: 200 - 20 = 180 wide and 100 - 20 = 80 high.
        Assert.Equal(9, parts.Count);
        // Target pixels are y down: the panel spans y 400..500.
        Assert.Contains(parts, p => p.Rect == new Rect(100, 400, 10, 10));
        Assert.Contains(parts, p => p.Rect == new Rect(110, 410, 180, 80));
        Assert.Contains(parts, p => p.Rect == new Rect(290, 490, 10, 10));
        // Without its centre the panel keeps the eight border pieces.
        image.FillCenter = false;
        kit.Step();
        Assert.Equal(8, Of(kit, DrawKind.Texture).Count);
    }

    /// <summary>
    /// Origin 0 is the left or the bottom edge, 1 the right or the top. The bar covers pixels 400
    /// to 500, so half of it from the bottom starts at y 450, and half from the top at 400.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 100, 400, 50, 100)]
    [InlineData(FillMethod.Horizontal, 1, 150, 400, 50, 100)]
    [InlineData(FillMethod.Vertical, 0, 100, 450, 100, 50)]
    [InlineData(FillMethod.Vertical, 1, 100, 400, 100, 50)]
    public void FilledBarsCropFromTheirOrigin(FillMethod method, int origin, float x, float y, float w, float h)
    {
        using var kit = new UiKit(800, 600);
        UiKit.Rect("Bar", kit.Root, 100, 100, 100, 100).Node.AddComponent<Image>(i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = method;
            i.FillOrigin = origin;
            i.FillAmount = 0.5f;
        });
        kit.Step();
        Assert.Equal(new Rect(x, y, w, h), Of(kit, DrawKind.FillRect).Single().Rect);
    }

    [Fact]
    public void RadialFillDrawsTriangles()
    {
        using var kit = new UiKit(800, 600);
        var image = UiKit.Rect("Timer", kit.Root, 100, 100, 100, 100).Node.AddComponent<Image>(i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            i.FillOrigin = FillOrigin.RadialTop;
            i.FillAmount = 0.25f;
        });
        kit.Step();
        var tri = Of(kit, DrawKind.Triangles).Single();
        // A clockwise quarter from the top covers the top-right quadrant.
        Assert.Equal(new Rect(150, 400, 50, 50), tri.Rect);
        // A full circle has to cover the whole box again, with no gap where the sweep closes.
        image.FillAmount = 1;
        kit.Step();
        Assert.Equal(new Rect(100, 400, 100, 100), Of(kit, DrawKind.Triangles).Single().Rect);
    }

    /// <summary>
    /// Lifts each vertex by 10 layout units, which shows as 10 pixels less in the recorded y.
    /// </summary>
    private sealed class Wobble : Component, IMeshModifier
    {
        public void ModifyMesh(VertexHelper vh)
        {
            for (var i = 0; i < vh.CurrentVertCount; i++)
            {
                var v = vh.GetVertex(i);
                v.Position += new Vector2(0, 10);
                vh.SetVertex(i, v);
            }
        }
    }

    [Fact]
    public void MeshModifierRewritesTheVertexStream()
    {
        using var kit = new UiKit(800, 600);
        var rt = UiKit.Rect("G", kit.Root, 100, 100, 50, 50);
        rt.Node.AddComponent<Image>();
        rt.Node.AddComponent<Wobble>();
        kit.Step();
        // An image with a modifier is drawn as triangles and not as a plain rectangle, because its
        // vertices may have gone anywhere.
        var tri = Of(kit, DrawKind.Triangles).Single();
        // Unmodified, the box would start at 600 - 100 - 50 = 450; the lift takes it to 440.
        Assert.Equal(new Rect(100, 440, 50, 50), tri.Rect);
        // For triangles this field carries the number of indices: two triangles for one quad make
        // 6.
        Assert.Equal(6, tri.Codepoint);
    }

    [Fact]
    public void MasksNestByIntersectionAndCullHiddenGraphics()
    {
        using var kit = new UiKit(800, 600);
        var outer = UiKit.Rect("Outer", kit.Root, 0, 0, 400, 400);
        outer.Node.AddComponent<RectMask2D>();
        var inner = UiKit.Rect("Inner", outer, 200, 200, 400, 400);
        inner.Node.AddComponent<RectMask2D>();
        UiKit.Rect("Seen", inner, 0, 0, 50, 50).Node.AddComponent<Image>();
        UiKit.Rect("Hidden", inner, 300, 300, 50, 50).Node.AddComponent<Image>();
        kit.Step();
        var clips = Of(kit, DrawKind.PushClip);
        Assert.Equal(2, clips.Count);
        // The inner mask spans 200 to 600 in both directions and the outer one ends at 400, so 200
        // to 400 is left.
        Assert.Equal(new Rect(200, 200, 200, 200), clips[1].Rect); // y down: 600 - 400
        // The hidden image begins at 200 + 300 = 500, outside the clip, and is not drawn at all.
        Assert.Single(Of(kit, DrawKind.FillRect));
        // A push without its pop would leave later graphics clipped.
        Assert.Equal(2, Of(kit, DrawKind.PopClip).Count);
    }

    [Fact]
    public void CanvasesDrawBySortingOrderThenHierarchy()
    {
        using var kit = new UiKit(800, 600);
        kit.Canvas.SortingOrder = 10;
        // The red value serves as a label by which the drawn rectangles are told apart below.
        UiKit.Rect("A", kit.Root, 0, 0, 10, 10).Node.AddComponent<Image>(i => i.Color = new Color(1, 0, 0));
        UiKit.Rect("B", kit.Root, 0, 0, 10, 10).Node.AddComponent<Image>(i => i.Color = new Color(2, 0, 0));
        var low = new Node("Low").AddComponent<Canvas>(c => c.SortingOrder = -1);
        UiKit.Rect("C", low.RectTransform, 0, 0, 10, 10).Node.AddComponent<Image>(i => i.Color = new Color(3, 0, 0));
        kit.Step();
        // The canvas with order -1 draws first although it was created last; inside one canvas the
        // earlier sibling comes first.
        Assert.Equal([3, 1, 2], Of(kit, DrawKind.FillRect).Select(c => (int)c.Color.R));
    }

    [Fact]
    public void RenderTextureCanvasDrawsIntoItsTarget()
    {
        using var kit = new UiKit(800, 600);
        var target = kit.Graphics.CreateRenderTexture(64, 32);
        var rtCanvas = new Node("Offscreen").AddComponent<Canvas>(c => { c.RenderMode = CanvasRenderMode.RenderTexture; c.TargetTexture = target; });
        UiKit.Rect("Dot", rtCanvas.RectTransform, 0, 0, 8, 8).Node.AddComponent<Image>();
        // Shows the target's texture on the main canvas, so the frame both fills the target and
        // uses it.
        UiKit.Rect("Show", kit.Root, 0, 0, 64, 32).Node.AddComponent<Image>(i => i.Sprite = new Sprite(target.Texture));
        kit.Step();
        var cmds = kit.Graphics.Commands;
        var begin = cmds.ToList().FindIndex(c => c.Kind == DrawKind.BeginTarget);
        var end = cmds.ToList().FindIndex(c => c.Kind == DrawKind.EndTarget);
        Assert.True(begin >= 0 && end > begin);
        // The dot lies at the bottom of a texture 32 high, so its y is 32 - 8 = 24, counted in the
        // texture and not on the screen.
        Assert.Equal(new Rect(0, 24, 8, 8), cmds[begin + 1].Rect); // the texture's own y-down pixels
        // The texture is used only after its target is finished; otherwise the screen would show
        // the content of an earlier frame.
        Assert.Contains(cmds.Skip(end), c => c.Kind == DrawKind.Texture && c.TextureId == target.Texture.Id);
    }

    [Fact]
    public void WorldSpaceCanvasFollowsItsProjectedPosition()
    {
        using var kit = new UiKit(800, 600);
        var world = new Node("Tag");
        world.LocalPosition = new Vector3(5, 0, 0);
        var c = world.AddComponent<Canvas>(cv =>
        {
            cv.RenderMode = CanvasRenderMode.WorldSpace;
            // The projection is supplied by the test, so no camera is needed.
            cv.WorldToScreen = p => new Vector3(p.X * 100, 300, 1); // x 5 -> 500
        });
        c.RectTransform.SizeDelta = new Vector2(40, 20);
        c.Node.AddComponent<Image>();
        kit.Step();
        // The canvas is centred on the projected point (500, 300): 500 - 20 = 480 and 600 - 300 -
        // 10 = 290.
        Assert.Equal(new Rect(480, 290, 40, 20), Of(kit, DrawKind.FillRect).Single().Rect);
        // A null from the projection means there is no place on the screen, and the canvas is
        // skipped for that frame.
        c.WorldToScreen = _ => null; // behind the camera
        kit.Step();
        Assert.Empty(Of(kit, DrawKind.FillRect));
    }

    [Fact]
    public void CanvasGroupAlphaAndCrossFadeMultiply()
    {
        using var kit = new UiKit(800, 600);
        var panel = UiKit.Rect("P", kit.Root, 0, 0, 100, 100);
        panel.Node.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var image = UiKit.Rect("I", panel, 0, 0, 10, 10).Node.AddComponent<Image>();
        kit.Step();
        // Half of 255 is 127.5, which is cut to 127.
        Assert.Equal(127, Of(kit, DrawKind.FillRect).Single().Color.A);
        image.CrossFadeColor(new Color(0, 0, 0), 1f, true, false);
        kit.Step(30);
        var mid = Of(kit, DrawKind.FillRect).Single().Color;
        // About halfway through the fade from white to black. The range is wide so that a frame
        // more or less does not matter.
        Assert.InRange((int)mid.R, 100, 155);
        kit.Step(40);
        Assert.Equal(0, Of(kit, DrawKind.FillRect).Single().Color.R);
    }

    [Fact]
    public void MaterialPropertiesAreSetAroundTheGraphic()
    {
        using var kit = new UiKit(800, 600);
        var shader = kit.Graphics.CreateShader(null, "void main(){}");
        var mat = new Material(shader);
        mat.SetFloat("_Amount", 0.5f);
        mat.SetColor("_Tint", Color.Red);
        UiKit.Rect("I", kit.Root, 0, 0, 10, 10).Node.AddComponent<Image>(i => i.Material = mat);
        kit.Step();
        // The shader has to be switched on before the graphic and off straight after it, or later
        // graphics would be drawn with it as well. The frame's Clear is left out of the
        // comparison.
        Assert.Equal([DrawKind.BeginShader, DrawKind.FillRect, DrawKind.EndShader],
            kit.Graphics.Commands.Where(c => c.Kind != DrawKind.Clear).Select(c => c.Kind));
        // The recording files a value under the shader's id and the property name.
        Assert.Equal(0.5f, kit.Graphics.ShaderValues[shader.Id + ":_Amount"]);
    }
}

public class RenderTargetTests
{
    [Fact]
    public void OnDemandTargetDrawsOnceAfterEachRequestAndNestedCanvasesDoNotClearIt()
    {
        using var kit = new UiKit(800, 600);
        var target = kit.Graphics.CreateRenderTexture(64, 64);
        // With RenderEveryFrame off, the canvas draws when a render is due: once at the start, and
        // afterwards only on request.
        var c = new Node("Offscreen").AddComponent<Canvas>(x => { x.RenderMode = CanvasRenderMode.RenderTexture; x.TargetTexture = target; x.RenderEveryFrame = false; });
        UiKit.Rect("A", c.RectTransform, 0, 0, 8, 8).Node.AddComponent<Image>();
        var nested = UiKit.Rect("Nested", c.RectTransform, 0, 0, 8, 8);
        nested.Node.AddComponent<Canvas>(x => { x.OverrideSorting = true; x.SortingOrder = 5; });
        nested.Node.AddComponent<Image>();
        kit.Step();
        var begins = kit.Graphics.Commands.Where(d => d.Kind == Engine.Backends.Headless.DrawKind.BeginTarget).ToList();
        // The outer and the nested canvas each open the target. Only the first may clear it, or
        // the second would wipe what the first has drawn.
        Assert.Equal(2, begins.Count);
        Assert.Equal(0f, begins[0].Size);  // cleared
        Assert.Equal(-1f, begins[1].Size); // kept
        kit.Step();
        // Nothing was requested since the last frame, so the target is left alone and keeps its
        // content.
        Assert.DoesNotContain(kit.Graphics.Commands, d => d.Kind == Engine.Backends.Headless.DrawKind.BeginTarget);
        c.RequestRender();
        kit.Step();
        Assert.Equal(2, kit.Graphics.Commands.Count(d => d.Kind == Engine.Backends.Headless.DrawKind.BeginTarget));
    }

    [Fact]
    public void PoolReusesTexturesOfTheSameSize()
    {
        using var kit = new UiKit();
        using var pool = new RenderTexturePool(kit.Graphics);
        var a = pool.Get(32, 32);
        pool.Release(a);
        // The released texture is handed out again. It is then in use, so the next request for the
        // same size has to get a different one.
        Assert.Equal(a, pool.Get(32, 32));
        Assert.NotEqual(a.Id, pool.Get(32, 32).Id);
        // A texture the pool did not hand out is refused, so foreign textures cannot enter its
        // stock.
        Assert.Throws<InvalidOperationException>(() => pool.Release(kit.Graphics.CreateRenderTexture(4, 4)));
    }
}

public class MeshEffectTests
{
    /// <summary>Doubles every triangle, as an inline-outline effect does with the triangle stream.</summary>
    private sealed class Doubler : Component, IMeshModifier
    {
        private readonly List<UIVertex> _stream = new();
        public void ModifyMesh(VertexHelper vh)
        {
            vh.GetUIVertexStream(_stream);
            // The count is fixed before the loop, because the loop adds to the same list and would
            // otherwise not end.
            var n = _stream.Count;
            for (var i = 0; i < n; i++) _stream.Add(_stream[i]);
            vh.AddUIVertexTriangleStream(_stream);
        }
    }

    /// <summary>
    /// A quad is two triangles, so 6 vertices in the stream: 6 × 2 = 12 for a simple image, and 9 ×
    /// 6 × 2 = 108 for a sliced one.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Simple, 12)]  // one quad, doubled
    [InlineData(ImageType.Sliced, 108)] // nine quads, doubled
    public void ModifiersSeeTheImageMeshAsATriangleStream(ImageType type, int indices)
    {
        using var kit = new UiKit();
        var tex = kit.Graphics.CreateTexture(30, 30, default);
        var rt = UiKit.Rect("I", kit.Root, 0, 0, 100, 100);
        rt.Node.AddComponent<Image>(i => { i.Sprite = new Sprite(tex, border: new Vector4(10, 10, 10, 10)); i.Type = type; });
        rt.Node.AddComponent<Doubler>();
        kit.Step();
        var tri = kit.Graphics.Commands.Single(c => c.Kind == Engine.Backends.Headless.DrawKind.Triangles);
        Assert.Equal(indices, tri.Codepoint);
        // The rebuilt mesh still has to be drawn with the sprite's texture.
        Assert.Equal(tex.Id, tri.TextureId);
    }

    [Fact]
    public void LabelsIgnoreMeshModifiers()
    {
        using var kit = new UiKit();
        var rt = UiKit.Rect("L", kit.Root, 0, 0, 100, 30);
        rt.Node.AddComponent<Label>(l => l.Text = "ab");
        rt.Node.AddComponent<Doubler>();
        kit.Step();
        // One glyph for each of the two letters; a doubled mesh would show up as more.
        Assert.Equal(2, kit.Graphics.Commands.Count(c => c.Kind == Engine.Backends.Headless.DrawKind.Glyph));
    }
}

public class NestedCanvasTests
{
    [Fact]
    public void OverrideCanvasEscapesMasksButKeepsGroupAlpha()
    {
        using var kit = new UiKit(800, 600);
        var panel = UiKit.Rect("Panel", kit.Root, 0, 0, 100, 100);
        panel.Node.AddComponent<RectMask2D>();
        panel.Node.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var popup = UiKit.Rect("Popup", panel, 50, 50, 200, 200);
        // With its own sorting order the popup is drawn apart from the panel that holds it, which
        // takes it out of the panel's mask but not out of its group.
        popup.Node.AddComponent<Canvas>(c => { c.OverrideSorting = true; c.SortingOrder = 100; });
        popup.Node.AddComponent<Image>();
        // Comes after the panel in the tree, so it would hide the popup if order in the tree alone
        // decided. Its colour marks it among the fills.
        UiKit.Rect("Cover", kit.Root, 0, 0, 800, 600).Node.AddComponent<Image>(i => i.Color = new Color(9, 9, 9));
        kit.Step();
        var fills = kit.Graphics.Commands.Where(c => c.Kind == Engine.Backends.Headless.DrawKind.FillRect).ToList();
        // The popup draws after the cover (its own sorting order), unclipped, at half alpha.
        Assert.Equal(new Color(9, 9, 9), fills[0].Color);
        // The full 200 by 200 box is drawn, though the panel and its mask are only 100 by 100.
        Assert.Equal(new Rect(50, 350, 200, 200), fills[1].Rect);
        Assert.Equal(127, fills[1].Color.A);
        var clipIndex = kit.Graphics.Commands.ToList().FindIndex(c => c.Kind == Engine.Backends.Headless.DrawKind.PopClip);
        var popupIndex = kit.Graphics.Commands.ToList().IndexOf(fills[1]);
        // Being drawn after the clip has been popped is what leaves the popup uncut.
        Assert.True(popupIndex > clipIndex);
        // And it wins the hit over the cover.
        var clicks = new List<string>();
        popup.Node.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("popup"));
        kit.Step();
        // The point lies inside the popup, which spans 50 to 250, but outside the panel, which
        // ends at 100, so a hit test that still applied the mask would miss it.
        kit.Click(new Vector2(200, 200));
        Assert.Equal(["popup"], clicks);
    }

    // A canvas draws, hits and sizes one graphic per node, so a second one must fail where it is added, not
    // vanish from the screen; a graphic being destroyed makes room for its replacement.
    [Fact]
    public void ASecondGraphicOnANodeFailsAtOnceAndAReplacementIsAllowed()
    {
        using var kit = new UiKit();
        var rt = UiKit.Rect("Badge", kit.Root, 10, 10, 30, 30);
        var fill = rt.Node.AddComponent<Image>();
        var e = Assert.Throws<InvalidOperationException>(() => rt.Node.AddComponent<Label>());
        // The message names the node by its path and the graphic already there, so the mistake can
        // be found from the error alone.
        Assert.Contains("Canvas/Badge", e.Message);
        Assert.Contains("Image", e.Message);
        // The refused label must not stay behind on the node.
        Assert.Single(rt.Node.GetComponents<Graphic>());

        // No frame is stepped between the two calls, so a graphic marked for destruction must stop
        // counting at once.
        Component.Destroy(fill);
        var label = rt.Node.AddComponent<Label>(l => l.Text = "3");
        kit.Step();
        Assert.Same(label, rt.Node.GetComponent<Graphic>());
    }
}
