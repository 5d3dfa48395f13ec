/*
 * Steers the town view through two positions: a target in ground-plane coordinates and a follow
 * node that lags behind it. Drags, zooms and rolls move the target, and each frame places the node
 * on it, pulled back when the target lies outside the polygon. The clamped zoom factor reshapes
 * that polygon, while the unclamped request goes to the mixing camera, which shows its own
 * overshoot. Drag and zoom share one screen-to-ground lookup based on the camera's settled pose,
 * so unfinished zoom damping does not disturb them.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using tolvApp.core;
using Engine.Geometry;
using Engine.Rendering;
using Engine.Rig;
using Engine.Routines;
using Engine.UI;
using Vark.Core.Extensions;

namespace tolvApp.town;

/// <summary>
/// The town's camera controller: one-finger drags move the view over the ground plane (the ground under the
/// finger stays under it, a fast release rolls on), pinches and the wheel zoom around the fingers or the
/// pointer, and the view stays inside a bounds polygon that depends on the zoom and the screen's aspect
/// ratio, following with a rubber band beyond its edge and springing back. The window may be resized, so
/// the aspect ratio and the bounds follow the window.
/// </summary>
public sealed class TownCameraController : ACameraController, IPinchAndDragHandler, IScrollHandler
{
    public const string IgnoreDuringVisitLayer = "ignoreDuringVisit";
    public const string IgnoreDuringVisitAndIntroLayer = "ignoreDuringVisitAndIntro";
    public static readonly ZoomCameraState DefaultState = new(Vector2.Zero, 0.5f);

    public event Action? MovedByUser;
    public event Action? Moved;

    public SmoothMixingCamera? zoomCamera;
    public Node? followTransform;
    public Node? planeAnchor;
    public float pinchSensitivity = 1f;
    public float scrollSensitivity = 0.0025f;
    public CameraBoundsDef? cameraBoundsDef;
    public PolygonShape polygonColliderComponent = new();
    public float boundsRubberbandWidth = 4f;
    public float boundsSpringbackDamping = 6f;
    public Vector3 followTransformRotationRateX;
    public Vector3 followTransformRotationRateY;
    public Quaternion rotationOffset = Quaternion.Identity;
    public float rollDamping = 3f;
    /// <summary>
    /// Speed in world units per second that a release must exceed to start a roll, and at which the
    /// roll stops.
    /// </summary>
    public float rollSpeedThreshold = 2f;
    /// <summary>The gesture component that feeds this controller; told when a drag step cancels its drag.</summary>
    public Pincho? pincho;

    private bool _isInitialized;
    private bool _isDragging;
    // The pointer of a drag fed by the gesture component (null for one fed by position) and where it is now.
    private PointerEventData? _dragPointer;
    private Vector2? _dragAt;
    private Vector3? _startDragPosition;
    private Vector3? _startTargetPosition;
    /// <summary>
    /// Where the view is heading, in plane coordinates; it may lie outside the polygon.
    /// </summary>
    private Vector2 _followTransformTargetPlanePosition;
    private float _sqrPinchDeltaStart;
    private float _zoomFactor;
    private Vector2 _zoomCenter;
    private float _zoomDirection;
    /// <summary>
    /// Ground point that zooming holds under the zoom centre; while it is null, zoom steps are
    /// ignored.
    /// </summary>
    private Vector3? _worldPositionZoomStart;
    private float _screenAspectRatio = float.NaN;
    private Vector2 _screenSize;
    private CameraBoundsDef? _boundsDef;
    private CameraBoundsDef.BoundsPair _minMaxBounds;
    /// <summary>
    /// Running blend of the node's speed, 70% old value and 30% this frame's, so one uneven frame
    /// does not decide the release speed.
    /// </summary>
    private Vector3 _smoothWorldSpeed;
    private Routine? _runningRoll;

    public SmoothMixingCamera? ZoomCamera => zoomCamera;
    public bool IsInputActive => brain != null && zoomCamera != null && brain.ActiveVirtualCamera == zoomCamera;
    public bool IsDragging => _isDragging;
    public float ZoomFactor => _zoomFactor;
    public Vector2 TargetPlanePosition => _followTransformTargetPlanePosition;
    public Vector3 SmoothWorldSpeed => _smoothWorldSpeed;
    public bool IsRolling => _runningRoll is { IsRunning: true };
    public Vector2 ZoomCenter => _zoomCenter;
    public Vector3? WorldPositionZoomStart => _worldPositionZoomStart;
    public CameraBoundsDef.BoundsPair MinMaxBounds => _minMaxBounds;

    // ---- plane space ---------------------------------------------------------------------------------

    private Vector3 PlaneNormal
    {
        get
        {
            var f = Vector3.Transform(Vector3.UnitZ, planeAnchor!.Rotation);
            return f.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(f);
        }
    }

    /// <summary>
    /// Distance is the negated projection of the anchor on the normal, so points on the plane
    /// satisfy dot(point, normal) + Distance = 0; an anchor 2 units up an upward normal gives -2.
    /// </summary>
    public Plane3 WorldGroundPlane => new(PlaneNormal, -Vector3.Dot(PlaneNormal, planeAnchor!.Position));

    public Vector2 WtP(Vector3 world)
    {
        Matrix4x4.Invert(planeAnchor!.WorldMatrix, out var inv);
        var l = Vector3.Transform(world, inv);
        return new Vector2(l.X, l.Y);
    }

    public Vector3 PtW(Vector3 plane) => Vector3.Transform(plane, planeAnchor!.WorldMatrix);
    public static Vector2 PtC(Vector2 p) => p;
    public static Vector2 CtP(Vector2 p) => p;

    // ---- state ------------------------------------------------------------------------------------------

    public ZoomCameraState GetZoomCameraState() => new(_followTransformTargetPlanePosition, _zoomFactor);

    public void SetZoomCameraStateImmediately(ZoomCameraState state)
    {
        MaybeInitialize();
        // The zoom must be set before InvalidateState, which snaps the mixing camera to its
        // current target. Node and target get the same position, so no travel remains unless the
        // bounds pull the view back.
        MaybeSetZoomFactor(state.zoomFactor, false);
        SetFollowTransformPosition(state.position);
        _followTransformTargetPlanePosition = state.position;
        zoomCamera?.InvalidateState();
    }

    public void SetTargetZoom(float zoom)
    {
        MaybeInitialize();
        MaybeSetZoomFactor(zoom, false);
    }

    public void SetTargetZoomLerp(float zoom, float t)
    {
        MaybeInitialize();
        // Starts from the current factor, so repeated calls close in on the goal: from 0.2 towards
        // 1 with t 0.25 gives 0.4, then 0.55.
        MaybeSetZoomFactor(_zoomFactor + Math.Clamp(t, 0, 1) * (zoom - _zoomFactor), false);
    }

    public void SetTargetPosition(Vector3 world)
    {
        MaybeInitialize();
        StopRoll();
        _followTransformTargetPlanePosition = WtP(world);
        Moved?.Invoke();
    }

    public float GetScreenAspectRatio()
    {
        if (float.IsNaN(_screenAspectRatio)) SetScreenSizeAndAspectRatio();
        return _screenAspectRatio;
    }

    protected override void Awake() => MaybeInitialize();

    public void MaybeInitialize()
    {
        // Without the node or the anchor nothing is marked done, so a later call can try again;
        // the setters call this too, so they also work before Awake.
        if (_isInitialized || followTransform == null || planeAnchor == null) return;
        _isInitialized = true;
        _followTransformTargetPlanePosition = WtP(followTransform.Position);
        if (cameraBoundsDef == null) Debug.LogWarning("town camera " + Node.Path + ": no camera bounds asset, so the view is not held in bounds");
        SetBoundsDef(cameraBoundsDef);
    }

    public void SetBoundsDef(CameraBoundsDef? def)
    {
        if (def == _boundsDef) return;
        _boundsDef = def;
        if (def == null) return;
        if (float.IsNaN(_screenAspectRatio)) SetScreenSizeAndAspectRatio();
        _minMaxBounds = def.GetBoundsByAspectRatio(_screenAspectRatio);
        // Forced, because the bounds changed though the factor did not. Passing the clamped factor
        // also drops any overshoot in the mixing camera's target.
        MaybeSetZoomFactor(_zoomFactor, true);
    }

    private void SetScreenSizeAndAspectRatio()
    {
        _screenSize = ScreenSize();
        _screenAspectRatio = _screenSize.Y > 0 ? _screenSize.X / _screenSize.Y : 16f / 9f;
    }

    private static Vector2 ScreenSize()
    {
        var w = Runtime.CurrentOrNull?.Backend.Window;
        return w == null ? new Vector2(1280, 720) : new Vector2(w.Width, w.Height);
    }

    /// <summary>A resized window changes the aspect ratio: the bounds follow.</summary>
    private void FollowWindowSize()
    {
        if (_boundsDef == null || float.IsNaN(_screenAspectRatio)) return;
        var size = ScreenSize();
        if (size == _screenSize) return;
        SetScreenSizeAndAspectRatio();
        _minMaxBounds = _boundsDef.GetBoundsByAspectRatio(_screenAspectRatio);
        MaybeSetZoomFactor(_zoomFactor, true);
    }

    /// <summary>
    /// The tolerance scales with the larger value: at 0.5 a difference under 0.0000005 counts as
    /// equal. Against zero, only zero itself or a vanishingly small number matches.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    /// <summary>Sets the mixing camera's (unclamped) target and the clamped zoom factor; false when the factor did not change.</summary>
    public bool MaybeSetZoomFactor(float zoom, bool force)
    {
        // The mixing camera gets the raw value even when false is returned: at factor 1 a request
        // of 1.3 leaves the factor alone but stretches the camera's rubber band.
        zoomCamera?.SetZoomTarget(zoom);
        var z = Math.Clamp(zoom, 0, 1);
        if (Approximately(z, _zoomFactor) && !force) return false;
        _zoomFactor = z;
        if (_boundsDef != null && _minMaxBounds.farBounds != null)
            polygonColliderComponent.Points = VectorExtensions.LerpVector2ArrayUnclamped(_minMaxBounds.farBounds, _minMaxBounds.closeBounds, _zoomFactor);
        Moved?.Invoke();
        return true;
    }

    // ---- frame ------------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (!_isInitialized || followTransform == null) return;
        FollowWindowSize();
        var dt = Time.DeltaTime;
        // The polygon has no transform of its own: it lies in plane coordinates.
        var target = _followTransformTargetPlanePosition;
        var closest = CtP(polygonColliderComponent.ClosestPoint(PtC(target)));
        var d = Vector2.Distance(closest, target);
        var a = followTransform.Position;
        // The pull-back share grows with the overshoot: with width 4, a target 4 units outside
        // gives 0.5 and shows 2 units, and 12 outside gives 0.75 and shows 3. The check avoids 0 /
        // 0 when width and distance are both zero.
        var k = d + boundsRubberbandWidth > 0 ? d / (d + boundsRubberbandWidth) : 0;
        SetFollowTransformPosition(target + (closest - target) * k);
        var b = followTransform.Position;
        // A frame of no time (a paused step) tells nothing about speed.
        if (dt > 0) _smoothWorldSpeed = 0.7f * _smoothWorldSpeed + 0.3f * (b - a) / dt;
        // A held drag gets no spring-back. Its step comes after the node was placed, so the new
        // target shows in the next frame.
        if (_isDragging)
        {
            DragStep();
            return;
        }
        var next = new Vector2(SmoothMixingCamera.Damp(target.X, closest.X, boundsSpringbackDamping, dt), SmoothMixingCamera.Damp(target.Y, closest.Y, boundsSpringbackDamping, dt));
        if (Vector2.DistanceSquared(next, target) >= 1e-10f)
        {
            _followTransformTargetPlanePosition = next;
            Moved?.Invoke();
        }
    }

    public void SetFollowTransformPosition(Vector2 p)
    {
        if (followTransform == null) return;
        var w = PtW(new Vector3(p, 0));
        var r = GetFollowTransformLocalRotation(p);
        // Skips tiny changes so that a still view does not raise Moved each frame. The absolute
        // value is needed because a quaternion and its negative are the same rotation.
        if (Vector3.DistanceSquared(followTransform.Position, w) < 1e-10f && MathF.Abs(Quaternion.Dot(followTransform.LocalRotation, r)) > 0.999999f) return;
        followTransform.Position = w;
        followTransform.LocalRotation = r;
        Moved?.Invoke();
    }

    /// <summary>
    /// The angles are linear in plane position: a rate of (0, 0.5, 0) along X turns the node 5
    /// degrees about Y at X = 10, before rotationOffset is applied on top.
    /// </summary>
    public Quaternion GetFollowTransformLocalRotation(Vector2 p) =>
        rotationOffset * Rotations.FromEulerDegrees(followTransformRotationRateX * p.X + followTransformRotationRateY * p.Y);

    // ---- screen to ground ---------------------------------------------------------------------------

    /// <summary>The ground point under a screen position (0..1, x from the left, y from the top), where the camera will rest.</summary>
    public Vector3? GetWorldPositionAtScreenPosition(float nx, float ny)
    {
        if (zoomCamera == null || followTransform == null || planeAnchor == null) return null;
        var s = zoomCamera.GetClampedTargetCameraState();
        // Shifts the settled camera by the way the node still has to go, so the lookup answers for
        // the target and not for the node's present place.
        var o = s.FinalPosition + (PtW(new Vector3(_followTransformTargetPlanePosition, 0)) - followTransform.Position);
        var v = s.Lens.FieldOfView;
        var aspect = s.Lens.Aspect > 0 ? s.Lens.Aspect : GetScreenAspectRatio();
        // Screen offsets map straight to angles: the centre gives no turn, and with a 40 degree
        // field of view the bottom edge (ny = 1) pitches the ray by 20 degrees.
        var q = s.FinalOrientation * Rotations.FromEulerDegrees(new Vector3((ny - 0.5f) * v, (nx - 0.5f) * aspect * v, 0));
        var dir = Vector3.Transform(Vector3.UnitZ, q);
        var plane = WorldGroundPlane;
        var vdot = Vector3.Dot(dir, plane.Normal);
        // A ray parallel to the plane, or heading the way its normal points, has no ground ahead
        // of it.
        if (vdot >= 0) return null;
        if (MathF.Abs(vdot) < 1e-6f) return o;
        // Solves dot(o + dir * enter, normal) + Distance = 0: a camera 10 above a plane through
        // the origin with vdot -0.5 gives (-10 - 0) / -0.5 = 20.
        var enter = (-Vector3.Dot(o, plane.Normal) - plane.Distance) / vdot;
        return o + dir * enter;
    }

    public Vector3? GetWorldPosition(PointerEventData pointer) => GetWorldPosition(pointer.Position);

    /// <summary>The ground point under a screen point (pixels, y up).</summary>
    public Vector3? GetWorldPosition(Vector2 screen)
    {
        var size = ScreenSize();
        return GetWorldPositionAtScreenPosition(screen.X / size.X, 1 - screen.Y / size.Y);
    }

    public Vector2? WtPWithCameraRotation(Vector3 world)
    {
        if (zoomCamera == null) return null;
        var s = zoomCamera.GetClampedTargetCameraState();
        // Tilts the forward direction further down in world space as the zoom factor rises, by
        // 0.35 at factor 1.
        var dir = Vector3.Transform(Vector3.UnitZ, s.FinalOrientation) + new Vector3(0, -0.35f * _zoomFactor, 0);
        if (dir.LengthSquared() < 1e-12f) return null;
        var ray = new Ray(world, dir);
        if (!WorldGroundPlane.Raycast(ray, out var enter)) return null;
        var hit = ray.GetPoint(enter);
        return new Vector2(hit.X, -hit.Z);
    }

    // ---- drag -------------------------------------------------------------------------------------------

    public void OnBeginDrag(PointerEventData pointer)
    {
        _dragPointer = pointer;
        if (!BeginDragAt(pointer.Position)) pointer.PointerDrag = null;
    }

    /// <summary>Starts a drag at a screen point (pixels, y up); false when no ground lies under it.</summary>
    public bool BeginDragAt(Vector2 screen)
    {
        // This also zeroes the smoothed speed, so a quick release does not reuse the speed of the
        // old roll.
        StopRoll();
        _isDragging = true;
        _dragAt = null;
        var g = GetWorldPosition(screen);
        if (g is not { } ground || followTransform == null) return false;
        _startDragPosition = ground - followTransform.Position;
        _startTargetPosition = followTransform.Position;
        return true;
    }

    public void OnDrag(PointerEventData pointer)
    {
        _dragPointer = pointer;
        // Only noted here; DragStep applies it in Update, and a null _dragAt holds the view still
        // until the first drag event.
        _dragAt = pointer.Position;
    }

    /// <summary>Moves the drag's point to a screen point (pixels, y up); the view follows at the next frame.</summary>
    public void DragTo(Vector2 screen) => _dragAt = screen;

    private void DragStep()
    {
        if (!IsInputActive || followTransform == null) return;
        // The gesture component's pointer object is reused and moves on by itself.
        var at = _dragPointer?.Position ?? _dragAt;
        if (_dragAt == null || at is not { } screen) return;
        var g = GetWorldPosition(screen);
        if (g == null)
        {
            // A drag fed by position has no pointer to cancel, so it ends here, and
            // TownCameraInput sees IsDragging turn false.
            if (_dragPointer == null)
            {
                EndDrag();
                return;
            }
            _dragPointer.PointerDrag = null;
            // The engine sends nothing more for a cancelled pointer: the gesture component ends the drag now.
            pincho?.CancelCheck(_dragPointer);
            return;
        }
        var rel = g.Value - followTransform.Position;
        // Moves the target against the finger: with the node at 10 and the ground 2 units away at
        // the start, ground now 5 units away gives 10 + (2 - 5) = 7.
        if (_startDragPosition is { } start && _startTargetPosition is { } startTarget)
            _followTransformTargetPlanePosition = WtP(startTarget + (start - rel));
        else
        {
            _startDragPosition = rel;
            _startTargetPosition = followTransform.Position;
        }
        MovedByUser?.Invoke();
        Moved?.Invoke();
    }

    public void OnEndDrag(PointerEventData pointer) => EndDrag();

    public void EndDrag()
    {
        _isDragging = false;
        _dragPointer = null;
        _dragAt = null;
        _startDragPosition = null;
        _startTargetPosition = null;
        if (_smoothWorldSpeed.Length() > rollSpeedThreshold && Node.ActiveInHierarchy) _runningRoll = StartRoutine(DoRoll(_smoothWorldSpeed));
    }

    private void StopRoll()
    {
        if (_runningRoll != null) StopRoutine(_runningRoll);
        _runningRoll = null;
        _smoothWorldSpeed = Vector3.Zero;
    }

    private IEnumerator DoRoll(Vector3 speed)
    {
        yield return null;
        while (true)
        {
            var dt = Time.DeltaTime;
            // Measured from the node and not from the target, so the rubber band, which holds the
            // node back each frame, also restrains a roll past the edge.
            if (followTransform != null) _followTransformTargetPlanePosition = WtP(followTransform.Position + speed * dt);
            speed = new Vector3(SmoothMixingCamera.Damp(speed.X, 0, rollDamping, dt), SmoothMixingCamera.Damp(speed.Y, 0, rollDamping, dt), SmoothMixingCamera.Damp(speed.Z, 0, rollDamping, dt));
            if (speed.Length() <= rollSpeedThreshold) break;
            yield return null;
        }
        _runningRoll = null;
    }

    // ---- zoom -------------------------------------------------------------------------------------------

    private void PrepareZoom(Vector2 centre)
    {
        _zoomCenter = centre;
        _worldPositionZoomStart = GetWorldPositionAtScreenPosition(centre.X, 1 - centre.Y);
    }

    private void DoZoom(float step)
    {
        if (_worldPositionZoomStart is not { } start) return;
        // At either end of the range the factor stays put, so the target is not shifted and only
        // the mixing camera takes the overshoot.
        if (!MaybeSetZoomFactor(_zoomFactor + step, false)) return;
        var g = GetWorldPositionAtScreenPosition(_zoomCenter.X, 1 - _zoomCenter.Y);
        if (g == null) return;
        // Undoes the slide of the ground under the centre: if the held point is at plane X 10 and
        // 12 now lies there, the target moves by -2. Measuring against the first point each time
        // keeps small errors from adding up.
        _followTransformTargetPlanePosition += WtP(start) - WtP(g.Value);
        Moved?.Invoke();
    }

    public void OnBeginPinch(PinchEventData pinch)
    {
        // The floor is 100 pixels squared, which keeps the first ratio's divisor away from zero.
        _sqrPinchDeltaStart = MathF.Max(pinch.SqrDelta(), 10000);
        BeginPinchAt(pinch.AvgPosition());
    }

    /// <summary>Starts a pinch around a screen point (pixels, y up).</summary>
    public void BeginPinchAt(Vector2 centre)
    {
        // The mixing camera keeps its overshoot during the pinch; EndPinch turns the spring-back
        // on again.
        zoomCamera?.SetRubberbandCorrectionActive(false);
        PrepareZoom(centre / ScreenSize());
    }

    /// <summary>Zooms a pinch started with <see cref="BeginPinchAt"/>: positive zooms in.</summary>
    public void PinchBy(float amount)
    {
        if (!IsInputActive) return;
        DoZoom(pinchSensitivity * amount);
        MovedByUser?.Invoke();
    }

    public void OnPinch(PinchEventData pinch)
    {
        if (!IsInputActive) return;
        var sq = pinch.SqrDelta();
        if (Approximately(sq, 0))
        {
            Debug.LogWarning("Someone should fix the Pincho script to get rid of me. Seems like pointer id's are getting mixed up in there!");
            return;
        }
        // From 200 to 220 pixels with sensitivity 1, the root of 48400 / 40000 is 1.1, so the step
        // is 0.1. The stored distance is then replaced, making each step relative to the previous
        // event.
        DoZoom(pinchSensitivity * MathF.Sqrt(sq / _sqrPinchDeltaStart) - pinchSensitivity);
        _sqrPinchDeltaStart = sq;
        MovedByUser?.Invoke();
    }

    public void OnEndPinch(PinchEventData pinch) => EndPinch();

    public void EndPinch() => zoomCamera?.SetRubberbandCorrectionActive(true);

    public void OnScroll(PointerEventData pointer) => Scroll(pointer.ScrollDelta.Y, pointer.Position);

    /// <summary>Zooms by a scroll amount (the event system's pixels of scroll) around a screen point (pixels, y up).</summary>
    public void Scroll(float scroll, Vector2 at)
    {
        if (!IsInputActive) return;
        var step = scroll * scrollSensitivity;
        var centre = at / ScreenSize();
        var sign = step >= 0 ? 1f : -1f;
        // Steps in one direction at one spot keep the first ground point; a moved pointer or a
        // reversed wheel picks a new one. The direction starts at 0, which matches neither sign,
        // so the first scroll prepares a point.
        if (!(centre == _zoomCenter && Approximately(_zoomDirection, sign)))
        {
            PrepareZoom(centre);
            _zoomDirection = sign;
        }
        DoZoom(step);
        MovedByUser?.Invoke();
    }
}
