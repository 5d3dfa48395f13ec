/*
 * Exercises the town camera, from single gestures to the settled view, and the gesture component
 * Pincho that feeds it. TownCameraTests builds a whole town stage, lets it settle, then sends
 * input through Pincho, the controller's own handlers or the mouse driver, and steps frames until
 * the view can be measured. A common check takes the ground point under a pointer before a gesture
 * and compares it with the point there afterwards. PinchoTests replaces the camera with a
 * recording handler, so the order of calls can be checked by itself.
 */
using System.Numerics;
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.UI;
using tolvApp.town;
using tolvApp.ui;

namespace Client.Tests.town;

public sealed class TownCameraTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly TownStageView _view;
    private readonly TownCameraController _c;

    public TownCameraTests()
    {
        // The event system has to exist first, since Pointer builds its event data on
        // EventSystem.Current.
        UISystem.Ensure();
        _view = TownStageBuilder.Build(seed: 7);
        _view.Node.SetActive(true);
        _c = _view.stage!.cameraController!;
        // The view needs frames to come to rest. A test that measured earlier would mix the
        // opening movement with its own.
        Settle();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The default of 240 frames is for ordinary damping; tests that wait for a roll or a
    /// spring-back pass more.
    /// </summary>
    private void Settle(int frames = 240) => _f.Step(frames);

    /// <summary>
    /// PointerDrag is set as the event system would set it during a drag, so a test can see a
    /// cancelled drag by its becoming null.
    /// </summary>
    private PointerEventData Pointer(int id, Vector2 at) => new(EventSystem.Current!) { PointerId = id, Position = at, PointerDrag = _c.Node };

    /// <summary>
    /// The middle of a 1280 by 720 window, in pixels.
    /// </summary>
    private static Vector2 Centre => new(640, 360);

    [Fact]
    public void TheDefaultViewIsLiveAndInputIsActive()
    {
        Assert.True(_c.IsInputActive);
        Assert.Equal(TownCameraController.DefaultState, _c.GetZoomCameraState());
        Assert.False(_c.IsBlending());
    }

    [Fact]
    public void ADragKeepsTheGroundUnderThePointer()
    {
        var start = Centre + new Vector2(-200, -100);
        var end = Centre + new Vector2(150, 80);
        // Taken before the drag starts, while the view is at rest; this is the point that must
        // stay under the pointer.
        var ground = _c.GetWorldPosition(Pointer(-1, start))!.Value;
        var p = Pointer(-1, start);
        _c.pincho!.OnBeginDrag(p);
        for (var i = 1; i <= 10; i++)
        {
            _c.pincho.OnDrag(Pointer(-1, Vector2.Lerp(start, end, i / 10f)));
            _f.Step();
        }
        // The view settles while the pointer is still down. Measuring after the release could
        // include movement from rolling on.
        Settle(120);
        var under = _c.GetWorldPosition(Pointer(-1, end))!.Value;
        Assert.True(Vector3.Distance(ground, under) < 0.3f, $"{ground} went to {under}");
        _c.pincho.OnEndDrag(Pointer(-1, end));
        Assert.False(_c.IsDragging);
    }

    // The mouse drives the camera by action name through the run's input map; the event system's hit test
    // keeps gestures that start on the HUD away from it.
    public static TheoryData<string, bool> Gestures => new()
    {
        { "drag", false }, { "drag", true },
        { "wheel", false }, { "wheel", true },
        { "pinch", false }, { "pinch", true },
    };

    /// <summary>
    /// Each gesture runs twice, once from the town and once from a panel, and the place where it
    /// starts decides whether the camera may react.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gestures))]
    public void MouseGesturesByActionNameMoveTheViewOnlyWhenTheyStartOnTheTown(string gesture, bool onHud)
    {
        var hud = new Node("Hud").AddComponent<Canvas>();
        var panel = new Node("Panel", hud.Node).AddComponent<RectTransform>();
        // With anchors and pivot at zero, the 300 by 300 panel fills the corner from (0, 0) to
        // (300, 300), so (150, 150) is its middle.
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = Vector2.Zero;
        panel.SizeDelta = new Vector2(300, 300);
        // The Image gives the panel something for the hit test to find, and the frame after it
        // lets the canvas take its place before input arrives.
        panel.Node.AddComponent<Image>();
        _f.Step();
        var at = onHud ? new Vector2(150, 150) : Centre + new Vector2(-200, -100);
        // The HUD drag ends at (500, 330), well outside the panel, so it must stay blocked even
        // after leaving it.
        var end = at + new Vector2(350, 180);
        var before = _c.GetZoomCameraState();
        // The drag takes hold past the event system's threshold, at the stroke's first step.
        var ground = _c.GetWorldPosition(Vector2.Lerp(at, end, 0.1f))!.Value;
        var drive = new InputDriver(_f.Backend.Input, InputMap.Current);
        void Frame() => _f.Step();
        switch (gesture)
        {
            case "drag":
                drive.Drag(InputMap.Drag, at, end, _f.Backend.Window.Height, Frame, rest: 120); // a still release does not roll on
                break;
            case "wheel":
                // The mouse device counts y from the top and pointer positions count from the
                // bottom: at height 720, a y of 150 becomes 570.
                _f.Backend.Input.MoveMouse(new Vector2(at.X, _f.Backend.Window.Height - at.Y));
                // The pointer has to arrive a frame before the wheel turns, so that the hit test
                // already knows what lies under it.
                Frame();
                drive.Zoom(InputMap.Zoom, 2);
                Frame();
                break;
            case "pinch":
                drive.Pinch(InputMap.Zoom, at, 40, _f.Backend.Window.Height, Frame);
                break;
        }
        Settle(120);
        Assert.False(_c.IsDragging, "the gesture did not end with its release");
        if (onHud)
        {
            // Compared exactly, with no tolerance: a blocked gesture must not shift the state at
            // all.
            Assert.Equal(before, _c.GetZoomCameraState());
            return;
        }
        if (gesture == "drag")
        {
            var under = _c.GetWorldPosition(end)!.Value;
            Assert.True(Vector3.Distance(ground, under) < 0.3f, $"the ground under the drag went from {ground} to {under}");
        }
        else Assert.True(_c.ZoomFactor > before.zoomFactor + 0.05f, $"the {gesture} did not zoom in: {before.zoomFactor} -> {_c.ZoomFactor}");
    }

    [Fact]
    public void ADragWhoseRayMissesTheGroundIsCancelledAndEnds()
    {
        // Far above the window: the view ray points into the sky.
        var p = Pointer(-1, new Vector2(640, 720 * 4));
        _c.pincho!.OnBeginDrag(p);
        // A cancelled drag has to be cleared in three places: the event data, the controller's
        // flag and Pincho's first pointer slot. A slot left taken would make the next finger count
        // as a second one.
        Assert.Null(p.PointerDrag);
        Assert.False(_c.IsDragging);
        Assert.Equal(Pincho.Free, _c.pincho.pointerId1);
    }

    [Fact]
    public void MaybeSetZoomFactorClampsTheFactorButNotTheMixingTarget()
    {
        Assert.True(_c.MaybeSetZoomFactor(1.3f, false));
        // The reported factor stops at 1, while the target used for mixing keeps the full 1.3.
        Assert.Equal(1, _c.ZoomFactor);
        Assert.True(_c.zoomCamera!.zoomTarget >= 1.3f);
        // The value lies one float step above the current factor of 1, which counts as no change,
        // so the method returns false.
        Assert.False(_c.MaybeSetZoomFactor(1.0000001f, false));
    }

    [Fact]
    public void ScrollingTwiceInOneDirectionKeepsTheAnchorAndTheAnchorStaysPut()
    {
        var at = Centre + new Vector2(180, -60);
        var ground = _c.GetWorldPosition(Pointer(-1, at))!.Value;
        var scroll = Pointer(-1, at);
        scroll.ScrollDelta = new Vector2(0, 40);
        _c.OnScroll(scroll);
        var anchor = _c.WorldPositionZoomStart;
        // The view moves between the two scrolls, so an anchor taken again on the second one would
        // differ from the first.
        _f.Step();
        _c.OnScroll(scroll);
        Assert.Equal(anchor, _c.WorldPositionZoomStart);
        Settle();
        Assert.True(_c.ZoomFactor > 0.6f);
        var under = _c.GetWorldPosition(Pointer(-1, at))!.Value;
        Assert.True(Vector3.Distance(ground, under) < 0.3f, $"{ground} went to {under}");
        scroll.ScrollDelta = new Vector2(0, -40);
        _c.OnScroll(scroll);
        Assert.NotEqual(anchor, _c.WorldPositionZoomStart); // the other direction sets a new anchor
    }

    [Fact]
    public void PinchersComparedAgainstAHundredPixelsAtLeast()
    {
        var before = _c.ZoomFactor;
        // The fingers start 50 pixels apart, but the starting distance is raised to 100. Without
        // that floor, moving to 100 would count as a doubling.
        _c.OnBeginPinch(new PinchEventData(Pointer(-1, Centre), Pointer(1, Centre + new Vector2(50, 0))));
        _c.OnPinch(new PinchEventData(Pointer(-1, Centre), Pointer(1, Centre + new Vector2(100, 0))));
        Assert.Equal(before, _c.ZoomFactor); // 100 against 100, not against 50
        _c.OnPinch(new PinchEventData(Pointer(-1, Centre), Pointer(1, Centre + new Vector2(150, 0))));
        Assert.True(_c.ZoomFactor > before);
        // The correction that pulls the zoom back into range is off while fingers are down and
        // returns when the pinch ends.
        Assert.False(_c.zoomCamera!.RubberbandCorrectionActive);
        _c.OnEndPinch(new PinchEventData(Pointer(-1, Centre), Pointer(1, Centre)));
        Assert.True(_c.zoomCamera.RubberbandCorrectionActive);
    }

    [Fact]
    public void CoincidingPinchPointersWarnAndDoNotZoom()
    {
        // Both fingers on one spot give a distance of zero, from which no zoom ratio can be
        // formed.
        _c.OnBeginPinch(new PinchEventData(Pointer(-1, Centre), Pointer(1, Centre)));
        var before = _c.ZoomFactor;
        _c.OnPinch(new PinchEventData(Pointer(-1, Centre), Pointer(1, Centre)));
        Assert.Equal(before, _c.ZoomFactor);
        Assert.True(_f.Logged("Someone should fix the Pincho script"));
    }

    [Fact]
    public void AFastReleaseRollsOnAndSlowsWhileASlowOneStopsDead()
    {
        var p = Pointer(-1, Centre);
        _c.pincho!.OnBeginDrag(p);
        // Six frames of 40 pixels each build up a smoothed speed above the roll threshold.
        for (var i = 1; i <= 6; i++)
        {
            _c.pincho.OnDrag(Pointer(-1, Centre + new Vector2(i * 40, 0)));
            _f.Step();
        }
        Assert.True(_c.SmoothWorldSpeed.Length() > _c.rollSpeedThreshold);
        // Released at the last dragged position, 240 pixels on, so the release adds no movement
        // and what follows comes from rolling.
        _c.pincho.OnEndDrag(Pointer(-1, Centre + new Vector2(240, 0)));
        var at = _c.TargetPlanePosition;
        _f.Step(3);
        Assert.True(_c.IsRolling);
        Assert.NotEqual(at, _c.TargetPlanePosition);
        Settle(600);
        Assert.False(_c.IsRolling);

        var q = Pointer(-1, Centre);
        _c.pincho.OnBeginDrag(q);
        // Holding still for 30 frames leaves no speed to carry on with at the release.
        _f.Step(30);
        _c.pincho.OnEndDrag(q);
        _f.Step(2);
        Assert.False(_c.IsRolling);
    }

    [Fact]
    public void ATargetOutsideTheBoundsIsFollowedWithARubberBandAndSpringsBack()
    {
        _c.SetZoomCameraStateImmediately(new ZoomCameraState(new Vector2(200, 0), 0.5f));
        _f.Step();
        var edge = _c.polygonColliderComponent.ClosestPoint(new Vector2(200, 0));
        var follow = _c.WtP(_c.followTransform!.Position);
        // The followed point may lie past the edge, but by no more than the rubber band's width,
        // although the target is far outside.
        Assert.InRange(follow.X - edge.X, 0, _c.boundsRubberbandWidth);
        Settle(600);
        Assert.True(Vector2.Distance(_c.TargetPlanePosition, edge) < 0.05f, $"{_c.TargetPlanePosition} vs {edge}");
    }

    [Fact]
    public void AFrameOfNoTimeLeavesTheSpeedAlone()
    {
        _c.SetTargetPosition(new Vector3(3, 0, -2));
        // Speed is distance over time, so a frame of zero length would give infinity or NaN, and
        // smoothing would carry that into later frames.
        _f.Step(1, 0f);
        Assert.False(float.IsNaN(_c.SmoothWorldSpeed.X) || float.IsInfinity(_c.SmoothWorldSpeed.X));
    }

    [Fact]
    public void AResizedWindowRefreshesTheBounds()
    {
        var before = _c.MinMaxBounds.closeBounds[1].X;
        // Only the width changes; with the height of 720 this gives the narrow aspect, whose own
        // bounds the last check compares against.
        _f.Backend.Window.Width = 960; // 4:3
        _f.Step();
        Assert.NotEqual(before, _c.MinMaxBounds.closeBounds[1].X);
        Assert.Equal(TownStageBuilder.Bounds().boundsSmallAspectClose[1].X, _c.MinMaxBounds.closeBounds[1].X, 3);
    }

    [Fact]
    public void TheSavedStateIsShownOnTheNextFrameWithoutDamping()
    {
        _c.SetZoomCameraStateImmediately(new ZoomCameraState(new Vector2(5, 3), 1f));
        // A single frame is enough here, in contrast to the settling elsewhere: both position and
        // zoom must have reached their goals already.
        _f.Step();
        Assert.True(Vector2.Distance(new Vector2(5, 3), _c.WtP(_c.followTransform!.Position)) < 1e-4f);
        Assert.Equal(_c.zoomCamera!.RubberbandedZoomTarget, _c.zoomCamera.RubberbandedZoomCurrent, 4);
    }
}

