/*
 * Checks the classes that connect the app's UI code to the engine: the colour adapters used by
 * ScreenFader, the back button with its canvas sorting, the edge swipe with its hint, and the
 * pointer state. The tests build real nodes and components, feed mouse input into the backend of
 * the ClientFixture and advance frames with Step, since fades and input take effect over frames.
 * Back presses are observed through click counters on real buttons.
 */
using System.Numerics;
using Client.Tests.TestSupport;
using Engine;
using Engine.Backends;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;

namespace Client.Tests.ui;

public sealed class ToolkitAdapterTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public ToolkitAdapterTests()
    {
        _f.Backend.Window.Width = 1280;
        _f.Backend.Window.Height = 720;
    }

    public void Dispose() => _f.Dispose();

    public static TheoryData<string> FadeTargets => new() { "image", "group" };

    /// <summary>
    /// Runs once with the image's colour and once with the group's alpha as the thing being faded.
    /// The node switches itself on when a fade starts and off when it ends.
    /// </summary>
    [Theory]
    [MemberData(nameof(FadeTargets))]
    public void TheFaderFadesTheRealImageOrGroupAndIsActiveOnlyWhileFading(string target)
    {
        var canvas = new Node("canvas").AddComponent<Canvas>();
        var node = new Node("fader", canvas.Node, active: false);
        var image = node.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0));
        var group = node.AddComponent<CanvasGroup>();
        IColorGraphic background = target == "image" ? new GraphicColor(image) : new CanvasGroupColor(group);
        // In the group case the fader must leave the image alone, so the image is opaque and only
        // the group hides it.
        if (target == "group") image.Color = Color.Black;
        var fader = node.AddComponent<ScreenFader>(s => s.background = background);
        // Brings both targets to the range 0 to 1; the image stores alpha as 0 to 255.
        float Alpha() => target == "image" ? image.Color.A / 255f : group.Alpha;

        var done = false;
        fader.FadeOut().Then(() => done = true);
        Assert.True(node.ActiveSelf);
        Assert.Equal(0f, Alpha());
        // 15 frames of 1/60 are 0.25 seconds, somewhere in the middle of the fade. The 30 frames
        // after that bring it to 0.75 seconds, past the end.
        _f.Step(15, 1f / 60);
        Assert.InRange(Alpha(), 0.3f, 0.6f);
        Assert.False(done);
        _f.Step(30, 1f / 60);
        Assert.True(done);
        Assert.Equal(1f, Alpha());
        Assert.False(node.ActiveSelf);

        fader.FadeIn();
        // Fading in starts from fully covered at once, before a frame has passed.
        Assert.Equal(1f, Alpha());
        _f.Step(40, 1f / 60);
        Assert.Equal(0f, Alpha());
    }

    /// <summary>
    /// Returns the count in a one-element array because the click listener goes on changing it
    /// after the method has returned; a plain int in the tuple would stay 0.
    /// </summary>
    private (Button button, int[] clicks) BackButtonOn(Canvas canvas, string name, int priority = 0)
    {
        var node = new Node(name, canvas.Node);
        var button = node.AddComponent<Button>();
        var clicks = new int[1];
        button.OnClick.AddListener(() => clicks[0]++);
        node.AddComponent<BackButtonHandler>(h =>
        {
            h.button = new ButtonBackButton(button);
            h.priority = priority;
        });
        return (button, clicks);
    }

    [Fact]
    public void TheBackButtonOnTheCanvasWithTheHigherSortingOrderIsPressed()
    {
        var low = new Node("low").AddComponent<Canvas>(c => c.SortingOrder = 20);
        var high = new Node("high").AddComponent<Canvas>(c => c.SortingOrder = 10);
        var (_, lowClicks) = BackButtonOn(low, "a", priority: 0);
        var (_, highClicks) = BackButtonOn(high, "b", priority: 9);

        // The order is raised only after both handlers exist. At first "low" was in front with 20
        // against 10, so the press must use the order as it is now, not as it was at registration.
        high.SortingOrder = 30;
        BackButtonRegistry.UseBackButton();

        Assert.Equal((0, 1), (lowClicks[0], highClicks[0]));
    }

    [Fact]
    public void ANestedCanvasWithoutItsOwnSortingRanksWithItsRoot()
    {
        var root = new Node("root").AddComponent<Canvas>(c => c.SortingOrder = 50);
        var nested = new Node("nested", root.Node).AddComponent<Canvas>(c => c.SortingOrder = -5);
        var other = new Node("other").AddComponent<Canvas>(c => c.SortingOrder = 10);
        var (_, nestedClicks) = BackButtonOn(nested, "n");
        // The sorting order outranks priority: this button has priority 100, but its canvas has
        // order 10 against the root's 50.
        BackButtonOn(other, "o", priority: 100);

        BackButtonRegistry.UseBackButton();

        Assert.Equal(1, nestedClicks[0]);
        // The nested canvas's own -5 counts only once OverrideSorting is set; until then it
        // reports the 50 of its root.
        Assert.Equal(50, new CanvasSorting(nested).sortingOrder);
        nested.OverrideSorting = true;
        Assert.Equal(-5, new CanvasSorting(nested).sortingOrder);
    }

    [Fact]
    public void AGroupThatForbidsInteractionBlocksTheTopmostButton()
    {
        var lower = new Node("lower").AddComponent<Canvas>(c => c.SortingOrder = 1);
        var top = new Node("top").AddComponent<Canvas>(c => c.SortingOrder = 2);
        top.Node.AddComponent<CanvasGroup>(g => g.Interactable = false);
        var (_, lowerClicks) = BackButtonOn(lower, "l");
        var (topButton, topClicks) = BackButtonOn(top, "t");

        BackButtonRegistry.UseBackButton();
        // The blocked button on top absorbs the press. Passing it on would press a button on the
        // page underneath.
        Assert.Equal((0, 0), (lowerClicks[0], topClicks[0]));

        // The group allows interaction again, so from here only the disabled button can be what
        // blocks the press.
        top.Node.GetComponent<CanvasGroup>()!.Interactable = true;
        topButton.Enabled = false;
        BackButtonRegistry.UseBackButton();
        Assert.Equal((0, 0), (lowerClicks[0], topClicks[0]));
    }

    /// <summary>A left-edge swipe strip with its hint panel on a screen canvas; the back button counts presses.</summary>
    private (BackSwipe swipe, RectTransform panel, int[] backs) SwipeScreen()
    {
        var canvas = new Node("swipeCanvas").AddComponent<Canvas>();
        var (_, backs) = BackButtonOn(canvas, "page");
        // The anchors span the full height at the left edge, and SizeDelta adds 40 to a width of 0
        // and nothing to the height, which makes a strip 40 wide.
        var strip = new Node("strip", canvas.Node).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = new Vector2(0, 1);
            r.Pivot = Vector2.Zero;
            r.SizeDelta = new Vector2(40, 0);
        });
        // Gives the event system something to hit on the strip, which has no visible graphic.
        strip.Node.AddComponent<RaycastTarget>();
        var panel = new Node("hint", canvas.Node, active: false).AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(100, 100));
        var group = panel.Node.AddComponent<CanvasGroup>();
        var arrow = new Node("arrow", panel.Node).AddComponent<RectTransform>();
        var hint = new BackSwipeHint(panel, group, arrow, canvas);
        var swipe = strip.Node.AddComponent<BackSwipe>(s => s.hint = hint);
        _f.Step();
        return (swipe, panel, backs);
    }

    /// <summary>Drags with the mouse in screen pixels (y up).</summary>
    private void Drag(params float[] xs)
    {
        var input = _f.Backend.Input;
        const float y = 360;
        // The first x is where the button goes down. The mouse gets there a frame before the
        // press, and each later x gets a frame of its own, so the drag arrives as separate moves.
        input.MoveMouse(RectTransformUtility.ToBackend(new Vector2(xs[0], y)));
        _f.Step();
        input.PressMouse();
        _f.Step();
        foreach (var x in xs.Skip(1))
        {
            input.MoveMouse(RectTransformUtility.ToBackend(new Vector2(x, y)));
            _f.Step();
        }
        input.ReleaseMouse();
        _f.Step();
    }

    [Fact]
    public void ASwipeFromTheEdgeThroughTheEventSystemPressesBackOnceFarEnoughIn()
    {
        var (_, _, backs) = SwipeScreen();

        // Both drags start at x 5, inside the strip 40 wide. Letting go at 100 is too short, while
        // 300 is far enough and counts once, however many moves led there.
        Drag(5, 60, 100);
        Assert.Equal(0, backs[0]);

        Drag(5, 60, 200, 300);
        Assert.Equal(1, backs[0]);
    }

    [Fact]
    public void TheHintFollowsTheFingerAndHidesWhenTheSwipeEnds()
    {
        var (_, panel, _) = SwipeScreen();
        var input = _f.Backend.Input;
        // These steps are done by hand because Drag would release the button, and the hint has to
        // be looked at while it is still held.
        input.MoveMouse(RectTransformUtility.ToBackend(new Vector2(5, 360)));
        _f.Step();
        input.PressMouse();
        _f.Step();
        input.MoveMouse(RectTransformUtility.ToBackend(new Vector2(60, 360)));
        _f.Step();

        // 120 = panel width 100 + padding 20; the finger is at 60, halfway.
        Assert.True(panel.Node.ActiveSelf);
        Assert.Equal(60, panel.AnchoredPosition.X, 3);
        // Halfway in the alpha is already 0.75, so it does not simply equal the share of the way
        // covered.
        Assert.Equal(0.75f, panel.Node.GetComponent<CanvasGroup>()!.Alpha, 3);

        input.ReleaseMouse();
        _f.Step();
        Assert.False(panel.Node.ActiveSelf);
    }

    [Fact]
    public void IsDownFollowsTheMouseButtonOfThePointer()
    {
        // The same pointer data is read three times, so IsDown must follow the button's present
        // state and not the state when the data was fetched.
        var data = new EventSystem().GetPointer(MouseButton.Left);
        Assert.False(data.IsDown());
        _f.Backend.Input.PressMouse(MouseButton.Left);
        _f.Step();
        Assert.True(data.IsDown());
        _f.Backend.Input.ReleaseMouse(MouseButton.Left);
        _f.Step();
        Assert.False(data.IsDown());
    }
}
