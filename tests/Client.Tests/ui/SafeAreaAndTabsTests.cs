/*
 * Checks how cameras and canvas panels are fitted into the safe area, how an element drives its
 * parent's size, and how a tab bar reacts to clicks and hover. The safe area comes from a function
 * in UiPorts.Current, which a test replaces before it builds its nodes. The extra bottom margin is
 * set through a static method of SafeAreaHandlerCanvas and reaches the canvases that respect it.
 * The tab tests call the pointer handlers of NavItem directly, and NavItemGroup then decides
 * whether the current tab changes, after asking a registered listener.
 */
using System.Numerics;
using Client.Tests.TestSupport;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.ui;

namespace Client.Tests.ui;

public sealed class SafeAreaAndTabsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a fixture is not shared
    /// between cases.
    /// </summary>
    private readonly ClientFixture _f = new();

    /// <summary>
    /// The expected scales below are worked out from this window size; the camera test sets its
    /// own.
    /// </summary>
    public SafeAreaAndTabsTests()
    {
        _f.Backend.Window.Width = 1280;
        _f.Backend.Window.Height = 720;
    }

    public void Dispose() => _f.Dispose();

    // ---- safe area -------------------------------------------------------------------------------------

    private sealed class FakeCamera : Component, IScissorCamera
    {
        public Matrix4x4 projectionMatrix { get; set; } = Matrix4x4.Identity;
        /// <summary>
        /// The rectangle is in fractions of the window, so (0, 0, 1, 1) covers it fully.
        /// </summary>
        public Rect rect { get; set; } = new(0, 0, 1, 1);
        public void ResetProjectionMatrix() => projectionMatrix = Matrix4x4.Identity;
    }

    [Fact]
    public void TheCameraKeepsTheFullBottomAndStopsAtTheSafeAreasTopAndSides()
    {
        _f.Backend.Window.Width = 400;
        _f.Backend.Window.Height = 800;
        // The safe area reaches from y 20 to 760 in a window 800 high. The top gives 760 / 800 =
        // 0.95, while the 20 pixels at the bottom are ignored and the rectangle starts at 0.
        UiPorts.Current.SafeArea = () => new Rect(10, 20, 380, 740);
        var node = new Node("cam");
        var cam = node.AddComponent<FakeCamera>();
        node.AddComponent<SafeAreaHandlerCamera>();

        AssertRect(new Rect(10 / 400f, 0, 380 / 400f, 0.95f), cam.rect);

        // Only the function is replaced and the handler is not called, so it has to pick up the
        // new area by itself within one frame.
        UiPorts.Current.SafeArea = () => new Rect(0, 0, 400, 800);
        _f.Step();
        AssertRect(new Rect(0, 0, 1, 1), cam.rect);
    }

    /// <summary>
    /// Builds the canvas inactive so that the panel list and the margin flag are set before the
    /// handler first becomes active. With active set to false, the caller activates the node
    /// itself.
    /// </summary>
    private (SafeAreaHandlerCanvas handler, RectTransform panel) FittedCanvas(bool respectMargin, bool active = true)
    {
        var node = new Node("canvas", null, active: false);
        node.AddComponent<Canvas>();
        node.AddComponent<CanvasScaler>(s => s.ScaleMode = CanvasScaleMode.ConstantPixelSize);
        var panel = new Node("panel", node).AddComponent<RectTransform>();
        var handler = node.AddComponent<SafeAreaHandlerCanvas>(h =>
        {
            h.panelsToFix.Add(panel);
            h.respectExtraBottomMargin = respectMargin;
        });
        if (active) node.SetActive(true);
        return (handler, panel);
    }

    [Fact]
    public void APanelIsShrunkUniformlyIntoTheSafeAreaWithItsBottomOnTheMargin()
    {
        UiPorts.Current.SafeArea = () => new Rect(40, 20, 1200, 680);
        var (_, panel) = FittedCanvas(respectMargin: false);

        // Available height 680 + 20 - 0; the tighter direction is the width: 1200 / 1280.
        var s = 1200f / 1280f;
        // With anchors and pivot at zero, the position below is measured from the bottom left
        // corner of the canvas.
        Assert.Equal((Vector2.Zero, Vector2.Zero, Vector2.Zero), (panel.AnchorMin, panel.AnchorMax, panel.Pivot));
        Assert.Equal(new Vector3(s, s, 1), panel.Node.LocalScale);
        Assert.Equal(new Vector2(40, 0), panel.AnchoredPosition);
        // The size is divided by the scale, so that the scaled panel covers the free area again:
        // 1200 / 0.9375 = 1280 wide and 700 / 0.9375 = about 746.67 high, shown as 1200 by 700.
        AssertNear(new Vector2(1200 / s, 700 / s), panel.SizeDelta);
    }

    [Fact]
    public void TheExtraBottomMarginRefitsTheCanvasesThatRespectItOnlyWhenItChanges()
    {
        UiPorts.Current.SafeArea = () => new Rect(0, 0, 1280, 720);
        var (respecting, panel) = FittedCanvas(respectMargin: true);
        var (ignoring, other) = FittedCanvas(respectMargin: false);
        // Building the canvases may already have fitted them, so the checks count from here.
        var fits = (respecting.FitCount, ignoring.FitCount);

        SafeAreaHandlerCanvas.SetExtraBottomMargin(90);
        Assert.Equal((fits.Item1 + 1, fits.Item2), (respecting.FitCount, ignoring.FitCount));
        // The same value again must not cause another fit.
        SafeAreaHandlerCanvas.SetExtraBottomMargin(90);
        Assert.Equal(fits.Item1 + 1, respecting.FitCount);

        // A margin of 90 leaves 720 - 90 = 630 of the height, a scale of 0.875. The full width
        // would allow 1, so the height decides.
        var s = 630f / 720f;
        Assert.Equal(new Vector2(0, 90), panel.AnchoredPosition);
        Assert.Equal(new Vector3(s, s, 1), panel.Node.LocalScale);
        Assert.Equal(Vector2.Zero, other.AnchoredPosition);
        Assert.Equal(Vector3.One, other.Node.LocalScale);
    }

    [Fact]
    public void ACanvasActivatedAfterTheMarginWasSetStartsWithIt()
    {
        UiPorts.Current.SafeArea = () => new Rect(0, 0, 1280, 720);
        // The margin is set before the canvas exists, so the handler has to take it over when it
        // is activated instead of being told of a change.
        SafeAreaHandlerCanvas.SetExtraBottomMargin(50);
        var (handler, panel) = FittedCanvas(respectMargin: true, active: false);
        Assert.Empty(SafeAreaHandlerCanvas.ActiveExtraBottomMarginCanvases);

        handler.Node.SetActive(true);

        Assert.Equal(50, handler.ExtraBottomMargin);
        Assert.Equal(new Vector2(0, 50), panel.AnchoredPosition);
        Assert.Same(handler, Assert.Single(SafeAreaHandlerCanvas.ActiveExtraBottomMarginCanvases));
        // Deactivating must take the handler off the list, or a later margin change would still
        // reach a hidden canvas.
        handler.Node.SetActive(false);
        Assert.Empty(SafeAreaHandlerCanvas.ActiveExtraBottomMarginCanvases);
    }

    [Fact]
    public void ControlElementSizeDrivesItsParentsSize()
    {
        var canvas = new Node("canvas").AddComponent<Canvas>();
        var parent = new Node("parent", canvas.Node).AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(10, 10));
        var child = new Node("child", parent.Node).AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(300, 40));
        child.Node.AddComponent<ControlElementSize>(c =>
        {
            c.parent = parent;
            c.controlHeight = true;
        });
        _f.Step();
        // Only controlHeight is set, so the parent takes the child's height of 40 and keeps its
        // own width of 10, although the child is 300 wide.
        Assert.Equal(new Vector2(10, 40), parent.SizeDelta);

        child.SizeDelta = new Vector2(300, 75);
        _f.Step(2);
        Assert.Equal(new Vector2(10, 75), parent.SizeDelta);
    }

    // ---- tabs ------------------------------------------------------------------------------------------

    private sealed class Listener(bool cancel) : INavigationChangeListener
    {
        public readonly List<NavigationEvent> Events = new();

        public void OnNavigationChange(NavigationEvent navigationEvent)
        {
            // The event is stored before it may be cancelled. It is the same object, so a test can
            // read wasCancelled from the list afterwards.
            Events.Add(navigationEvent);
            if (cancel) navigationEvent.Cancel();
        }
    }

    /// <summary>
    /// Builds the tabs under an inactive root, so that items and group are wired up before
    /// activation. Tab 0 is made current last, and the other tabs start unpressed.
    /// </summary>
    private (NavItemGroup group, NavItem[] items) Tabs(int count = 3)
    {
        var root = new Node("tabs", null, active: false);
        var items = new NavItem[count];
        for (var i = 0; i < count; i++)
        {
            var n = new Node("tab" + i, root);
            var on = new Node("on", n);
            var off = new Node("off", n).AddComponent<CanvasGroup>();
            items[i] = n.AddComponent<NavItem>(it =>
            {
                it.enabledState = on;
                it.disabledState = off;
                it.payload = n;
            });
            items[i].SetPressed(false);
        }
        var group = root.AddComponent<NavItemGroup>(g => g.navItems.AddRange(items));
        root.SetActive(true);
        group.SetCurrent(items[0]);
        return (group, items);
    }

    /// <summary>Sounds started since <see cref="StartSound"/>; the tab bar plays only the button sound.</summary>
    private int ButtonSounds() => _f.Backend.Audio.Played.Count;

    /// <summary>
    /// Starts the sound controller, lets one frame pass and then clears the record, so that sounds
    /// from starting up are not counted.
    /// </summary>
    private void StartSound()
    {
        var controller = SoundControllerBuilder.Build();
        controller.Init();
        _f.Step();
        _f.Backend.Audio.Played.Clear();
    }

    /// <summary>
    /// Goes straight to the handler, so neither hit testing nor the position of the tab plays a
    /// part.
    /// </summary>
    private static void Click(NavItem item) => item.OnPointerClick(new PointerEventData(new EventSystem()));

    [Fact]
    public void AClickWithoutAListenerSwitchesAtOnce()
    {
        StartSound();
        var (group, items) = Tabs();

        Click(items[2]);

        Assert.Same(items[2], group.current);
        Assert.Equal([false, false, true], items.Select(i => i.IsPressed()));
        Assert.Equal(1, ButtonSounds());
        // There is nothing to assert on: the check passes if the call does not throw.
        group.CheckNonCurrentPressed();
    }

    [Fact]
    public void ClickingTheCurrentTabPlaysNothingAndAsksNobody()
    {
        StartSound();
        var (group, items) = Tabs();
        var listener = new Listener(cancel: false);
        group.Register(listener);

        Click(items[0]);

        Assert.Empty(listener.Events);
        // Zero also shows that choosing the first tab by SetCurrent in Tabs makes no sound,
        // because the sound was started before it.
        Assert.Equal(0, ButtonSounds());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheListenerIsAskedAndMayKeepTheCurrentTab(bool cancel)
    {
        StartSound();
        var (group, items) = Tabs();
        var listener = new Listener(cancel);
        group.Register(listener);

        Click(items[1]);

        var e = Assert.Single(listener.Events);
        Assert.Equal((items[0], items[1], cancel), (e.previousItem, e.currentItem, e.wasCancelled));
        Assert.Same(cancel ? items[0] : items[1], group.current);
        // The click is heard once in both cases, even when the listener keeps the old tab.
        Assert.Equal(1, ButtonSounds());
    }

    [Fact]
    public void PressingShowsTheEnabledStateAndHoverLightsANonCurrentTab()
    {
        var (group, items) = Tabs();
        var off = items[1].disabledState!;
        // An unpressed tab shows its disabled state at alpha 0.7; hovering raises that to 1 and
        // leaving restores it.
        Assert.Equal((false, true, 0.7f), (items[1].enabledState!.ActiveSelf, off.Node.ActiveSelf, off.Alpha));

        items[1].OnPointerEnter(new PointerEventData(new EventSystem()));
        Assert.Equal(1f, off.Alpha);
        items[1].OnPointerExit(new PointerEventData(new EventSystem()));
        Assert.Equal(0.7f, off.Alpha);

        group.SetCurrent(i => i.Node.Name == "tab2");
        Assert.Same(items[2], group.current);
        // A selector that matches no tab leaves the current one in place.
        group.SetCurrent(i => i.Node.Name == "none");
        Assert.Same(items[2], group.current);
        // The payload is a Node, yet it can be asked for as a NavItem: the component on that node
        // is returned.
        Assert.Same(items[2].Node, items[2].GetPayloadAs<NavItem>()!.Node);
        // The selector accepts all three tabs, and more than one match is an error.
        Assert.Throws<InvalidOperationException>(() => group.CheckSelectorMatchesOne(_ => true));
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        AssertNear(new Vector2(expected.X, expected.Y), new Vector2(actual.X, actual.Y));
        AssertNear(new Vector2(expected.Width, expected.Height), new Vector2(actual.Width, actual.Height));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // The expected values come from float divisions, so a distance below 0.001 counts as
        // equal.
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
