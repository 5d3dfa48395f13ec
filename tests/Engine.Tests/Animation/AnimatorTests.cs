/*
 * Checks the animator's poses, events, transitions and fades on small hand-made rigs. Loop builds
 * a controller with one looping clip, and Rig puts a controller on a node tree with one animated
 * bone and records the events received. Most tests then move time by calling Advance with chosen
 * lengths, while the last lets the engine fixture run frames. Bone poses are compared with
 * rotations made by X.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Each test gets its own engine, since xUnit creates a new instance of the class per test, and
    /// Dispose ends it. Its log is what the test of missing names reads.
    /// </summary>
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A rotation about the X axis given in degrees. Poses are compared by the dot product, the
    /// cosine of half the angle between them, so above 0.9999 means within about 1.6 degrees.
    /// </summary>
    private static Quaternion X(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathF.PI / 180);

    /// <summary>A rig with one bone and an animator that counts the events it receives, in order.</summary>
    private (Animator Animator, Node Bone, List<string> Calls) Rig(AnimatorController c, params string[] receivers)
    {
        var root = new Node("root");
        // The bone sits two levels below the animator, and the clips address it by its name alone.
        var bone = new Node("arm", new Node("torso", root));
        var a = root.AddComponent<Animator>();
        a.Controller = c;
        var calls = new List<string>();
        foreach (var r in receivers) a.RegisterEventReceiver(r, () => calls.Add(r));
        return (a, bone, calls);
    }

    /// <summary>
    /// One state named shoot whose clip turns the arm from 0 to 90 degrees over the given length,
    /// then starts over.
    /// </summary>
    private static AnimatorController Loop(float length, params (float Time, string Name)[] events)
    {
        var clip = new AnimationClip("shoot_loop", length, loop: true).Rotate("arm", (0, X(0)), (length, X(90)));
        foreach (var (t, n) in events) clip.AddEvent(t, n);
        var c = new AnimatorController("c");
        c.AddState(new MotionState("shoot", clip));
        return c;
    }

    /// <summary>
    /// An event fires at every time that equals its own plus whole laps of 0.6. In 2.0 seconds
    /// Shoot passes 0.15, 0.75, 1.35 and 1.95, and End passes 0.6, 1.2 and 1.8, hence 4 and 3. A
    /// frame ending exactly on an event fires it, as the 0.15 row shows.
    /// </summary>
    public static TheoryData<float[], int, int> Crossings => new()
    {
        // Frame lengths, then how often Shoot (at 0.15) and End (at 0.6) fired.
        { [0.1f], 0, 0 },
        { [0.15f], 1, 0 },
        { [0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f], 1, 1 },
        { [0.65f], 1, 1 },
        // One long frame over three laps fires each event once per lap it passed.
        { [1.9f], 3, 3 },
        { [2.0f], 4, 3 },
        // Wrapping from 0.55 to 0.7: the end of the lap, then nothing until the next lap's firing frame.
        { [0.55f, 0.15f], 1, 1 },
        { [0.55f, 0.15f, 0.1f], 2, 1 },
    };

    [Theory, MemberData(nameof(Crossings))]
    public void EventsFireOncePerCrossingAlsoOverLongFramesAndLoopWraps(float[] frames, int shots, int ends)
    {
        var (a, _, calls) = Rig(Loop(0.6f, (0.15f, "Shoot"), (0.6f, "EndShootAnimation")), "Shoot", "EndShootAnimation");
        foreach (var dt in frames) a.Advance(dt);
        Assert.Equal(shots, calls.Count(c => c == "Shoot"));
        Assert.Equal(ends, calls.Count(c => c == "EndShootAnimation"));
    }

    [Fact]
    public void EventsOfOneLongFrameKeepTheirOrderLapByLap()
    {
        var (a, _, calls) = Rig(Loop(0.6f, (0.15f, "Shoot"), (0.6f, "EndShootAnimation")), "Shoot", "EndShootAnimation");
        a.Advance(1.4f);
        // The frame crosses 0.15, 0.6, 0.75, 1.2 and 1.35 in that order; firing event by event
        // instead of lap by lap would group the Shoots together.
        Assert.Equal(["Shoot", "EndShootAnimation", "Shoot", "EndShootAnimation", "Shoot"], calls);
    }

    [Fact]
    public void AnEventAtTheStartFiresOnEnteringAndANonLoopingStateFiresItsEventsOnce()
    {
        var die = new AnimationClip("die", 1, loop: false).Rotate("arm", (0, X(0)), (1, X(90)))
            .AddEvent(0, "DisableVfx").AddEvent(1, "UpdateShadow");
        var c = new AnimatorController("c");
        c.AddState(new MotionState("death", die));
        var (a, bone, calls) = Rig(c, "DisableVfx", "UpdateShadow");
        // A frame of no length still enters the state, which is enough to fire the event at time
        // 0.
        a.Advance(0);
        Assert.Equal(["DisableVfx"], calls);
        // Both long frames go far past the one-second clip. The end event must fire in the first
        // only, and the normalized time must stop at 1.
        a.Advance(5);
        a.Advance(5);
        Assert.Equal(["DisableVfx", "UpdateShadow"], calls);
        Assert.Equal(1, a.NormalizedTime);
        Assert.True(Quaternion.Dot(bone.LocalRotation, X(90)) > 0.9999f, "a finished clip holds its last pose");
    }

    [Fact]
    public void ABlendWeighsItsClipsByTheParameterAndOnlyWeightedClipsRaiseEvents()
    {
        var idle = new AnimationClip("idle", 1, loop: true).Rotate("arm", (0, X(0)), (1, X(0)));
        var run = new AnimationClip("run", 0.5f, loop: true).Rotate("arm", (0, X(60)), (0.5f, X(60))).AddEvent(0.1f, "Step");
        var c = new AnimatorController("c").AddParameter("Speed", AnimatorParameterType.Float);
        c.AddState(new MotionState("move", "Speed", [new BlendChild(0, idle), new BlendChild(1, run)]));
        var (a, bone, calls) = Rig(c, "Step");
        // Speed has not been set, so the blend stands at idle alone. Run's Step must stay silent
        // although two seconds would cover it several times.
        a.Advance(2);
        Assert.Empty(calls);
        Assert.True(Quaternion.Dot(bone.LocalRotation, X(0)) > 0.9999f);

        a.SetFloat("Speed", 0.5f);
        a.Advance(0.01f);
        // Half of 0 and 60 degrees is 30. The absolute value is needed because a quaternion and
        // its negative are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(bone.LocalRotation, X(30))) > 0.9999f, "half way between the two poses");
        // With run now weighted, one second covers its half-second clip twice, so Step has to
        // fire.
        a.Advance(1);
        Assert.NotEmpty(calls);
    }

    [Fact]
    public void TransitionsFollowBoolsAndTriggersAndExitTimes()
    {
        var idle = new AnimationClip("idle", 1, loop: true).Rotate("arm", (0, X(0)));
        var shoot = new AnimationClip("shoot_loop", 0.6f, loop: true).Rotate("arm", (0, X(90)));
        var cheer = new AnimationClip("victory", 1, loop: false).Rotate("arm", (0, X(170)));
        var c = new AnimatorController("c")
            .AddParameter("IsShooting", AnimatorParameterType.Bool)
            .AddParameter("Victory", AnimatorParameterType.Trigger);
        c.AddState(new MotionState("idle", idle))
            .AddTransition(new AnimatorTransition("shoot", 0, null, new AnimatorCondition("IsShooting", AnimatorConditionMode.If)))
            .AddTransition(new AnimatorTransition("cheer", 0, null, new AnimatorCondition("Victory", AnimatorConditionMode.If)));
        c.AddState(new MotionState("shoot", shoot))
            .AddTransition(new AnimatorTransition("idle", 0, null, new AnimatorCondition("IsShooting", AnimatorConditionMode.IfNot)));
        // This transition has no condition, only an exit time of 1, so cheer returns to idle by
        // itself after its clip has played through once.
        c.AddState(new MotionState("cheer", cheer)).AddTransition(new AnimatorTransition("idle", 0, 1f));
        var (a, _, _) = Rig(c);

        a.SetBool("IsShooting", true);
        a.Advance(0.1f);
        Assert.Equal("shoot", a.CurrentStateName);
        a.SetBool("IsShooting", false);
        a.Advance(0.1f);
        Assert.Equal("idle", a.CurrentStateName);

        a.SetTrigger("Victory");
        a.Advance(0.1f);
        Assert.Equal("cheer", a.CurrentStateName);
        // Were the trigger still set, the return to idle would lead straight back into cheer.
        Assert.False(a.IsTriggerSet("Victory"), "a taken transition uses its trigger up");
        a.Advance(0.5f);
        Assert.Equal("cheer", a.CurrentStateName);
        // The two advances make 1.1 seconds, past the clip's one-second end; after the first 0.5
        // the exit time was not yet reached.
        a.Advance(0.6f);
        Assert.Equal("idle", a.CurrentStateName);
    }

    [Fact]
    public void AFadeBlendsThePreviousStatesPoseOut()
    {
        var idle = new AnimationClip("idle", 1, loop: true).Rotate("arm", (0, X(0)));
        var raised = new AnimationClip("raised", 1, loop: true).Rotate("arm", (0, X(80)));
        var c = new AnimatorController("c").AddParameter("Up", AnimatorParameterType.Bool);
        c.AddState(new MotionState("idle", idle))
            .AddTransition(new AnimatorTransition("raised", 0.4f, null, new AnimatorCondition("Up", AnimatorConditionMode.If)));
        c.AddState(new MotionState("raised", raised));
        var (a, bone, _) = Rig(c);
        a.SetBool("Up", true);
        a.Advance(0.01f);
        Assert.True(a.IsInTransition);
        // Brings the fade to 0.2 of its 0.4 seconds, about half way, where the arm should be near
        // 40 degrees between 0 and 80.
        a.Advance(0.19f);
        // Gets the rotation angle in degrees from the quaternion's W. The clamp keeps a rounding
        // error above 1 from turning Acos into NaN.
        var angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(bone.LocalRotation.W), 0, 1)) * 180 / MathF.PI;
        Assert.InRange(angle, 30, 50);
        a.Advance(0.3f);
        Assert.False(a.IsInTransition);
        Assert.True(Quaternion.Dot(bone.LocalRotation, X(80)) > 0.9999f);
    }

    [Fact]
    public void MissingReceiversAndParametersAreLoggedOnceAndNothingThrows()
    {
        var (a, _, _) = Rig(Loop(0.2f, (0.1f, "Nobody")));
        // One second over a clip of 0.2 passes the event about five times, yet only one log entry
        // is allowed.
        for (var i = 0; i < 10; i++) a.Advance(0.1f);
        a.SetFloat("Nope", 1);
        a.SetFloat("Nope", 2);
        Assert.Single(_f.Log, e => e.Message.Contains("'Nobody'", StringComparison.Ordinal));
        Assert.Single(_f.Log, e => e.Message.Contains("'Nope'", StringComparison.Ordinal));
    }

    [Fact]
    public void BadControllersAreRejectedWhenBound()
    {
        var c = new AnimatorController("c");
        c.AddState(new MotionState("a", new AnimationClip("x", 1, true))).AddTransition(new AnimatorTransition("nowhere"));
        var root = new Node("root");
        var a = root.AddComponent<Animator>();
        // The unknown target is accepted while the controller is built and is found only on
        // assignment, with a message that has to name it.
        var e = Assert.Throws<InvalidOperationException>(() => a.Controller = c);
        Assert.Contains("nowhere", e.Message);
    }

    [Fact]
    public void TheAnimatorRunsInTheFrameOnScaledTime()
    {
        var (a, _, calls) = Rig(Loop(0.6f, (0.15f, "Shoot"), (0.6f, "EndShootAnimation")), "Shoot", "EndShootAnimation");
        // The expected list places these 50 frames between 0.75 and 1.2 seconds: the second Shoot
        // has passed, the second End has not.
        _f.Step(50);
        Assert.Equal(["Shoot", "EndShootAnimation", "Shoot"], calls);
        // With the scale at 0, 60 more frames must fire nothing. The scale is static, so it is put
        // back to 1 before the checks, where a failure would otherwise leave time stopped for
        // other tests.
        Time.TimeScale = 0;
        _f.Step(60);
        Time.TimeScale = 1;
        Assert.Equal(3, calls.Count);
        Assert.Equal("shoot", a.CurrentStateName);
    }
}
