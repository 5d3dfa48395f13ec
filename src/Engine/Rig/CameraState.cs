using System.Numerics;

namespace Engine.Rig;

/// <summary>The lens a virtual camera gives the rendering camera.</summary>
public struct LensSettings
{
    public float FieldOfView;
    public float OrthographicSize;
    public float NearClipPlane;
    public float FarClipPlane;
    public bool Orthographic;
    /// <summary>Width over height of the picture, filled in by the brain from its camera.</summary>
    public float Aspect;

    public static LensSettings Default => new() { FieldOfView = 40, OrthographicSize = 10, NearClipPlane = 0.1f, FarClipPlane = 5000, Aspect = 16f / 9f };

    public static LensSettings Lerp(in LensSettings a, in LensSettings b, float t) => new()
    {
        FieldOfView = a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t,
        OrthographicSize = a.OrthographicSize + (b.OrthographicSize - a.OrthographicSize) * t,
        NearClipPlane = a.NearClipPlane + (b.NearClipPlane - a.NearClipPlane) * t,
        FarClipPlane = a.FarClipPlane + (b.FarClipPlane - a.FarClipPlane) * t,
        Orthographic = t < 0.5f ? a.Orthographic : b.Orthographic,
        Aspect = a.Aspect + (b.Aspect - a.Aspect) * t,
    };
}

/// <summary>Where a virtual camera puts the rendering camera: lens, position, orientation and what it looks at.</summary>
public struct CameraState
{
    public LensSettings Lens;
    public Vector3 ReferenceUp;
    /// <summary>The point looked at; meaningful only while <see cref="HasLookAt"/>.</summary>
    public Vector3 ReferenceLookAt;
    public bool HasLookAt;
    public Vector3 RawPosition;
    public Quaternion RawOrientation;
    public Vector3 PositionCorrection;
    public Quaternion OrientationCorrection;

    public static CameraState Default => new()
    {
        Lens = LensSettings.Default,
        ReferenceUp = Vector3.UnitY,
        RawOrientation = Quaternion.Identity,
        OrientationCorrection = Quaternion.Identity,
    };

    public readonly Vector3 FinalPosition => RawPosition + PositionCorrection;
    public readonly Quaternion FinalOrientation => RawOrientation * (OrientationCorrection == default ? Quaternion.Identity : OrientationCorrection);

    /// <summary>The state between two states: positions and lenses linear, orientations spherical, the look-at point kept when both have one.</summary>
    public static CameraState Lerp(in CameraState a, in CameraState b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        var s = new CameraState
        {
            Lens = LensSettings.Lerp(a.Lens, b.Lens, t),
            ReferenceUp = Vector3.Normalize(Vector3.Lerp(a.ReferenceUp, b.ReferenceUp, t) + new Vector3(0, 1e-9f, 0)),
            RawPosition = Vector3.Lerp(a.FinalPosition, b.FinalPosition, t),
            RawOrientation = Quaternion.Normalize(Quaternion.Slerp(a.FinalOrientation, b.FinalOrientation, t)),
            OrientationCorrection = Quaternion.Identity,
        };
        if (a.HasLookAt && b.HasLookAt)
        {
            s.HasLookAt = true;
            s.ReferenceLookAt = Vector3.Lerp(a.ReferenceLookAt, b.ReferenceLookAt, t);
        }
        else if (b.HasLookAt && t >= 0.5f || a.HasLookAt && t < 0.5f)
        {
            s.HasLookAt = true;
            s.ReferenceLookAt = t < 0.5f ? a.ReferenceLookAt : b.ReferenceLookAt;
        }
        return s;
    }
}

/// <summary>Rotations as the rig uses them: +z is forward, +y up.</summary>
public static class Rotations
{
    /// <summary>The rotation that turns +z towards <paramref name="forward"/> with +y as close to <paramref name="up"/> as it goes.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(MathF.Abs(forward.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        var u = Vector3.Cross(forward, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, u.X, u.Y, u.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Euler angles in degrees applied roll about z first, then pitch about x, then yaw about y.</summary>
    public static Quaternion FromEulerDegrees(Vector3 e)
    {
        const float k = MathF.PI / 180f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * k);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * k);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * k);
        return qy * qx * qz;
    }

    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
}
