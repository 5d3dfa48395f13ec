/*
 * Checks the rectangles that anchors, canvas scalers, layout groups and size fitters produce. Each
 * test builds a tree on a UiKit canvas, 800 by 600 unless a size is given, calls Step so that
 * layout runs, and compares world rectangles with values worked out by hand. World coordinates
 * start at the bottom left with y pointing up, so a child stacked from the top has its y counted
 * down from the parent's height. Children of layout groups are often created as 1 by 1, a size the
 * group is expected to replace.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Gives the rectangle in world space, which is in screen pixels on a scaled canvas, so
    /// expected values must include the canvas scale.
    /// </summary>
    private static Rect R(RectTransform rt) => rt.WorldRect;

    [Fact]
    public void AnchorsPivotAndOffsetsGiveTheRect()
    {
        using var kit = new UiKit();
        var panel = new Node("P", kit.CanvasNode).AddComponent<RectTransform>();
        panel.AnchorMin = new Vector2(0.25f, 0);
        panel.AnchorMax = new Vector2(0.75f, 1);
        panel.OffsetMin = new Vector2(10, 20);
        panel.OffsetMax = new Vector2(-10, -20);
        kit.Step();
        // The anchors span x from 200 to 600 and y from 0 to 600. The offsets move the edges to
        // 210 and 590, and to 20 and 580, which leaves 380 by 560.
        Assert.Equal(new Rect(210, 20, 380, 560), R(panel));
        // SizeDelta is the size minus the anchor span: 380 - 400 and 560 - 600.
        Assert.Equal(new Vector2(-20, -40), panel.SizeDelta);

        // The anchors stay stretched over 400 units, so the method has to reach a width of 100
        // through the offsets.
        panel.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 100);
        Assert.Equal(100, panel.Rect.Width, 3);

        Span<Vector3> corners = stackalloc Vector3[4];
        var child = UiKit.Rect("C", panel, 5, 5, 10, 20);
        child.GetWorldCorners(corners);
        // Read after the width change, since resizing the panel also moves its left edge. The
        // corners then run clockwise from the bottom left.
        var min = R(panel).Min;
        Assert.Equal(new Vector3(min.X + 5, min.Y + 5, 0), corners[0]);  // bottom-left
        Assert.Equal(new Vector3(min.X + 5, min.Y + 25, 0), corners[1]); // top-left
        Assert.Equal(new Vector3(min.X + 15, min.Y + 25, 0), corners[2]);
        Assert.Equal(new Vector3(min.X + 15, min.Y + 5, 0), corners[3]);
    }

    [Fact]
    public void ScalerMatchesTheReferenceResolutionAndPointsConvert()
    {
        using var kit = new UiKit(1600, 900);
        // Both axes give the same ratio, 1600 / 800 = 900 / 450 = 2, so the factor is 2 whatever
        // the match weight.
        kit.CanvasNode.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(800, 450); s.MatchWidthOrHeight = 0.5f; });
        var box = new Node("Box", kit.CanvasNode).AddComponent<RectTransform>();
        box.SizeDelta = new Vector2(100, 50); // centred
        kit.Step();
        Assert.Equal(2f, kit.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(800, 450), kit.Root.Size);
        // The box is centred on pixel (800, 450), and its 100 by 50 units cover 200 by 100 pixels,
        // so its corner is at (700, 400).
        Assert.Equal(new Rect(700, 400, 200, 100), R(box));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(900, 500), out var local));
        // The point lies (100, 50) pixels from the box's centre pivot, and dividing by the scale
        // of 2 gives (50, 25). LocalToWorld below makes the same trip backwards.
        Assert.Equal(new Vector2(50, 25), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(701, 401)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(699, 401)));
        Assert.Equal(new Vector2(900, 500), box.LocalToWorld(new Vector2(50, 25)));
    }

    // Whatever the window's shape, the expanded canvas holds the whole reference area and grows past it in one direction only.
    [Theory]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(960, 540, 1280, 720)]
    [InlineData(1000, 600, 1280, 768)]
    [InlineData(1024, 768, 1280, 960)]
    [InlineData(1920, 800, 1728, 720)]
    public void AnExpandingScalerKeepsTheReferenceAreaInsideEveryWindow(int width, int height, float canvasWidth, float canvasHeight)
    {
        using var kit = new UiKit(width, height);
        // Expand uses the smaller of the two ratios. For 1000 by 600 these are 0.78125 and 0.833,
        // so the canvas is 1000 / 0.78125 = 1280 wide and 600 / 0.78125 = 768 high.
        kit.CanvasNode.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(1280, 720); s.ScaleMode = CanvasScaleMode.Expand; });
        kit.Step();
        Assert.Equal(canvasWidth, kit.Root.Size.X, 1);
        Assert.Equal(canvasHeight, kit.Root.Size.Y, 1);
    }

    [Fact]
    public void SizeChangedIsRaisedOnceAfterEachChange()
    {
        using var kit = new UiKit();
        var box = UiKit.Rect("Box", kit.Root, 0, 0, 100, 100);
        var sizes = new List<Vector2>();
        box.SizeChanged += (_, s) => sizes.Add(s);
        // Two steps after each change, so that a callback repeated on an unchanged size would add
        // an extra entry. The first layout counts as a change and reports the initial size.
        kit.Step(2);
        box.SizeDelta = new Vector2(120, 100);
        kit.Step(2);
        Assert.Equal([new Vector2(100, 100), new Vector2(120, 100)], sizes);
    }

    [Fact]
    public void VerticalGroupStacksChildrenWithPaddingAndSpacing()
    {
        using var kit = new UiKit();
        var col = UiKit.Rect("Col", kit.Root, 0, 0, 200, 400);
        col.Node.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(10, 10, 20, 0);
            g.Spacing = 5;
            // Without forced expansion the children keep their preferred heights, and the rest of
            // the column stays empty below them.
            g.ChildForceExpandHeight = false;
        });
        var a = UiKit.Rect("A", col, 0, 0, 1, 1);
        a.Node.AddComponent<LayoutElement>(e => e.PreferredHeight = 30);
        var b = UiKit.Rect("B", col, 0, 0, 1, 1);
        b.Node.AddComponent<LayoutElement>(e => e.PreferredHeight = 50);
        kit.Step();
        Assert.Equal(new Rect(10, 350, 180, 30), R(a)); // 400 - 20 - 30
        // B follows A after the spacing: 350 - 5 - 50 = 295. The width of 180 is 200 less the left
        // and right padding.
        Assert.Equal(new Rect(10, 295, 180, 50), R(b));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.UpperCenter, 50f)]
    [InlineData(TextAnchor.UpperRight, 100f)]
    public void HorizontalGroupAlignsChildrenThatDoNotFill(TextAnchor alignment, float firstX)
    {
        using var kit = new UiKit();
        var row = UiKit.Rect("Row", kit.Root, 0, 0, 300, 100);
        row.Node.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.ChildAlignment = alignment;
            g.Spacing = 10;
            // Control and expansion are off on both axes, so the children keep their own sizes and
            // only their positions are set. They use 90 + 10 + 100 = 200 of 300, and the 100 left
            // over goes after, around or before them.
            g.ChildForceExpandWidth = false;
            g.ChildControlWidth = false;
            g.ChildForceExpandHeight = false;
            g.ChildControlHeight = false;
        });
        var a = UiKit.Rect("A", row, 0, 0, 90, 40);
        var b = UiKit.Rect("B", row, 0, 0, 100, 40);
        kit.Step();
        Assert.Equal(firstX, R(a).X, 3);
        Assert.Equal(firstX + 100, R(b).X, 3);
        Assert.Equal(60f, R(a).Y, 3); // top aligned
    }

    [Fact]
    public void FlexibleChildrenShareTheSurplus()
    {
        using var kit = new UiKit();
        var row = UiKit.Rect("Row", kit.Root, 0, 0, 300, 50);
        row.Node.AddComponent<HorizontalLayoutGroup>(g => g.ChildForceExpandWidth = false);
        var a = UiKit.Rect("A", row, 0, 0, 1, 1);
        a.Node.AddComponent<LayoutElement>(e => { e.PreferredWidth = 100; });
        var b = UiKit.Rect("B", row, 0, 0, 1, 1);
        b.Node.AddComponent<LayoutElement>(e => { e.PreferredWidth = 50; e.FlexibleWidth = 1; });
        kit.Step();
        Assert.Equal(100, R(a).Width, 3);
        // The preferred widths take 150 of 300. Only B declares a flexible width, so it gets the
        // whole surplus: 50 + 150 = 200.
        Assert.Equal(200, R(b).Width, 3);
    }

    [Fact]
    public void GridFillsRowsFromTheTopLeft()
    {
        using var kit = new UiKit();
        var grid = UiKit.Rect("Grid", kit.Root, 0, 0, 400, 400);
        grid.Node.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(100, 50);
            g.Spacing = new Vector2(10, 10);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 3;
        });
        var cells = Enumerable.Range(0, 5).Select(i => UiKit.Rect("C" + i, grid, 0, 0, 1, 1)).ToList();
        kit.Step();
        Assert.Equal(new Rect(0, 350, 100, 50), R(cells[0]));
        Assert.Equal(new Rect(220, 350, 100, 50), R(cells[2]));
        // Index 4 is the second cell of the second row with three columns: x = 100 + 10, and y =
        // 400 - 50 - 10 - 50 = 290.
        Assert.Equal(new Rect(110, 290, 100, 50), R(cells[4]));
    }

    [Fact]
    public void ContentSizeFitterAndImmediateRebuild()
    {
        using var kit = new UiKit();
        var col = new Node("Col", kit.CanvasNode).AddComponent<RectTransform>();
        col.Node.AddComponent<VerticalLayoutGroup>(g => { g.Spacing = 10; g.ChildForceExpandHeight = false; });
        col.Node.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        for (var i = 0; i < 3; i++) UiKit.Rect("E" + i, col, 0, 0, 1, 1).Node.AddComponent<LayoutElement>(e => e.PreferredHeight = 40);
        kit.Step();
        // Three elements of 40 and two gaps of 10 make 140; the fitter gives the column that
        // height.
        Assert.Equal(140, col.Rect.Height, 3);
        UiKit.Rect("E3", col, 0, 0, 1, 1).Node.AddComponent<LayoutElement>(e => e.PreferredHeight = 40);
        var seen = false;
        col.Node.AddComponent<Probe>(p => p.Seen = () => seen = CanvasUpdateRegistry.IsRebuildingLayout());
        // No Step runs between adding the fourth element and reading the height, so only this call
        // can produce 4 * 40 + 3 * 10 = 190.
        LayoutRebuilder.ForceRebuildLayoutImmediate(col);
        Assert.Equal(190, col.Rect.Height, 3);
        Assert.True(seen, "the rebuild flag is not set while laying out");
        Assert.False(CanvasUpdateRegistry.IsRebuildingLayout());
    }

    /// <summary>
    /// A layout controller that sizes nothing. It calls Seen from the horizontal pass, which lets a
    /// test look at global state while layout is running.
    /// </summary>
    private sealed class Probe : Component, ILayoutSelfController
    {
        public Action? Seen;
        public void SetLayoutHorizontal() => Seen?.Invoke();
        public void SetLayoutVertical() { }
    }

    [Fact]
    public void InactiveChildrenAndIgnoredElementsTakeNoSpace()
    {
        using var kit = new UiKit();
        var col = UiKit.Rect("Col", kit.Root, 0, 0, 100, 300);
        col.Node.AddComponent<VerticalLayoutGroup>(g => g.ChildForceExpandHeight = false);
        var a = UiKit.Rect("A", col, 0, 0, 1, 1);
        a.Node.AddComponent<LayoutElement>(e => e.PreferredHeight = 40);
        var hidden = UiKit.Rect("Hidden", col, 0, 0, 1, 1);
        hidden.Node.AddComponent<LayoutElement>(e => e.PreferredHeight = 40);
        hidden.Node.SetActive(false);
        var ignored = UiKit.Rect("Ignored", col, 0, 0, 10, 10);
        ignored.Node.AddComponent<LayoutElement>(e => e.IgnoreLayout = true);
        var b = UiKit.Rect("B", col, 0, 0, 1, 1);
        b.Node.AddComponent<LayoutElement>(e => e.PreferredHeight = 40);
        kit.Step();
        // A occupies 260 to 300, so B starts at 220. A hidden element that still took its 40 would
        // push B down to 180.
        Assert.Equal(220, R(b).Y, 3); // right under A
        // The group would have stretched this child to the column's width, so the unchanged
        // rectangle shows that it was skipped.
        Assert.Equal(new Rect(0, 0, 10, 10), R(ignored));
    }
}