public sealed class PinchoTests
{
    private sealed class Handler : Component, IPinchAndDragHandler
    {
        /// <summary>
        /// One list for drags and pinches keeps their order relative to each other, which separate
        /// counters would lose.
        /// </summary>
        public readonly List<string> Calls = new();
        public void OnBeginPinch(PinchEventData p) => Calls.Add($"begin pinch {p.First.PointerId},{p.Second.PointerId}");
        public void OnPinch(PinchEventData p) => Calls.Add("pinch");
        public void OnEndPinch(PinchEventData p) => Calls.Add("end pinch");
        public void OnBeginDrag(PointerEventData p) => Calls.Add("begin drag " + p.PointerId);
        public void OnDrag(PointerEventData p) => Calls.Add("drag " + p.PointerId);
        public void OnEndDrag(PointerEventData p) => Calls.Add("end drag " + p.PointerId);
    }

    [Theory]
    [InlineData(1, "begin drag 2")]  // lifting the first finger: the second goes on as a drag
    [InlineData(2, "begin drag 1")]
    public void APinchHandsOverToADragWithTheFingerThatStays(int lifted, string expected)
    {
        using var f = new ClientFixture();
        UISystem.Ensure();
        var n = new Node("Gestures");
        var h = n.AddComponent<Handler>();
        // The handler is set in the callback because Pincho checks for it on creation, as the test
        // below shows.
        var pincho = n.AddComponent<Pincho>(p => p.PinchAndDragHandler = h);
        PointerEventData P(int id) => new(EventSystem.Current!) { PointerId = id, PointerDrag = n };
        pincho.OnBeginDrag(P(1));
        pincho.OnDrag(P(1));
        // The second finger ends the running drag before the pinch begins, so the handler never
        // sees both at once; the same finger's next move is reported as a pinch.
        pincho.OnBeginDrag(P(2));
        pincho.OnDrag(P(2));
        pincho.OnBeginDrag(P(3)); // a third finger is not tracked
        pincho.OnEndDrag(P(3));
        pincho.OnEndDrag(P(lifted));
        // Finger 3 leaves no trace in the list, neither when it lands nor when it lifts.
        Assert.Equal(["begin drag 1", "drag 1", "end drag 1", "begin pinch 1,2", "pinch", "end pinch", expected], h.Calls);
        Assert.False(pincho.pinching);
    }

    [Fact]
    public void AGestureComponentWithoutAReceiverFailsWhenCreated()
    {
        using var f = new ClientFixture();
        var e = Record.Exception(() => new Node("x").AddComponent<Pincho>());
        // Either outcome will do: the exception reaches the caller, or it is caught on the way and
        // logged. When nothing was thrown, e is null, the type test is false and the log decides.
        Assert.True(e is InvalidOperationException || f.Logged("pinchAndDragHandler is null"));
    }
}
