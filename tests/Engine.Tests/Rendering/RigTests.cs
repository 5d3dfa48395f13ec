/*
 * Checks how a camera brain picks a virtual camera and moves the real one to it, and how virtual
 * cameras work out their own state. Each test sets up a brain on the main camera, adds virtual
 * cameras and steps the fixture. A step updates the virtual cameras' states, and the brain then
 * takes up the one activated last, by a cut or a blend. Changes made between steps show only after
 * the next one.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Rig;

namespace Engine.Tests.Rendering;

public class RigTests
{
    /// <summary>
    /// The blend given here is the one the brain uses for switches in these tests.
    /// </summary>
    private static (CameraBrain Brain, Camera Camera) Brain(CameraBlendDefinition blend)
    {
        var n = new Node("Main") { Tag = Camera.MainCameraTag };
        var cam = n.AddComponent<Camera>();
        var brain = n.AddComponent<CameraBrain>();
        brain.DefaultBlend = blend;
        return (brain, cam);
    }

    /// <summary>
    /// An inactive camera does not compete for the brain until its node is activated.
    /// </summary>
    private static VirtualCamera Fixed(string name, Vector3 at, bool active = true)
    {
        var n = new Node(name, active: active) { LocalPosition = at };
        return n.AddComponent<VirtualCamera>();
    }

    [Fact]
    public void TheBrainTakesUpTheCameraActivatedLastInItsNextLateUpdate()
    {
        using var f = new EngineFixture();
        var (brain, cam) = Brain(new CameraBlendDefinition(BlendStyle.Cut, 0));
        var a = Fixed("a", new Vector3(1, 0, 0));
        var b = Fixed("b", new Vector3(2, 0, 0), active: false);
        f.Step();
        Assert.Same(a, brain.ActiveVirtualCamera);
        b.Node.SetActive(true);
        Assert.Same(a, brain.ActiveVirtualCamera); // not before the brain's next update
        f.Step();
        Assert.Same(b, brain.ActiveVirtualCamera);
        // A cut takes no time, so the real camera already stands at b's place in the step that
        // made the switch.
        Assert.False(brain.IsBlending);
        Assert.Equal(new Vector3(2, 0, 0), cam.Node.Position);
    }

    [Fact]
    public void ASwitchBlendsOverTheDefaultBlendTime()
    {
        using var f = new EngineFixture();
        var (brain, cam) = Brain(new CameraBlendDefinition(BlendStyle.Linear, 1));
        Fixed("a", Vector3.Zero);
        f.Step();
        // Created after a has gone live, so this is a switch to blend and not the brain's first
        // choice.
        Fixed("b", new Vector3(10, 0, 0));
        f.Step(1, 0.5f);
        Assert.True(brain.IsBlending);
        // The step that notices the switch already counts towards the blend: 0.5 of 1 second is
        // half of the way from 0 to 10.
        Assert.Equal(5, cam.Node.Position.X, 3);
        f.Step(1, 0.5f);
        Assert.False(brain.IsBlending);
        Assert.Equal(10, cam.Node.Position.X, 3);
    }

    [Fact]
    public void BodyAndAimStagesPlaceAndTurnTheCamera()
    {
        using var f = new EngineFixture();
        Brain(new CameraBlendDefinition(BlendStyle.Cut, 0));
        var target = new Node("target") { LocalPosition = new Vector3(5, 0, 5), LocalRotation = Rotations.FromEulerDegrees(new Vector3(0, 90, 0)) };
        var vc = Fixed("follow", Vector3.Zero);
        vc.Follow = target;
        vc.LookAt = target;
        // Without damping the camera reaches its place in a single step, so exact positions can be
        // checked.
        vc.Body = new FollowOffsetBody { FollowOffset = new Vector3(0, 10, -10), Damping = Vector3.Zero };
        vc.Aim = new ComposerAim { TrackedObjectOffset = new Vector3(0, 0, 1), Damping = 0 };
        f.Step();
        // The offset turns with the target: -10 along its forward (+x after the turn) is -x.
        Assert.True(Vector3.Distance(new Vector3(-5, 10, 5), vc.State.RawPosition) < 1e-3f, vc.State.RawPosition.ToString());
        // The tracked offset turns with the target as well: one unit forward is +x here, from (5,
        // 0, 5) to (6, 0, 5).
        Assert.True(Vector3.Distance(new Vector3(6, 0, 5), vc.State.ReferenceLookAt) < 1e-3f);
        var forward = Rotations.Forward(vc.State.RawOrientation);
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(new Vector3(6, 0, 5) - vc.State.RawPosition)) > 0.9999f);

        vc.Body = new HardLockBody();
        vc.Aim = new HardLookAtAim();
        target.LocalPosition = new Vector3(0, 0, 3);
        var other = new Node("other") { LocalPosition = new Vector3(0, 0, 9) };
        // Follow and LookAt now differ. The target is still turned towards +x, so a view along +z
        // can only come from looking at the other node.
        vc.LookAt = other;
        f.Step();
        Assert.Equal(new Vector3(0, 0, 3), vc.State.RawPosition);
        Assert.True(Vector3.Dot(Rotations.Forward(vc.State.RawOrientation), Vector3.UnitZ) > 0.9999f);
    }

    [Fact]
    public void AFollowOffsetDampsUnlessThePreviousStateIsInvalid()
    {
        using var f = new EngineFixture();
        Brain(new CameraBlendDefinition(BlendStyle.Cut, 0));
        var target = new Node("target");
        var vc = Fixed("follow", Vector3.Zero);
        vc.Follow = target;
        vc.Body = new FollowOffsetBody { FollowOffset = Vector3.Zero, Binding = FollowBinding.WorldSpace, Damping = new Vector3(1) };
        // Gives the camera a valid previous state at the origin, without which there would be
        // nothing to damp from.
        f.Step();
        target.LocalPosition = new Vector3(10, 0, 0);
        f.Step(1, 0.1f);
        // A loose range: the camera must have set out but not arrived, whatever the exact damping
        // curve.
        Assert.InRange(vc.State.RawPosition.X, 1, 9);
        // Marks the last state as not to be damped from, so the next step jumps the whole way to
        // 10.
        vc.PreviousStateIsValid = false;
        f.Step(1, 0.1f);
        Assert.Equal(10, vc.State.RawPosition.X, 4);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 10f)]
    [InlineData(0.25f, 0.75f, 7.5f)]
    public void AMixingCameraBlendsItsChildrenByWeight(float w0, float w1, float x)
    {
        using var f = new EngineFixture();
        Brain(new CameraBlendDefinition(BlendStyle.Cut, 0));
        var mixNode = new Node("mix");
        var mix = mixNode.AddComponent<MixingCamera>();
        new Node("close", mixNode).AddComponent<VirtualCamera>();
        new Node("far", mixNode) { LocalPosition = new Vector3(10, 0, 0) }.AddComponent<VirtualCamera>();
        // Weights go by the order of the children, close first and far second. In each row they
        // add up to one, so x is the second weight times 10, as in 0.75 * 10 = 7.5.
        mix.SetWeight(0, w0);
        mix.SetWeight(1, w1);
        f.Step();
        Assert.Equal(x, mix.State.RawPosition.X, 4);
        // The children were added after the mixing camera and would otherwise come out on top as
        // the latest.
        Assert.Same(mix, VirtualCameraRegistry.Ensure().Top()); // children are never live on their own
    }
}
