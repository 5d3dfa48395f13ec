/*
 * Checks how the UI behaves for copied node trees, materials, cross fades, world positions,
 * pointer numbering and size callbacks. The tests build a small tree with UiKit, call Step to run
 * frames, and then read component state or the commands recorded by the headless graphics. Small
 * private components act as probes: they store what the engine passes to them, and the assertions
 * read it back. Fields marked NotCopied matter to the copy tests, because a counter that starts
 * afresh on the copy shows what happened to the copy alone.
 */
using System.Numerics;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

public class NodeCopyTests
{
    /// <summary>
    /// Holds one field for each kind of data the copy must treat in its own way: a reference into
    /// the tree, one outside it, collections of references, plain values, excluded fields and an
    /// event.
    /// </summary>
    private sealed class Row : Component
    {
        public Label? Title;
        public Node? Outside;
        public Image[] Parts = [];
        public List<Node> Nodes = new();
        public Dictionary<string, int> Counts = new();
        [NotCopied] public Material? Own;
        public event Action? Changed;
        /// <summary>
        /// Excluded from copying so that the copy counts from zero; a carried-over count would hide
        /// whether Awake ran once on the copy.
        /// </summary>
        [NotCopied] public int Awakened;
        public bool WiredWhenAwake;
        public bool HasListeners => Changed != null;
        protected internal override void Awake()
        {
            Awakened++;
            // Evaluated during Awake, so it proves that references were already redirected to the
            // copied tree by then. A row without a title counts as wired.
            WiredWhenAwake = Title == null || Title.Node.IsChildOf(Node);
        }
    }

    [Fact]
    public void ACopyPointsInsideItselfAndKeepsOutsideReferences()
    {
        using var kit = new UiKit();
        var outside = new Node("Outside", kit.CanvasNode);
        var row = UiKit.Rect("Row", kit.Root, 0, 0, 100, 40);
        var title = UiKit.Rect("Title", row, 0, 0, 100, 20).Node.AddComponent<Label>(l => l.Text = "one");
        var icon = UiKit.Rect("Icon", row, 0, 20, 20, 20).Node.AddComponent<Image>();
        var r = row.Node.AddComponent<Row>(x =>
        {
            x.Title = title;
            x.Outside = outside;
            x.Parts = [icon];
            x.Nodes.Add(icon.Node);
            x.Counts["a"] = 1;
            x.Own = new Material(default(Backends.ShaderHandle));
        });
        // Gives the original a subscriber, without which the HasListeners check on the copy would
        // pass trivially.
        r.Changed += () => { };
        kit.Step();

        var copy = NodeCopy.Instantiate(r, kit.Root.Node);
        Assert.NotSame(r, copy);
        Assert.Equal("Row", copy.Node.Name);
        Assert.Same(copy.Node.Find("Title")!.GetComponent<Label>(), copy.Title);
        Assert.Same(outside, copy.Outside);
        Assert.Same(copy.Node.Find("Icon")!.GetComponent<Image>(), copy.Parts[0]);
        Assert.Same(copy.Node.Find("Icon"), copy.Nodes[0]);
        // The dictionary must be a new object with equal content, so that later edits to one row
        // do not show in the other.
        Assert.NotSame(r.Counts, copy.Counts);
        Assert.Equal(1, copy.Counts["a"]);
        Assert.Null(copy.Own);
        Assert.False(copy.HasListeners);
        Assert.True(copy.WiredWhenAwake);
        Assert.Equal(1, copy.Awakened);
        // The label must reach the transform of its own copied node, not one remembered from the
        // original.
        Assert.Same(copy.Node.Find("Title")!.GetComponent<RectTransform>(), copy.Title!.RectTransform);

        // Changing the copy and finding "one" still on the original shows that the two labels
        // share no text state.
        copy.Title.Text = "two";
        kit.Step();
        Assert.Equal("one", title.Text);
        var texts = kit.Graphics.Commands.Where(c => c.Kind is DrawKind.Text or DrawKind.Glyph).ToList();
        Assert.NotEmpty(texts);
    }

    private sealed class Counter : Component
    {
        [NotCopied] public int Clicks;
        public void Count() => Clicks++;
    }

    [Fact]
    public void AButtonsListenersOnTheTreeCallTheCopy()
    {
        using var kit = new UiKit();
        var outsideClicks = 0;
        var (button, _) = UiKit.Button("B", kit.Root, 0, 0, 100, 40);
        var counter = button.Node.AddComponent<Counter>();
        // The first listener's target is a component inside the copied tree and must be redirected
        // to the copy's Counter; the second is a lambda with no counterpart in the tree and must
        // be kept as it is.
        button.OnClick.AddListener(counter.Count);
        button.OnClick.AddListener(() => outsideClicks++);
        var copy = NodeCopy.Instantiate(button, kit.Root.Node);
        copy.RectTransform.AnchoredPosition = new Vector2(300, 0);
        kit.Step();
        copy.OnClick.Invoke();
        Assert.Equal(0, counter.Clicks);
        Assert.Equal(1, copy.GetComponent<Counter>()!.Clicks);
        Assert.Equal(1, outsideClicks);
        // Shows that the listener lists are separate: invoking the original adds 1 and gives 2,
        // while a shared list would also add 10.
        copy.OnClick.AddListener(() => outsideClicks += 10);
        button.OnClick.Invoke();
        Assert.Equal(2, outsideClicks);
    }

