/*
 * Works out where a virtual camera will stand and look once damping ends, taking a position from
 * its body and a look-at point from its aim. SmoothMixingCamera blends two such states for the
 * town's ground lookups.
 */
using System.Numerics;
using Engine.Rig;

namespace tolvApp.town;

public static class VirtualCameraExtensions
{
    /// <summary>The state the camera comes to once its damping has settled, with its targets where they are now.</summary>
    public static CameraState GetRestingState(this VirtualCamera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var state = camera.State;
        var up = state.ReferenceUp == Vector3.Zero ? Vector3.UnitY : state.ReferenceUp;
        // A hard-locked camera without a follow node keeps its present position; a missing or
        // different body throws.
        var position = camera.Body switch
        {
            FollowOffsetBody body => body.GetTargetCameraPosition(camera, up),
            HardLockBody => camera.Follow?.Position ?? state.RawPosition,
            var other => throw new ArgumentOutOfRangeException("bodyComponent", other?.GetType().Name, "the resting state needs a follow-offset or hard-lock body"),
        };
        // A composer without a look-at node uses the look-at point already in the state.
        var lookAt = camera.Aim switch
        {
            ComposerAim composer when camera.LookAt != null =>
                camera.LookAt.Position + Vector3.Transform(composer.TrackedObjectOffset, camera.LookAt.Rotation),
            ComposerAim or HardLookAtAim => state.ReferenceLookAt,
            var other => throw new ArgumentOutOfRangeException("aimComponent", other?.GetType().Name, "the resting state needs a composer or hard look-at aim"),
        };
        var d = lookAt - position;
        // When camera and look-at point coincide, a zero direction avoids dividing by zero.
        var dir = d.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
        state.RawPosition = position;
        state.ReferenceLookAt = lookAt;
        state.HasLookAt = true;
        state.RawOrientation = Rotations.LookRotation(dir, up);
        return state;
    }
}
