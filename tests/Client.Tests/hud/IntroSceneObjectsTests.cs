/*
 * Drives the controller that blinks, hides and restores a screen's targets as the intro moves from
 * step to step. Tests build targets on one canvas, attach a controller with its lists already
 * filled, then publish steps by hand and run frames. The controller gets the intro and the pointer
 * releases through functions, so no real input is needed. Whether the step is published before or
 * after the controller is attached matters, and several tests exist for just that difference.
 */
using System.Numerics;
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.UI;
using tolvApp.hud;
using tolvApp.ui;

namespace Client.Tests.hud;

/// <summary>A screen's blinking and hidden targets and tap areas following the intro's steps, without a window.</summary>
public sealed class IntroSceneObjectsTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly IntroController _intro;
    private readonly Canvas _canvas;
    /// <summary>
    /// Stands in for the frame's pointer releases. The controller reads this same list through its
    /// function, so a position added here stays visible to later frames until the test clears it.
    /// </summary>
    private readonly List<Vector2> _releases = [];

    public IntroSceneObjectsTests()
    {
        _intro = _f.Add<IntroController>("Intro");
        _canvas = PageKit.RootCanvas("Screen", 5);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Makes a 100 by 50 target at the given position, anchored to the canvas's zero corner.
    /// Without a graphic it has no image, which leaves a blink nothing to colour.
    /// </summary>
    private RectTransform Target(string name, Vector2 at, bool graphic = true)
    {
        var rt = PageKit.At(_canvas.Node, name, new Vector2(0, 0), at, new Vector2(100, 50));
        if (graphic) PageKit.Fill(rt, Colors.Grey01, raycast: true);
        return rt;
    }

    /// <summary>
    /// Attaches the controller with its sources and lists set in the callback, before it first
    /// runs. One frame then passes, so a step a test sets afterwards reaches a controller that has
    /// already started.
    /// </summary>
    private IntroSceneObjectController Controller(Action<IntroSceneObjectController> setUp)
    {
        var c = _canvas.Node.AddComponent<IntroSceneObjectController>(i =>
        {
            i.intro = () => _intro;
            i.releases = () => _releases;
            setUp(i);
        });
        _f.Step();
        return c;
    }

    /// <summary>
    /// The third value is the length of a cycle in seconds, not a rate: a fade at 0.5 s with 2 is a
    /// quarter through and peaks at 1. A fade starts at 0.5, peaks at a quarter and reaches 0 at
    /// three quarters. On-off is 0 in the first half and 1 from the midpoint on, so 2.75 s with 1
    /// is 0.75 into the third cycle and gives 1.
    /// </summary>
    public static TheoryData<BlinkType, float, float, float> Alphas => new()
    {
        { BlinkType.Fade, 0f, 1f, 0.5f },
        { BlinkType.Fade, 0.25f, 1f, 1f },
        { BlinkType.Fade, 0.75f, 1f, 0f },
        { BlinkType.Fade, 0.5f, 2f, 1f },
        { BlinkType.OnOff, 0.25f, 1f, 0f },
        { BlinkType.OnOff, 0.5f, 1f, 1f },
        { BlinkType.OnOff, 2.75f, 1f, 1f },
        { BlinkType.OnOff, 1.2f, 2f, 1f },
    };

    [Theory]
    [MemberData(nameof(Alphas))]
    public void TheBlinkAlphaFollowsItsCycle(BlinkType type, float elapsed, float frequency, float alpha) =>
        Assert.Equal(alpha, IntroSceneObjectController.BlinkAlpha(type, elapsed, frequency), 3);

    /// <summary>
    /// A value outside the enum must throw, so a blink type added without its own case shows up at
    /// once instead of blinking wrongly.
    /// </summary>
    [Fact]
    public void AnUnknownBlinkTypeIsOutOfRange() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => IntroSceneObjectController.BlinkAlpha((BlinkType)7, 0, 1));

    [Fact]
    public void ABlinkCopyLivesInsideItsTargetForExactlyOneStep()
    {
        var target = Target("Money", new Vector2(100, 100));
        // The target gets a button so that its copy carries one too, which the test then expects
        // to be switched off.
        target.Node.AddComponent<Button>();
        var c = Controller(i => i.blinkingUis = [new BlinkingUi { introStep = IntroStep.BattleReturn, target = target, blinkColor = Colors.MidGreen }]);

        _intro.SetIntroStep(IntroStep.BattleReturn);
        _f.Step();
        var copy = target.Node.Children[0];
        Assert.Equal(target.Node.Name, copy.Name);
        Assert.Equal(Colors.MidGreen, copy.GetComponent<Image>()!.Color);
        // The copy lies over its target, so it must let raycasts through. Otherwise it would take
        // the taps meant for the real button beneath it.
        Assert.False(copy.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        Assert.False(copy.GetComponent<Button>()!.Interactable);
        // An upper anchor of one ties the copy's far corner to the target's, so it follows the
        // target's size.
        Assert.Equal(Vector2.One, copy.GetComponent<RectTransform>()!.AnchorMax);

        _intro.SetIntroStep(IntroStep.ActivityHub);
        _f.Step();
        Assert.False(copy.IsAlive);
        Assert.Equal(0, c.ActiveBlinks);
    }

    [Fact]
    public void ATargetWithoutAnythingToColourLogsAndTheScreenGoesOn()
    {
        var bare = Target("Bare", new Vector2(100, 100), graphic: false);
        Controller(i => i.blinkingUis = [new BlinkingUi { introStep = IntroStep.Welcome, target = bare }]);
        _intro.SetIntroStep(IntroStep.Welcome);
        // Several frames run so that a blink without a graphic also has to survive its later
        // updates. The copy is still made, and the problem ends up in the log instead of an
        // exception.
        _f.Step(3);
        Assert.True(_f.Logged("Nothing to set blink color on at "), "the missing graphic was not reported");
        Assert.Single(bare.Node.Children);
    }

    [Fact]
    public void HiddenTargetsWaitForTheirStepThenComeBackInPlace()
    {
        // This sibling comes before the hidden target, so the target's index is not zero and
        // putting it back at the front of the canvas would fail the index check.
        var before = Target("Before", new Vector2(10, 10));
        var early = Target("Early", new Vector2(200, 300));
        var late = Target("Late", new Vector2(400, 300));
        var c = Controller(i => i.hiddenUis =
        [
            new HiddenUi { showStep = IntroStep.BattleReturn, target = early, showAnimationType = ShowAnimationType.ScaleIn },
            new HiddenUi { showStep = IntroStep.QuestHint, target = late },
        ]);
        var index = early.Node.GetSiblingIndex();

        _intro.SetIntroStep(IntroStep.Welcome);
        // A target whose step is still ahead is moved into an inactive wrapper named after it and
        // stretched to fill that wrapper. Its parent, index, position and anchors therefore all
        // have to be restored later.
        Assert.Equal("intro-Early", early.Node.Parent!.Name);
        Assert.False(early.Node.ActiveInHierarchy);
        Assert.False(late.Node.ActiveInHierarchy);
        Assert.Equal(Vector2.One, early.AnchorMax);

        _intro.SetIntroStep(IntroStep.BattleReturn);
        // The wrapper is kept in a variable because the target leaves it at the next step, and the
        // test still has to see it destroyed.
        var wrapper = early.Node.Parent!;
        Assert.True(early.Node.ActiveInHierarchy);
        _f.Step(30);
        // Thirty frames leave the scale-in about halfway, and the range allows for rounding in the
        // frame times. It is the wrapper that scales, not the target.
        Assert.InRange(wrapper.LocalScale.X, 0.4f, 0.6f);
        Assert.False(late.Node.ActiveInHierarchy);

        _intro.SetIntroStep(IntroStep.ActivityHub);
        // Leaving the show step cuts the animation short and restores the target exactly: same
        // parent, sibling index, position and anchors.
        Assert.Same(_canvas.Node, early.Node.Parent);
        Assert.Equal(index, early.Node.GetSiblingIndex());
        Assert.Equal(new Vector2(200, 300), early.AnchoredPosition);
        Assert.Equal(Vector2.Zero, early.AnchorMax);
        Assert.False(wrapper.IsAlive);
        Assert.Same(_canvas.Node, before.Node.Parent);
        // Only the late target is still held back. The early one stopped counting once it was back
        // on the canvas.
        Assert.Equal(1, c.ActiveHidden);

        // The numeric comparison: the Survival prelude (22) restores what the later steps introduce.
        _intro.SetIntroStep(IntroStep.SurvivalPrepare);
        // The late target's own step was never published. Moving to a step with a higher number is
        // enough to bring it back, with no animation in between.
        Assert.True(late.Node.ActiveInHierarchy);
        Assert.Same(_canvas.Node, late.Node.Parent);
        Assert.Equal(0, c.ActiveHidden);
    }

    [Fact]
    public void AScreenThatFirstShowsMidwayHidesWhatIsAheadAndStartsTheCurrentStep()
    {
        // The step is set before the controller exists, so no step change arrives later. The
        // controller has to work out from the current step alone what to hide, leave alone or
        // blink.
        _intro.SetIntroStep(IntroStep.ActivityHub);
        var ahead = Target("Ahead", new Vector2(10, 10));
        var passed = Target("Passed", new Vector2(200, 10));
        var blink = Target("Blink", new Vector2(400, 10));
        var c = Controller(i =>
        {
            i.hiddenUis = [new HiddenUi { showStep = IntroStep.QuestHint, target = ahead }, new HiddenUi { showStep = IntroStep.Welcome, target = passed }];
            i.blinkingUis = [new BlinkingUi { introStep = IntroStep.ActivityHub, target = blink }];
        });
        Assert.Equal(IntroStep.ActivityHub, c.CurrentStep);
        Assert.False(ahead.Node.ActiveInHierarchy);
        Assert.True(passed.Node.ActiveInHierarchy);
        // A target whose show step has already gone by is never wrapped, so it keeps its place on
        // the canvas.
        Assert.Same(_canvas.Node, passed.Node.Parent);
        Assert.Equal(1, c.ActiveBlinks);
    }

    [Fact]
    public void AScreenThatNeverSawTheIntroIgnoresItsEnd()
    {
        _intro.SetIntroStep(IntroStep.Completed);
        var target = Target("Quests", new Vector2(10, 10));
        var c = Controller(i => i.hiddenUis = [new HiddenUi { showStep = IntroStep.Completed, target = target }]);
        // When the intro is already completed as the screen appears, the controller takes on no
        // step at all. Even a target set to show at Completed is left where it is.
        Assert.Equal(IntroStep.Uninitialized, c.CurrentStep);
        Assert.Same(_canvas.Node, target.Node.Parent);
    }

    [Fact]
    public void AReleaseInsideTheTapAreaContinuesTheIntroFromTheSecondFrameOn()
    {
        var area = Target("Title", new Vector2(600, 600));
        Controller(i => i.continueButtonProxies = [new ContinueButtonProxy { introStep = IntroStep.ActivityHub, clickTarget = area }]);
        _intro.SetIntroStep(IntroStep.ActivityHub);
        var inside = area.WorldRect.Center;

        // The frame the step starts in is skipped.
        _releases.Add(inside);
        // Continuing ends only a wait that has begun, so the test marks the intro as waiting. That
        // makes IsWaiting turning false the sign that a release was accepted.
        SetWaiting();
        _f.Step();
        Assert.True(_intro.IsWaiting, "a release in the step's first frame continued the intro");

        _releases.Clear();
        // The area is 100 wide, so 500 to the right of its centre is well outside.
        _releases.Add(inside + new Vector2(500, 0));
        _f.Step();
        Assert.True(_intro.IsWaiting, "a release outside the area continued the intro");

        // The outside release is still in the list, so one matching release among several must be
        // enough.
        _releases.Add(inside);
        _f.Step();
        Assert.False(_intro.IsWaiting, "a release inside the area did not continue the intro");
    }

    // The intro's own wait is private; a step that waits for the player is what a tap ends.
    private void SetWaiting() =>
        typeof(IntroController).GetField("_waiting", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(_intro, true);

    [Fact]
    public void ListenersThatCameBeforeTheIntroSeeItsFirstStepAndDisposedOnesSeeNothing()
    {
        var listeners = new IntroStepListeners();
        var seen = new List<int>();
        var gone = new List<int>();
        using var kept = listeners.Subscribe(seen.Add);
        // Subscribed and disposed before the intro is attached, so neither the replay on joining
        // nor later steps may reach this list.
        listeners.Subscribe(gone.Add).Dispose();

        listeners.Attach(_intro);
        _intro.SetIntroStep(IntroStep.Welcome);
        // It writes to the same list as the first subscriber, so the second Welcome in the
        // expected list comes from this call.
        using var late = listeners.Subscribe(seen.Add);

        // Joining replays the intro's step (None before it starts); a later subscriber gets the current one.
        Assert.Equal([(int)IntroStep.None, (int)IntroStep.Welcome, (int)IntroStep.Welcome], seen);
        Assert.Empty(gone);
    }
}