    [Fact]
    public void AnInactiveOriginalGivesAnInactiveCopy()
    {
        using var kit = new UiKit();
        var row = UiKit.Rect("Row", kit.Root, 0, 0, 100, 40);
        row.Node.AddComponent<Row>();
        // Deactivated before copying, so the copy is created inactive and its Awake has to wait
        // until SetActive(true).
        row.Node.SetActive(false);
        var copy = NodeCopy.Instantiate(row.Node, kit.Root.Node);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, copy.GetComponent<Row>()!.Awakened);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Row>()!.Awakened);
    }
}

public class MaterialAndFadeTests
{
    /// <summary>
    /// Records the material it is handed and returns Replacement, so a test can check both ends of
    /// the modifier step.
    /// </summary>
    private sealed class Swap : Component, IMaterialModifier
    {
        public Material? Replacement;
        public Material? Seen;
        public Material? GetModifiedMaterial(Material? baseMaterial)
        {
            Seen = baseMaterial;
            return Replacement;
        }
    }

    /// <summary>
    /// Stores the requested colour instead of animating it, so a test can tell that the override
    /// was reached.
    /// </summary>
    private sealed class OwnFade : Graphic
    {
        public Color Target;
        public override void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true) => Target = target;
    }

    [Fact]
    public void AMaterialCopyIsIndependent()
    {
        var a = new Material(default(Backends.ShaderHandle), "a");
        a.SetFloat("_W", 1);
        var b = new Material(a);
        // Written after the copy was made, so a property table shared by both materials would turn
        // the value of a into 2.
        b.SetFloat("_W", 2);
        Assert.Equal(1, a.GetFloat("_W"));
        Assert.Equal(2, b.GetFloat("_W"));
        Assert.Equal("a", b.Name);
    }

    [Fact]
    public void AMaterialModifierReplacesTheDrawnMaterialAndTheImageDrawsItsMesh()
    {
        using var kit = new UiKit();
        var shader = kit.Graphics.CreateShader(null, "x");
        var baseMat = new Material(shader);
        var replacement = new Material(shader);
        // Set only on the replacement, so finding 42 in the recorded pass proves which material
        // was drawn. Single also fails the test if there is not exactly one shader pass.
        replacement.SetFloat("_Width", 42);
        var image = UiKit.Rect("I", kit.Root, 0, 0, 10, 10).Node.AddComponent<Image>(i => i.Material = baseMat);
        var swap = image.Node.AddComponent<Swap>(s => s.Replacement = replacement);
        kit.Step();
        Assert.Same(baseMat, swap.Seen);
        Assert.Same(replacement, image.MaterialForRendering);
        Assert.Contains(kit.Graphics.Commands, c => c.Kind == DrawKind.Triangles);
        Assert.Equal(42f, kit.Graphics.ShaderPasses.Single()["_Width"]);
    }

    [Fact]
    public void SelectablesFadeThroughAGraphicsOwnCrossFade()
    {
        using var kit = new UiKit();
        var node = UiKit.Rect("B", kit.Root, 0, 0, 100, 100).Node;
        var g = node.AddComponent<OwnFade>();
        node.AddComponent<Button>(b => b.TargetGraphic = g);
        kit.MoveTo(new Vector2(50, 50));
        kit.Press(new Vector2(50, 50));
        // Target starts as the default colour, so another value means the button faded through the
        // graphic's own override.
        Assert.NotEqual(default, g.Target);
    }
}

public class RectAndPointerTests
{
    [Fact]
    public void SettingAWorldPositionMovesThePivotThere()
    {
        using var kit = new UiKit();
        var parent = UiKit.Rect("P", kit.Root, 100, 100, 200, 200);
        // With a scale of 2, world and local distances differ, so the setter has to convert
        // through the parent for the value to read back unchanged.
        parent.Node.LocalScale = new Vector3(2, 2, 1);
        var child = UiKit.Rect("C", parent, 10, 10, 20, 20);
        child.WorldPosition = new Vector2(300, 250);
        Assert.Equal(new Vector2(300, 250), child.WorldPosition);
    }

    [Fact]
    public void TheEventSystemAndTheRuntimesPointersNumberTheMouseAlike()
    {
        using var kit = new UiKit();
        PointerEventData? seen = null;
        var node = UiKit.Rect("T", kit.Root, 0, 0, 100, 100).Node;
        // The image gives the node something for the pointer to hit; the probe has no graphic of
        // its own.
        node.AddComponent<Image>();
        node.AddComponent<DownProbe>(p => p.Seen = e => seen = e);
        kit.Step();
        kit.Press(new Vector2(50, 50));
        Assert.NotNull(seen);
        // Looks up the runtime's pointer by the id taken from the UI event, which works only if
        // both sides use the same numbering. The button is still held, so IsDown must be true.
        Assert.True(kit.Fixture.Runtime.Pointers.TryGet(seen!.PointerId, out var pointer));
        Assert.Equal(PointerIds.MouseLeft, pointer.Id);
        Assert.True(pointer.IsDown);
    }

    private sealed class DownProbe : Component, IPointerDownHandler
    {
        public Action<PointerEventData>? Seen;
        public void OnPointerDown(PointerEventData eventData) => Seen?.Invoke(eventData);
    }

    [Fact]
    public void SizeChangeCallbacksRunAsPartOfTheLayoutPass()
    {
        using var kit = new UiKit();
        var rt = UiKit.Rect("R", kit.Root, 0, 0, 10, 10);
        // Null means the callback never ran. Assert.True rejects null as well as false, so both
        // failures are caught.
        bool? rebuilding = null;
        rt.SizeChanged += (_, _) => rebuilding = CanvasUpdateRegistry.IsRebuildingLayout();
        kit.Step();
        Assert.True(rebuilding);
        Assert.False(CanvasUpdateRegistry.IsRebuildingLayout());
    }
}
