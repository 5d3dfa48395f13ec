/*
 * Checks the helpers that set positions and anchors by axis, interpolate vectors, and list or
 * destroy child nodes. The axis and anchor tests use FakeRect, a plain property holder, so no
 * engine layout influences them. The tree tests build real nodes and step the runtime to let
 * destruction take effect. xUnit creates a new instance for each test case, so each case gets its
 * own headless backend and runtime.
 */
using System.Numerics;
using Engine.Backends.Headless;
using Engine.Core;

namespace Vark.Tests;

using Vark.Core.Extensions;

public sealed class LayoutExtensionsTests : IDisposable
{
    private readonly HeadlessBackend _backend = new(640, 480);
    private readonly Runtime _runtime;

    public LayoutExtensionsTests() => _runtime = new Runtime(_backend);

    public void Dispose()
    {
        // The runtime was built on the backend, so it is taken down first.
        _runtime.Dispose();
        _backend.Dispose();
    }

    private sealed class FakeRect : ILayoutRect
    {
        public Vector2 AnchoredPosition { get; set; }
        public Vector2 AnchorMin { get; set; }
        public Vector2 AnchorMax { get; set; }
    }

    /// <summary>
    /// The axis travels as an int so that a row can hold 5, a value the enum is not expected to
    /// define. Starting from (1, 2), just one component becomes 3.
    /// </summary>
    [Theory]
    [InlineData(0, 3f, 2f)]
    [InlineData(1, 1f, 3f)]
    [InlineData(5, 1f, 3f)] // any axis other than horizontal moves y
    public void SetPositionReplacesOneAxis(int axis, float x, float y)
    {
        var rect = new FakeRect { AnchoredPosition = new(1, 2) };
        rect.SetPosition(3, (LayoutAxis)axis);
        Assert.Equal(new Vector2(x, y), rect.AnchoredPosition);
    }

    [Fact]
    public void GetPositionReadsTheAxisAndRejectsOthers()
    {
        var rect = new FakeRect { AnchoredPosition = new(4, 9) };
        Assert.Equal(4, rect.GetPosition(LayoutAxis.Horizontal));
        Assert.Equal(9, rect.GetPosition(LayoutAxis.Vertical));
        // Reading is stricter than writing: SetPosition accepts axis 5, while GetPosition throws
        // and reports the value.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => rect.GetPosition((LayoutAxis)5));
        Assert.Equal("axis", e.ParamName);
        Assert.Equal((LayoutAxis)5, e.ActualValue);
    }

    [Fact]
    public void AxisValuesOfVectors()
    {
        var v = new Vector2(1, 2);
        Assert.Equal(new Vector2(7, 2), v.SetAxisValue(7, LayoutAxis.Horizontal));
        Assert.Equal(new Vector2(1, 7), v.SetAxisValue(7, LayoutAxis.Vertical));
        // Vector2 is a struct and SetAxisValue returns a changed copy, so callers have to use the
        // result.
        Assert.Equal(new Vector2(1, 2), v);
        Assert.Throws<ArgumentOutOfRangeException>(() => v.SetAxisValue(7, (LayoutAxis)(-1)));
    }

    [Fact]
    public void SetAnchorsSetsBothCorners()
    {
        var rect = new FakeRect();
        // The arguments run minimum x, minimum y, maximum x, maximum y.
        rect.SetAnchors(0.1f, 0.2f, 0.9f, 1f);
        Assert.Equal(new Vector2(0.1f, 0.2f), rect.AnchorMin);
        Assert.Equal(new Vector2(0.9f, 1f), rect.AnchorMax);
    }

    [Fact]
    public void LerpOfPointArraysExtrapolates()
    {
        var from = new[] { new Vector2(0, 0), new Vector2(2, 2) };
        var to = new[] { new Vector2(2, 0), new Vector2(2, 4), new Vector2(9, 9) };
        // At 1.5 the first x is 0 + 1.5 * 2 = 3 and the second y is 2 + 1.5 * 2 = 5. The result is
        // as long as the first array, so the extra target is ignored; a first array longer than
        // the second throws.
        Assert.Equal(new[] { new Vector2(3, 0), new Vector2(2, 5) }, VectorExtensions.LerpVector2ArrayUnclamped(from, to, 1.5f));
        Assert.Empty(VectorExtensions.LerpVector2ArrayUnclamped([], to, 0.5f));
        Assert.Throws<ArgumentException>(() => VectorExtensions.LerpVector2ArrayUnclamped(to, from, 0.5f));
    }

    [Fact]
    public void AllChildrenAreListedDepthFirst()
    {
        var root = new Node("root");
        var a = new Node("A", root);
        new Node("A1", a);
        new Node("B", root);
        // A1 comes before B because a child's subtree is finished before its next sibling, and the
        // root itself is left out.
        Assert.Equal(new[] { "A", "A1", "B" }, root.GetAllChildren().Select(n => n.Name));
    }

    [Fact]
    public void DestroyChildrenFromAnIndexKeepsTheFirstOnes()
    {
        var root = new Node("root");
        for (var i = 0; i < 4; i++) new Node("c" + i, root);
        root.DestroyChildren(2);
        Assert.Equal(4, root.ChildCount); // deferred to the end of the frame
        _runtime.Step(1f / 60f);
        Assert.Equal(new[] { "c0", "c1" }, root.Children.Select(n => n.Name));

        root.DestroyChildren();
        _runtime.Step(1f / 60f);
        Assert.Equal(0, root.ChildCount);
        root.DestroyChildren(); // nothing to do
    }
}
