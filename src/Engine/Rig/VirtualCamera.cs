using System.Numerics;

namespace Engine.Rig;

/// <summary>
/// A plain virtual camera: its body stage places it (relative to <see cref="AVirtualCamera.Follow"/>), its
/// aim stage turns it (towards <see cref="AVirtualCamera.LookAt"/>); without stages it stays as its node is.
/// The node follows the computed state.
/// </summary>
public sealed class VirtualCamera : AVirtualCamera
{
    public LensSettings Lens { get; set; } = LensSettings.Default;
    public ACameraBody? Body { get; set; }
    public ACameraAim? Aim { get; set; }
    /// <summary>Shakes the placed and turned camera (runs with the frame time even after a cut).</summary>
    public ACameraNoise? Noise { get; set; }

    public override void UpdateCameraState(Vector3 worldUp, float deltaTime)
    {
        var state = CameraState.Default;
        state.Lens = Lens;
        if (Engine.Rendering.Camera.Main is { } cam) state.Lens.Aspect = cam.Aspect;
        state.ReferenceUp = worldUp;
        state.RawPosition = Node.Position;
        state.RawOrientation = Node.Rotation;
        var dt = PreviousStateIsValid ? deltaTime : -1f;
        Body?.MutateCameraState(this, ref state, dt);
        Aim?.MutateCameraState(this, ref state, dt);
        Noise?.MutateCameraState(this, ref state, deltaTime);
        Node.Position = state.RawPosition;
        Node.Rotation = state.RawOrientation;
        State = state;
        PreviousStateIsValid = true;
    }
}

/// <summary>Damping as the rig uses it: a lag of <c>time</c> seconds leaves 1% of the gap after that time.</summary>
public static class RigDamping
{
    private const float LogNegligibleResidual = 4.605170186f; // -ln(0.01)

    /// <summary>The part of <paramref name="gap"/> to close this frame; all of it without damping or with dt &lt; 0.</summary>
    public static float Damp(float gap, float time, float dt)
    {
        if (time <= 0 || dt < 0) return gap;
        return gap * (1 - MathF.Exp(-LogNegligibleResidual * dt / time));
    }
}

/// <summary>The stage that places a virtual camera.</summary>
public abstract class ACameraBody
{
    public abstract void MutateCameraState(VirtualCamera camera, ref CameraState state, float deltaTime);
}

/// <summary>The stage that turns a virtual camera.</summary>
public abstract class ACameraAim
{
    public abstract void MutateCameraState(VirtualCamera camera, ref CameraState state, float deltaTime);
}

public enum FollowBinding
{
    /// <summary>The offset is in world axes.</summary>
    WorldSpace,
    /// <summary>The offset turns with the follow target.</summary>
    LockToTarget,
}

/// <summary>Keeps the camera at an offset from its follow target, with per-axis damping in seconds.</summary>
public sealed class FollowOffsetBody : ACameraBody
{
    public Vector3 FollowOffset { get; set; } = new(0, 0, -10);
    public FollowBinding Binding { get; set; } = FollowBinding.LockToTarget;
    public Vector3 Damping { get; set; } = Vector3.One;

    /// <summary>Where the camera goes once the damping has settled, with the target where it is now.</summary>
    public Vector3 GetTargetCameraPosition(VirtualCamera camera, Vector3 worldUp)
    {
        var f = camera.Follow;
        if (f == null) return camera.Node.Position;
        var offset = Binding == FollowBinding.LockToTarget ? Vector3.Transform(FollowOffset, f.Rotation) : FollowOffset;
        return f.Position + offset;
    }

    public override void MutateCameraState(VirtualCamera camera, ref CameraState state, float deltaTime)
    {
        if (camera.Follow == null) return;
        var goal = GetTargetCameraPosition(camera, state.ReferenceUp);
        var gap = goal - state.RawPosition;
        state.RawPosition += new Vector3(RigDamping.Damp(gap.X, Damping.X, deltaTime), RigDamping.Damp(gap.Y, Damping.Y, deltaTime), RigDamping.Damp(gap.Z, Damping.Z, deltaTime));
    }
}

/// <summary>Puts the camera exactly on its follow target.</summary>
public sealed class HardLockBody : ACameraBody
{
    public override void MutateCameraState(VirtualCamera camera, ref CameraState state, float deltaTime)
    {
        if (camera.Follow != null) state.RawPosition = camera.Follow.Position;
    }
}

/// <summary>
/// Frames the look-at target (plus an offset in the target's axes) at the screen point
/// (<see cref="ScreenX"/> from the left, <see cref="ScreenY"/> from the top; 0.5, 0.5 is the centre), turning with damping in
/// seconds. Subclasses may frame another point through <see cref="Compose"/>.
/// </summary>
public class ComposerAim : ACameraAim
{
    public Vector3 TrackedObjectOffset { get; set; }
    public float Damping { get; set; } = 0.5f;
    public float ScreenX { get; set; } = 0.5f;
    public float ScreenY { get; set; } = 0.5f;

    /// <summary>The longest damping time of this stage.</summary>
    public virtual float MaxDampTime => Damping;

    public override void MutateCameraState(VirtualCamera camera, ref CameraState state, float deltaTime)
    {
        var t = camera.LookAt;
        if (t == null) return;
        Compose(ref state, t.Position + Vector3.Transform(TrackedObjectOffset, t.Rotation), deltaTime);
    }

    /// <summary>Makes <paramref name="point"/> the look-at point and turns the camera to show it at the screen point.</summary>
    protected void Compose(ref CameraState state, Vector3 point, float deltaTime)
    {
        state.ReferenceLookAt = point;
        state.HasLookAt = true;
        var dir = point - state.FinalPosition;
        if (dir.LengthSquared() < 1e-10f) return;
        var goal = Rotations.LookRotation(dir, state.ReferenceUp);
        if (ScreenX != 0.5f || ScreenY != 0.5f)
        {
            // Seen from the camera the point lies this way; turn so that way is where the point is.
            var tanV = MathF.Tan(state.Lens.FieldOfView * MathF.PI / 360f);
            var aspect = state.Lens.Aspect > 0 ? state.Lens.Aspect : 1;
            var local = new Vector3((ScreenX - 0.5f) * 2 * tanV * aspect, (0.5f - ScreenY) * 2 * tanV, 1);
            goal = Quaternion.Normalize(goal * Quaternion.Inverse(Rotations.LookRotation(local, Vector3.UnitY)));
        }
        var k = Damping <= 0 || deltaTime < 0 ? 1f : RigDamping.Damp(1, Damping, deltaTime);
        state.RawOrientation = Quaternion.Normalize(Quaternion.Slerp(state.RawOrientation, goal, k));
    }
}

/// <summary>Turns the camera straight at its look-at target.</summary>
public sealed class HardLookAtAim : ACameraAim
{
    public override void MutateCameraState(VirtualCamera camera, ref CameraState state, float deltaTime)
    {
        var t = camera.LookAt;
        if (t == null) return;
        state.ReferenceLookAt = t.Position;
        state.HasLookAt = true;
        var dir = t.Position - state.RawPosition;
        if (dir.LengthSquared() >= 1e-10f) state.RawOrientation = Rotations.LookRotation(dir, state.ReferenceUp);
    }
}
