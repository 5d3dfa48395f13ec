/*
 * Checks the town's camera control: the zoom arithmetic of SmoothMixingCamera, the switching
 * between virtual cameras by a controller, layer hiding, bounds by aspect ratio and the resting
 * state of a virtual camera. Rig builds the main camera, its brain and a controller, Vcam makes
 * cameras to switch to, and Mixing sets up a zoom between two child cameras. SetCamera returns a
 * promise that settles with the blend, so the switching tests step frames and then look at its
 * state. The arithmetic is tested by direct calls, without frames.
 */
using System.Numerics;
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.Promises;
using Engine.Rendering;
using Engine.Rig;
using tolvApp.town;

namespace Client.Tests.town;

public sealed class CameraControllerBaseTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The style and duration become the brain's default blend, which decides how many frames a
    /// test has to step before a switch is over.
    /// </summary>
    private (GenericTownCameraController Controller, CameraBrain Brain) Rig(BlendStyle style = BlendStyle.Linear, float seconds = 1)
    {
        var cam = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        var brain = cam.AddComponent<CameraBrain>(b => b.DefaultBlend = new CameraBlendDefinition(style, seconds));
        var c = new Node("Controller").AddComponent<GenericTownCameraController>(x => { x.brain = brain; x.renderCamera = camera; });
        return (c, brain);
    }

    /// <summary>
    /// The camera starts inactive so that the brain does not take it up before SetCamera chooses
    /// it.
    /// </summary>
    private static VirtualCamera Vcam(string name, Vector3 at) =>
        new Node(name, active: false) { LocalPosition = at }.AddComponent<VirtualCamera>();

    /// <summary>
    /// With margins of 0.1, the targets 0, 0.5 and 1 land on 0.1, 0.5 and 0.9. An overshoot of 1
    /// uses half a margin: 0.9 + 0.05 = 0.95 at the top and 0.1 - 0.05 = 0.05 at the bottom.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 0.95f)]
    [InlineData(-1f, 0.05f)]
    [InlineData(0f, 0.1f)]
    [InlineData(1f, 0.9f)]
    public void TheRubberBandMapsTheTargetIntoTheMargins(float target, float shown) =>
        Assert.Equal(shown, SmoothMixingCamera.Rubberband(target, 0.1f, 0.1f), 5);

    /// <summary>
    /// When the old and new values lie beyond the same limit, their overshoots add up: 1.2 and then
    /// 1.05 give 1 + 0.2 + 0.05 = 1.25. A new value inside the range, such as 0.95, simply replaces
    /// the old one.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 1.05f, 1.25f)]  // at the limit further steps add to the overshoot
    [InlineData(0.5f, 1.05f, 1.05f)]
    [InlineData(1.7f, 0.95f, 0.95f)]
    [InlineData(-0.2f, -0.1f, -0.3f)]
    [InlineData(0.3f, -0.1f, -0.1f)]
    public void SetZoomTargetAccumulatesOvershoot(float previous, float zoom, float expected)
    {
        var m = new SmoothMixingCamera { zoomTarget = previous };
        m.SetZoomTarget(zoom);
        Assert.Equal(expected, m.zoomTarget, 5);
    }

    /// <summary>
    /// The remaining distance shrinks by e to the power of minus rate times time: rate 2 over 0.5
    /// seconds covers 1 - 1/e = 0.63212 of the way.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 2f, 0.5f, 0.63212f)]
    [InlineData(0f, 1f, 2f, 0f, 0f)]      // no time, no step
    [InlineData(3f, 1f, 1000f, 1f, 1f)]   // a large rate arrives
    [InlineData(0f, 1f, 2f, -1f, 0f)]     // a negative frame time never moves away
    public void DampingIsExponential(float x, float goal, float rate, float dt, float expected) =>
        Assert.Equal(expected, SmoothMixingCamera.Damp(x, goal, rate, dt), 4);

    /// <summary>
    /// Puts the zoom camera above two children, Close at height 0 and Far at height 10, so the
    /// mixed height shows the weights. Zoom 1 favours Close. The rig's return value is dropped
    /// because the scene itself is what matters here.
    /// </summary>
    private SmoothMixingCamera Mixing()
    {
        Rig(BlendStyle.Cut, 0);
        var n = new Node("Zoom");
        var m = n.AddComponent<SmoothMixingCamera>(c => { c.zoomDamping = 5; c.rubberboundsSpringbackDamping = 3; });
        new Node("Close", n) { LocalPosition = new Vector3(0, 0, 0) }.AddComponent<VirtualCamera>();
        new Node("Far", n) { LocalPosition = new Vector3(0, 10, 0) }.AddComponent<VirtualCamera>();
        return m;
    }

    [Fact]
    public void AnOvershootSpringsBackAsymptoticallyAndTheShownZoomFollows()
    {
        var m = Mixing();
        m.SetZoomTarget(1.25f);
        m.InvalidateState();
        _f.Step();
        var previous = m.zoomTarget;
        for (var i = 0; i < 30; i++)
        {
            _f.Step();
            // The spring-back is exponential, so the target falls in each frame but stays above 1.
            // At rate 3, half a second leaves roughly 0.05 of the initial 0.25.
            Assert.True(m.zoomTarget < previous && m.zoomTarget > 1, $"frame {i}: {m.zoomTarget}");
            previous = m.zoomTarget;
        }
        Assert.True(MathF.Abs(m.RubberbandedZoomCurrent - m.RubberbandedZoomTarget) < 0.05f);
        m.SetRubberbandCorrectionActive(false);
        // The target is still slightly above 1 here, so the new overshoot is added to the rest and
        // the result is not exactly 1.3. The test therefore reads the held value back.
        m.SetZoomTarget(1.3f);
        var held = m.zoomTarget;
        _f.Step(5);
        Assert.Equal(held, m.zoomTarget); // no spring-back during a pinch
    }

    [Fact]
    public void InvalidateStateShowsTheNewZoomInTheNextFrame()
    {
        var m = Mixing();
        m.SetZoomTarget(0);
        m.InvalidateState();
        _f.Step();
        m.SetZoomTarget(1);
        // One damped frame at rate 5 moves the shown zoom from 0.1 to only about 0.16, far from
        // its goal of 0.9. InvalidateState then makes the next frame skip the damping.
        _f.Step();
        Assert.True(m.RubberbandedZoomCurrent < 0.8f, "damped without invalidation");
        m.InvalidateState();
        _f.Step();
        Assert.Equal(0.9f, m.RubberbandedZoomCurrent, 4);
        Assert.Equal(0.9f * 0 + 0.1f * 10, m.State.RawPosition.Y, 3); // weights 0.9 close (y 0), 0.1 far (y 10)
    }

    [Fact]
    public void CameraReadyIsCalledAtOnceWhenNothingBlendsAndAgainAfterEachBlend()
    {
        var (c, _) = Rig();
        var a = Vcam("a", Vector3.Zero);
        var calls = 0;
        // Subscribing calls the handler immediately because nothing is blending, so a late
        // subscriber need not wait for the next switch.
        c.CameraReady += _ => calls++;
        Assert.Equal(1, calls);
        c.SetCamera(a);
        _f.Step(3);
        Assert.Equal(2, calls);
        var p = c.SetCamera(a); // the current camera again: nothing switches
        Assert.Equal(PromiseState.Resolved, p.CurState);
        _f.Step(3);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void ACutIsTakenUpOnlyAFrameLaterSoThePromiseResolvesLater()
    {
        var (c, brain) = Rig(BlendStyle.Cut, 0);
        var a = Vcam("a", Vector3.Zero);
        c.SetCamera(a);
        _f.Step(2);
        var b = Vcam("b", Vector3.One);
        var p = c.SetCamera(b);
        // Even a cut counts as blending until the brain has run. The old camera's node is already
        // off at this point, while the promise stays pending.
        Assert.True(c.IsBlending());
        Assert.Equal(PromiseState.Pending, p.CurState);
        Assert.False(a.Node.ActiveSelf);
        _f.Step();
        _f.Step();
        Assert.Same(b, brain.ActiveVirtualCamera);
        Assert.Equal(PromiseState.Resolved, p.CurState);
    }

    [Fact]
    public void TwoSwitchesInARowResolveBothAtTheEndOfTheSecondBlend()
    {
        var (c, _) = Rig(BlendStyle.Linear, 0.5f);
        c.SetCamera(Vcam("a", Vector3.Zero));
        _f.Step(40);
        var first = c.SetCamera(Vcam("b", Vector3.One));
        // A single frame puts the second switch inside the first blend, which lasts 30 frames. Ten
        // frames later the first promise is still open, and 40 more carry the second blend past
        // its end.
        _f.Step();
        var second = c.SetCamera(Vcam("c", new Vector3(2)));
        _f.Step(10);
        Assert.Equal(PromiseState.Pending, first.CurState);
        _f.Step(40);
        Assert.Equal(PromiseState.Resolved, first.CurState);
        Assert.Equal(PromiseState.Resolved, second.CurState);
    }

    [Fact]
    public void LayersAreHiddenAndShownByNameWithoutCounting()
    {
        var (c, _) = Rig();
        // The layer names must be defined before IgnoreLayers can turn them into mask bits.
        TownStageBuilder.DefineLayers();
        const int visit = 1 << TownStageBuilder.IgnoreDuringVisitLayer, intro = 1 << TownStageBuilder.IgnoreDuringVisitAndIntroLayer;
        var all = c.renderCamera!.CullingMask;
        // An unknown name is passed over, while the known one in the same call still takes effect.
        c.IgnoreLayers(TownCameraController.IgnoreDuringVisitLayer, "no such layer");
        c.IgnoreLayers(TownCameraController.IgnoreDuringVisitLayer, TownCameraController.IgnoreDuringVisitAndIntroLayer);
        Assert.Equal(all & ~(visit | intro), c.renderCamera.CullingMask);
        // The visit layer was hidden twice, yet one call shows it again: the mask holds a bit, not
        // a count.
        c.UnignoreLayers(TownCameraController.IgnoreDuringVisitLayer);
        Assert.Equal(all & ~intro, c.renderCamera.CullingMask);
        c.UnignoreLayers("no such layer");
        Assert.Equal(all & ~intro, c.renderCamera.CullingMask);
    }

    /// <summary>
    /// The bounds follow a straight line through both ratios, with a slope of 1 / (16/9 - 4/3) =
    /// 2.25. Ratio 1 gives 1 - 2.25/3 = 0.25 and ratio 2.4 gives 3.4, where the growth stops.
    /// </summary>
    [Theory]
    [InlineData(16f / 9f, 2f)]         // the big ratio: the big polygons
    [InlineData(4f / 3f, 1f)]          // the small ratio
    [InlineData(1f, 0.25f)]            // narrower: extrapolated below the small polygons
    [InlineData(2.4f, 3.4f)]           // the maximum
    [InlineData(3f, 3.4f)]             // beyond the maximum: as at the maximum
    public void BoundsFollowTheAspectRatioWithExtrapolation(float aspect, float expectedX)
    {
        // Each polygon is a single point, and the far ones are ten times the close ones, so one
        // expected X checks both sets.
        var def = new CameraBoundsDef
        {
            smallAspectRatio = 4f / 3f, bigAspectRatio = 16f / 9f, maxExtrapolatedAspectRatio = 2.4f,
            boundsSmallAspectClose = [new(1, 0)], boundsBigAspectClose = [new(2, 0)],
            boundsSmallAspectFar = [new(10, 0)], boundsBigAspectFar = [new(20, 0)],
        };
        var pair = def.GetBoundsByAspectRatio(aspect);
        Assert.Equal(expectedX, pair.closeBounds[0].X, 3);
        Assert.Equal(expectedX * 10, pair.farBounds[0].X, 2);
    }

    [Fact]
    public void TheRestingStateNeedsKnownStages()
    {
        var vc = new Node("v").AddComponent<VirtualCamera>();
        // The body is checked before the aim, and the exception's parameter name tells which of
        // the two is missing.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => vc.GetRestingState());
        Assert.Equal("bodyComponent", e.ParamName);
        vc.Body = new HardLockBody();
        e = Assert.Throws<ArgumentOutOfRangeException>(() => vc.GetRestingState());
        Assert.Equal("aimComponent", e.ParamName);
        var target = new Node("t") { LocalPosition = new Vector3(0, 0, 5) };
        vc.Follow = new Node("f") { LocalPosition = new Vector3(0, 3, 0) };
        vc.LookAt = target;
        vc.Aim = new ComposerAim { TrackedObjectOffset = new Vector3(0, 0, 1) };
        // No frame has run, so the state is computed directly: the position comes from Follow, and
        // the look-at point is the target at Z = 5 plus the offset of 1.
        var s = vc.GetRestingState();
        Assert.Equal(new Vector3(0, 3, 0), s.RawPosition);
        Assert.Equal(new Vector3(0, 0, 6), s.ReferenceLookAt);
        // The camera at height 3 must look towards (0, -3, 6). The bound on the dot product allows
        // an error of less than one degree.
        Assert.True(Vector3.Dot(Rotations.Forward(s.RawOrientation), Vector3.Normalize(new Vector3(0, -3, 6))) > 0.9999f);
    }
}
