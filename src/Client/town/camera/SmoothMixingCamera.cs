using System.Numerics;
using Engine.Animation;
using Engine.Rig;

namespace tolvApp.town;

/// <summary>
/// A two-child mixing camera whose zoom is a damped, rubber-banded weight between the close camera
/// (child 0, zoom 1) and the far camera (child 1, zoom 0).
/// </summary>
public sealed class SmoothMixingCamera : MixingCamera
{
    public float zoomDamping = 8f;
    public float rubberboundsCloseMargin = 0.1f;
    public float rubberboundsFarMargin = 0.1f;
    public float rubberboundsSpringbackDamping = 6f;
    public float zoomTarget;
    private float _rubberbandedZoomTarget;
    private float _rubberbandedZoomCurrent;
    private bool _rubberbandCorrectionActive = true;

    public SmoothMixingCamera()
    {
        RecomputeRubberband();
        _rubberbandedZoomCurrent = _rubberbandedZoomTarget;
    }

    public float RubberbandedZoomTarget => _rubberbandedZoomTarget;
    public float RubberbandedZoomCurrent => _rubberbandedZoomCurrent;
    public bool RubberbandCorrectionActive => _rubberbandCorrectionActive;

    public static float Damp(float current, float target, float rate, float dt) => Damping.Exponential(current, target, rate, dt);

    /// <summary>Sets the requested zoom; beyond 0..1 further steps add to the overshoot.</summary>
    public void SetZoomTarget(float zoom)
    {
        if (zoom > 1) zoomTarget = MathF.Max(zoom, zoomTarget + (zoom - 1));
        else if (zoom < 0) zoomTarget = MathF.Min(zoom, zoomTarget + zoom);
        else zoomTarget = zoom;
        RecomputeRubberband();
    }

    public void SetRubberbandCorrectionActive(bool active) => _rubberbandCorrectionActive = active;

    /// <summary>The target mapped into 0..1: linear inside, approaching the ends only while over-zooming.</summary>
    public static float Rubberband(float t, float farMargin, float closeMargin)
    {
        if (t < 0) return farMargin / (1 - t);
        if (t > 1) return 1 - closeMargin / t;
        return farMargin + t * (1 - (farMargin + closeMargin));
    }

    private void RecomputeRubberband() => _rubberbandedZoomTarget = Rubberband(zoomTarget, rubberboundsFarMargin, rubberboundsCloseMargin);

    /// <summary>Shows the target at once and starts the rig afresh on the next frame.</summary>
    public void InvalidateState()
    {
        RecomputeRubberband();
        _rubberbandedZoomCurrent = _rubberbandedZoomTarget;
        InvalidateChildren();
    }

    public override void UpdateCameraState(Vector3 worldUp, float deltaTime)
    {
        _rubberbandedZoomCurrent = Damp(_rubberbandedZoomCurrent, _rubberbandedZoomTarget, zoomDamping, deltaTime);
        SetWeight(0, _rubberbandedZoomCurrent);
        SetWeight(1, 1 - _rubberbandedZoomCurrent);
        base.UpdateCameraState(worldUp, deltaTime);
        if (_rubberbandCorrectionActive && (zoomTarget > 1 || zoomTarget < 0))
        {
            zoomTarget = Damp(zoomTarget, zoomTarget > 1 ? 1 : 0, rubberboundsSpringbackDamping, deltaTime);
            RecomputeRubberband();
        }
    }

    /// <summary>Where the camera comes to rest at the current target, without the rubber band's overshoot.</summary>
    public CameraState GetClampedTargetCameraState()
    {
        var close = (VirtualCamera)GetChild(0)!;
        var far = (VirtualCamera)GetChild(1)!;
        var t = Math.Clamp(_rubberbandedZoomTarget, rubberboundsFarMargin, 1 - rubberboundsCloseMargin);
        return CameraState.Lerp(far.GetRestingState(), close.GetRestingState(), t);
    }
}
