/*
 * Turns a wanted share of the screen into a lens and camera position for a CameraTargetGroup.
 * GetFramingParams measures a UI frame against the display and ApplyComposerFraming stores the
 * result. MutateCameraState then measures the group's box, works out the view height it needs,
 * dollies or zooms towards that, and has the base composer place the group's centre on screen.
 * Damping starts from values kept from the previous call, so successive calls depend on one
 * another.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rig;
using Engine.UI;
using Rect = Engine.Rect;

namespace tolvApp.battle;

/// <summary>
/// The aim stage of the stage's shots: frames the camera target group so its box fills the given share of
/// the screen, by zoom, dolly or both, with damping, and places the group's centre at the composer's screen point.
/// </summary>
public sealed class GroupFramingComposer : ComposerAim
{
    public enum FramingMode { Horizontal = 0, Vertical = 1, HorizontalAndVertical = 2 }

    public enum AdjustmentMode { ZoomOnly = 0, DollyOnly = 1, DollyThenZoom = 2 }

    public float m_GroupFramingSizeX = 0.8f;
    public float m_GroupFramingSizeY = 0.8f;
    public FramingMode m_FramingMode = FramingMode.HorizontalAndVertical;
    public float m_FrameDamping = 2;
    public AdjustmentMode m_AdjustmentMode = AdjustmentMode.ZoomOnly;
    public float m_MaxDollyIn = 5000, m_MaxDollyOut = 5000;
    public float m_MinimumDistance = 1, m_MaximumDistance = 5000;
    public float m_MinimumFOV = 3, m_MaximumFOV = 60;
    public float m_MinimumOrthoSize = 1, m_MaximumOrthoSize = 5000;

    /// <summary>
    /// The last damped dolly step, not a distance to the group; positive means the camera backed
    /// away.
    /// </summary>
    private float m_prevFramingDistance;
    /// <summary>
    /// Field of view in degrees, or the orthographic size under an orthographic lens; 0 means there
    /// is no earlier zoom to damp from.
    /// </summary>
    private float m_prevFOV;

    public Bounds LastBounds { get; set; }
    public Matrix4x4 LastBoundsMatrix { get; set; }
    public float PrevFramingDistance => m_prevFramingDistance;
    public float PrevFOV => m_prevFOV;

    public override float MaxDampTime => MathF.Max(base.MaxDampTime, m_FrameDamping);

    /// <summary>Keeps the settings within their limits.</summary>
    public void OnValidate()
    {
        // Both sizes are divisors in MutateCameraState, so they must stay above zero.
        m_GroupFramingSizeX = MathF.Max(0.001f, m_GroupFramingSizeX);
        m_GroupFramingSizeY = MathF.Max(0.001f, m_GroupFramingSizeY);
        m_MaxDollyIn = MathF.Max(0, m_MaxDollyIn);
        m_MaxDollyOut = MathF.Max(0, m_MaxDollyOut);
        m_MinimumDistance = MathF.Max(0, m_MinimumDistance);
        // The minimum is settled first and the maximum raised to it, because Math.Clamp throws
        // when its minimum exceeds its maximum.
        m_MaximumDistance = MathF.Max(m_MinimumDistance, m_MaximumDistance);
        m_MinimumFOV = MathF.Max(1, m_MinimumFOV);
        m_MaximumFOV = Math.Clamp(m_MaximumFOV, m_MinimumFOV, 179);
        m_MinimumOrthoSize = MathF.Max(0.01f, m_MinimumOrthoSize);
        m_MaximumOrthoSize = MathF.Max(m_MinimumOrthoSize, m_MaximumOrthoSize);
    }

    public static FramingParams GetFramingParams(RectTransform frameRect, RectTransform camDisplayRect) =>
        GetFramingParams(frameRect.WorldRect, camDisplayRect.WorldRect);

    public static FramingParams GetFramingParams(Rect frame, Rect display)
    {
        var extent = new Vector2(display.Width, display.Height);
        var size = new Vector2(frame.Width, frame.Height) / extent;
        var frameCentre = new Vector2(frame.X + frame.Width / 2, frame.Y + frame.Height / 2);
        var displayCentre = new Vector2(display.X + display.Width / 2, display.Y + display.Height / 2);
        // With a 1920x1080 display at the origin and a 960x540 frame at (960, 540), the size is
        // (0.5, 0.5) and the offset (480, 270) / (1920, 1080) = (0.25, 0.25).
        return new FramingParams(size, (frameCentre - displayCentre) / extent);
    }

    public void ApplyComposerFraming(FramingMode framingMode, Vector2 size, Vector2 screenOffset)
    {
        m_GroupFramingSizeX = size.X;
        m_GroupFramingSizeY = size.Y;
        m_FramingMode = framingMode;
        ScreenX = 0.5f + screenOffset.X;
        // ScreenY falls as the offset rises, so the sign flips: an offset of (0.25, 0.25) gives
        // the screen point (0.75, 0.25).
        ScreenY = 0.5f - screenOffset.Y;
    }

    public void RefreshComposerFraming(RectTransform frameRect, RectTransform camDisplayRect)
    {
        var p = GetFramingParams(frameRect, camDisplayRect);
        ApplyComposerFraming(FramingMode.HorizontalAndVertical, p.size, p.screenOffset);
    }

    public override void MutateCameraState(VirtualCamera camera, ref CameraState state, float deltaTime)
    {
        var group = camera.LookAt?.GetComponent<CameraTargetGroup>();
        if (group == null)
        {
            base.MutateCameraState(camera, ref state, deltaTime);
            return;
        }
        if (!camera.IsActiveAndEnabled || !group.IsActiveAndEnabled)
        {
            // Forgetting the last step and zoom keeps the next active frame from damping out of a
            // stale framing.
            m_prevFramingDistance = 0;
            m_prevFOV = 0;
            return;
        }
        var orthographic = state.Lens.Orthographic;
        var canMove = !orthographic && m_AdjustmentMode != AdjustmentMode.ZoomOnly;

        var camPos = state.FinalPosition;
        var fwd = group.Sphere.Position - camPos;
        // A camera sitting on the group's centre has no look direction to normalize, so the state
        // is left as it is.
        if (fwd.Length() < 0.0001f) return;
        fwd = Vector3.Normalize(fwd);
        var up = state.ReferenceUp;
        var matrix = LookMatrix(camPos, fwd, up);

        Bounds box;
        Vector3 groupCentre;
        if (orthographic)
        {
            // The first box only serves to find the centre; the camera is then turned towards it
            // and the box measured again along the new view axis.
            box = group.GetViewSpaceBoundingBox(matrix);
            groupCentre = Vector3.Transform(box.Center, matrix);
            fwd = groupCentre - camPos;
            fwd = fwd.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(fwd);
            matrix = LookMatrix(camPos, fwd, up);
            box = group.GetViewSpaceBoundingBox(matrix);
        }
        else
        {
            group.GetViewSpaceAngularBounds(matrix, out var minAngles, out var maxAngles, out var zRange);
            // Angles are in degrees, with X vertical and Y horizontal; their midpoint is the turn
            // that centres the group.
            var shift = (minAngles + maxAngles) / 2;
            const float k = MathF.PI / 180f;
            var local = Vector3.Normalize(new Vector3(MathF.Tan(shift.Y * k), MathF.Tan(shift.X * k), 1));
            fwd = Vector3.Normalize(Vector3.TransformNormal(local, matrix));
            var d = zRange.X + zRange.Y;
            // Stopping at 89.5 degrees keeps the tangent below finite, as it grows without bound
            // towards 90.
            var halfV = MathF.Min(maxAngles.X - shift.X, 89.5f) * k;
            var halfH = MathF.Min(maxAngles.Y - shift.Y, 89.5f) * k;
            // The box sits midway between the nearest and farthest depth. Its width there is 2 *
            // tan(halfH) * d / 2, which shortens to tan(halfH) * d.
            box = new Bounds(new Vector3(0, 0, d / 2), new Vector3(MathF.Tan(halfH) * d, MathF.Tan(halfV) * d, zRange.Y - zRange.X));
            matrix = LookMatrix(camPos, fwd, up);
            groupCentre = camPos + fwd * box.Center.Z;
        }
        LastBoundsMatrix = matrix;
        LastBounds = box;

        var boundsDepth = box.Size.Z / 2;
        var aspect = state.Lens.Aspect > 0 ? state.Lens.Aspect : 1;
        var w = MathF.Max(0.0001f, box.Size.X / m_GroupFramingSizeX);
        var h = MathF.Max(0.0001f, box.Size.Y / m_GroupFramingSizeY);
        // Widths become heights through the aspect, and the larger need wins: w = 16, h = 6 at
        // 16:9 gives max(9, 6) = 9.
        var targetHeight = m_FramingMode switch
        {
            FramingMode.Vertical => h,
            FramingMode.Horizontal => w / aspect,
            _ => MathF.Max(w / aspect, h),
        };

        if (orthographic)
        {
            // Orthographic size is half the view height.
            var size = Math.Clamp(targetHeight / 2, m_MinimumOrthoSize, m_MaximumOrthoSize);
            size = Damp(camera, size, m_prevFOV, deltaTime);
            m_prevFOV = size;
            state.Lens.OrthographicSize = Math.Clamp(size, m_MinimumOrthoSize, m_MaximumOrthoSize);
        }
        else
        {
            var z = box.Center.Z;
            // Moves the height from the box's centre to its near face at the same angle: height 5
            // at z = 10 with a half depth of 2 becomes 5 * 8 / 10 = 4.
            if (z > boundsDepth) targetHeight = targetHeight * (z - boundsDepth) / z;
            if (canMove)
            {
                // FieldOfView * PI / 360 is half the angle in radians; boundsDepth is added
                // because the height applies at the near face.
                var targetDistance = boundsDepth + targetHeight / (2 * MathF.Tan(state.Lens.FieldOfView * MathF.PI / 360f));
                targetDistance = Math.Clamp(targetDistance, boundsDepth + m_MinimumDistance, boundsDepth + m_MaximumDistance);
                var delta = targetDistance - Vector3.Distance(camPos, groupCentre);
                delta = Math.Clamp(delta, -m_MaxDollyIn, m_MaxDollyOut);
                delta = Damp(camera, delta, m_prevFramingDistance, deltaTime);
                m_prevFramingDistance = delta;
                state.PositionCorrection -= fwd * delta;
                // The zoom below must see the distance left after the dolly, so the local position
                // moves along with the correction.
                camPos -= fwd * delta;
            }
            if (m_AdjustmentMode != AdjustmentMode.DollyOnly)
            {
                var near = Vector3.Distance(groupCentre, camPos) - boundsDepth;
                // A camera at or inside the near face has no usable angle, so it asks for the
                // widest one and the clamp cuts that to the maximum.
                var fov = near <= 0.0001f ? 179 : 2 * MathF.Atan(targetHeight / (2 * near)) * 180f / MathF.PI;
                fov = Math.Clamp(fov, m_MinimumFOV, m_MaximumFOV);
                if (m_prevFOV != 0) fov = Damp(camera, fov, m_prevFOV, deltaTime);
                m_prevFOV = fov;
                state.Lens.FieldOfView = fov;
            }
        }
        Compose(ref state, groupCentre, deltaTime);
    }

    private float Damp(VirtualCamera camera, float v, float previous, float deltaTime)
    {
        // A negative deltaTime or an invalid previous state skips damping, so the value jumps
        // straight to its target.
        if (deltaTime >= 0 && camera.PreviousStateIsValid) return previous + RigDamping.Damp(v - previous, m_FrameDamping, deltaTime);
        return v;
    }

    /// <summary>
    /// Rotates first, then translates, which makes it a camera-to-world matrix under the row-vector
    /// order of System.Numerics.
    /// </summary>
    private static Matrix4x4 LookMatrix(Vector3 position, Vector3 forward, Vector3 up) =>
        Matrix4x4.CreateFromQuaternion(Rotations.LookRotation(forward, up)) * Matrix4x4.CreateTranslation(position);
}
