/*
 * Checks which button a back action presses and the edge swipe that sets off the same action.
 * Handler places a BackButtonHandler under a fake canvas, and creating it registers it with the
 * static BackButtonRegistry. A direct call, the Escape key, a named input action or a swipe then
 * leads to a click on the topmost handler's button. The key and the named action need a registry
 * component in the scene and a step to be noticed; the direct call and the swipe don't. The fakes
 * just store values and count clicks for the tests to read.
 */
using Client.Tests.TestSupport;
using Engine.Backends;
using Engine.Core;
using tolvApp.ui;

namespace Client.Tests.ui;

public sealed class BackButtonTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The canvas is created first because the handler's rank depends on the canvas above it. Each
    /// call makes its own canvas, even for an equal sorting order. The node names matter too, since
    /// they appear in the registry's error messages.
    /// </summary>
    private BackButtonHandler Handler(int sortingOrder, int priority, FakeButton button, string name = "handler")
    {
        var canvas = new Node("canvas" + sortingOrder);
        canvas.AddComponent<FakeCanvas>(c => c.sortingOrder = sortingOrder);
        return new Node(name, canvas).AddComponent<BackButtonHandler>(h =>
        {
            h.button = button;
            h.priority = priority;
        });
    }

    /// <summary>
    /// The last number is the index of the button expected to be pressed. Canvas order outranks
    /// priority: order 20 with priority 0 beats order 10 with priority 9. Priority decides between
    /// equal orders, and on a full tie (10, 3 twice) the handler registered first wins.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 20, 0, 1)]
    [InlineData(10, 9, 20, 0, 1)]
    [InlineData(10, 0, 10, 5, 1)]
    [InlineData(20, 0, 10, 9, 0)]
    [InlineData(10, 3, 10, 3, 0)]
    public void TheHandlerOnTheHighestCanvasThenWithTheHighestPriorityIsPressed(
        int order0, int priority0, int order1, int priority1, int pressed)
    {
        FakeButton[] buttons = [new(), new()];
        Handler(order0, priority0, buttons[0]);
        Handler(order1, priority1, buttons[1]);

        BackButtonRegistry.UseBackButton();

        Assert.Equal(1, buttons[pressed].Clicks);
        Assert.Equal(0, buttons[1 - pressed].Clicks);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ATopmostButtonThatCannotBePressedBlocksTheBackAction(bool interactable, bool enabled)
    {
        FakeButton lower = new(), top = new() { Interactable = interactable, ButtonEnabled = enabled };
        Handler(0, 0, lower);
        Handler(5, 0, top);

        BackButtonRegistry.UseBackButton();

        // The lower button gets no click either, so the action stops at the top handler and
        // doesn't fall through.
        Assert.Equal((0, 0), (lower.Clicks, top.Clicks));
    }

    [Fact]
    public void NothingIsPressedDuringTheIntro()
    {
        var button = new FakeButton();
        Handler(0, 0, button);
        UiPorts.Current.IsIntroRunning = () => true;

        BackButtonRegistry.UseBackButton();

        Assert.Equal(0, button.Clicks);
    }

    [Fact]
    public void TheBackKeyPressesWhileAHandlerIsRegistered()
    {
        var registry = _f.Add<BackButtonRegistry>("registry");
        // The registry component is enabled only while handlers exist, so it goes on with the
        // first and off with the last.
        Assert.False(registry.Enabled);
        var button = new FakeButton();
        var handler = Handler(0, 0, button);
        Assert.True(registry.Enabled);

        _f.Backend.Input.PressKey(Key.Escape);
        _f.Step();
        Assert.Equal(1, button.Clicks);

        // Deactivating the node is enough to unregister the handler.
        handler.Node.SetActive(false);
        Assert.False(registry.Enabled);
        Assert.Empty(BackButtonRegistry.BackButtonHandlers);
    }

    [Fact]
    public void TheBackActionDrivenByNamePressesOncePerPress()
    {
        _f.Add<BackButtonRegistry>("registry");
        var button = new FakeButton();
        Handler(0, 0, button);
        var drive = new InputDriver(_f.Backend.Input, InputMap.Current);

        drive.Press(InputMap.Back);
        // Three steps after one press must still give one click; a second click needs a new press.
        _f.Step(3);
        Assert.Equal(1, button.Clicks);
        drive.Press(InputMap.Back);
        _f.Step();
        Assert.Equal(2, button.Clicks);
    }

    [Fact]
    public void RegisteringAHandlerTwiceOrRemovingAnUnknownOneThrows()
    {
        // Creating the handler has registered it already, so the explicit call below is the second
        // registration.
        var handler = Handler(0, 0, new FakeButton());

        var add = Assert.Throws<InvalidOperationException>(() => BackButtonRegistry.RegisterHandler(handler));
        BackButtonRegistry.UnregisterHandler(handler);
        var remove = Assert.Throws<InvalidOperationException>(() => BackButtonRegistry.UnregisterHandler(handler));

        Assert.Equal("Couldn't add BackButtonHandler (default)/canvas0/handler", add.Message);
        Assert.Equal("Couldn't remove BackButtonHandler (default)/canvas0/handler", remove.Message);
    }

    [Fact]
    public void ASecondRegistryIsAnErrorAndDoesNotPressAgain()
    {
        _f.Add<BackButtonRegistry>("first");
        _f.Add<BackButtonRegistry>("second");
        var button = new FakeButton();
        Handler(0, 0, button);

        _f.Backend.Input.PressKey(Key.Escape);
        _f.Step();

        // The duplicate is logged as an exception and not thrown out of Add. The text is matched
        // exactly, with no space before "at".
        Assert.Contains(_f.Log, e => e.Exception?.Message == "Duplicate instance of BackButtonRegistryat second");
        Assert.Equal(1, button.Clicks);
    }

    private (BackSwipe swipe, FakeHint hint, FakeButton button) Swipe(bool isLeft)
    {
        var button = new FakeButton();
        Handler(0, 0, button);
        // These sizes fix the numbers in the swipe tests: the limit is 120 from the edge, the
        // panel's 100 plus a padding of 20. That is x = 120 on the left and 1000 - 120 = 880 on
        // the right.
        var hint = new FakeHint { Width = 100, CanvasPixelWidth = 1000 };
        var swipe = new Node("swipe").AddComponent<BackSwipe>(s =>
        {
            s.hint = hint;
            s.isLeft = isLeft;
        });
        return (swipe, hint, button);
    }

    /// <summary>
    /// The limit itself doesn't count: 120 from the edge gives no click and 121 gives one. On the
    /// right, 879 is 121 in from 1000.
    /// </summary>
    [Theory]
    [InlineData(true, 120f, 0)]
    [InlineData(true, 121f, 1)]
    [InlineData(false, 880f, 0)]
    [InlineData(false, 879f, 1)]
    public void ASwipeTriggersOnlyWhenReleasedFartherInThanThePanelAndItsPadding(bool isLeft, float endX, int clicks)
    {
        var (swipe, hint, button) = Swipe(isLeft);

        swipe.OnBeginDrag(1);
        swipe.OnDrag(endX, 1);
        swipe.OnEndDrag(endX);

        Assert.Equal(clicks, button.Clicks);
        Assert.False(hint.Visible);
    }

    [Theory]
    [InlineData(true, 60f, 60f)]
    [InlineData(false, 940f, 940f)]
    [InlineData(true, 500f, 120f)]
    public void TheHintPanelFollowsTheFingerUpToItsDistance(bool isLeft, float x, float panelX)
    {
        var (swipe, hint, _) = Swipe(isLeft);

        swipe.OnBeginDrag(1);
        swipe.OnDrag(x, 1);

        Assert.True(hint.Visible);
        Assert.Equal(panelX, hint.X, 3);
        // Opacity grows with the panel's distance from its edge and is capped at 1. At 60 it is
        // 1.5 * 60 / 120 = 0.75; at 120 the formula gives 1.5, so 1 is used.
        Assert.Equal(Math.Min(1.5f * Math.Abs(panelX - (isLeft ? 0 : 1000)) / 120f, 1f), hint.Alpha, 3);
    }

    [Fact]
    public void ASecondFingerCancelsTheSwipeUntilTheNextOneBegins()
    {
        var (swipe, hint, button) = Swipe(true);

        swipe.OnBeginDrag(1);
        swipe.OnDrag(200, 1);
        swipe.OnDrag(200, 2);
        Assert.False(hint.Visible);
        // Going back to 1 doesn't revive the cancelled swipe, though releasing at 300 is well past
        // the limit.
        swipe.OnDrag(300, 1);
        swipe.OnEndDrag(300);
        Assert.Equal(0, button.Clicks);

        swipe.OnBeginDrag(1);
        // No drag comes between begin and end, so the release position alone decides whether the
        // swipe triggers.
        swipe.OnEndDrag(300);
        Assert.Equal(1, button.Clicks);
    }

    [Fact]
    public void TheArrowPulsesWhileTheSwipeWouldTrigger()
    {
        var (swipe, hint, _) = Swipe(true);
        // The fake starts at 0, so the resting scale has to be set before the pulse is measured.
        hint.ArrowScale = 1;
        swipe.OnBeginDrag(1);
        swipe.OnDrag(200, 1);

        var scales = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            _f.Step(1, 0.1f);
            // Sampled every 0.1 seconds: the scale rises to 1.1, holds and is back at 1 after 0.5
            // seconds. Rounding removes float noise before the exact comparison.
            scales.Add(MathF.Round(hint.ArrowScale, 3));
        }
        // 50 is inside the limit, so the swipe would no longer trigger and the arrow must rest at
        // 1.
        swipe.OnDrag(50, 1);
        _f.Step(1, 0.1f);

        Assert.Equal([1.05f, 1.1f, 1.1f, 1.05f, 1f], scales);
        Assert.Equal(1f, hint.ArrowScale);
    }

    private sealed class FakeCanvas : Component, IUiCanvas
    {
        public int sortingOrder { get; set; }
    }

    private sealed class FakeHint : IBackSwipeHint
    {
        public float Width { get; set; }
        public float CanvasPixelWidth { get; set; }
        public float X { get; set; }
        public float Alpha { get; set; }
        public bool Visible { get; set; }
        public float ArrowScale { get; set; }
    }

    /// <summary>
    /// Click counts without looking at Interactable or ButtonEnabled, so a count of 0 proves the
    /// caller held back.
    /// </summary>
    private sealed class FakeButton : IBackButton
    {
        public bool Interactable = true;
        public bool ButtonEnabled = true;
        public int Clicks;
        public bool IsInteractable => Interactable;
        public bool IsEnabled => ButtonEnabled;
        public void Click() => Clicks++;
    }
}
