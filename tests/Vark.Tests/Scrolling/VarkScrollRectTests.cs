/*
 * Tests the scroll component itself: bounds, rubber band, inertia, snapping, scripted scrolling
 * and wheel input. Most cases build a ScrollKit, place the content with JumpTo, give the inner
 * edges of the content and then drag, set a velocity or step frames before reading the position.
 * The inner minimum edge yields the upper bound of the content position, and the inner maximum
 * edge yields the lower one, as viewport length minus edge. An edge that was not given leaves its
 * side open.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.UI;
using Vark.Core.Extensions;
using Vark.Shared.UI;

namespace Vark.Tests.Scrolling;

public class VarkScrollRectTests
{
    /// <summary>
    /// Content of 300 in a viewport of 500 leaves 200 free, and the pivot share of that is where
    /// both bounds meet: 0.5 gives 100.
    /// </summary>
    public static TheoryData<LayoutAxis, float, float> Pivots => new()
    {
        { LayoutAxis.Vertical, 0f, 0f },
        { LayoutAxis.Vertical, 0.5f, 100f },
        { LayoutAxis.Vertical, 1f, 200f },
        { LayoutAxis.Horizontal, 0.5f, 100f },
        { LayoutAxis.Horizontal, 1f, 200f },
    };

    [Theory, MemberData(nameof(Pivots))]
    public void ShortContentCollapsesItsBoundsByTheViewportPivot(LayoutAxis axis, float pivot, float expected)
    {
        using var k = new ScrollKit(axis, viewport: 500, pivot: pivot);
        k.Scroll.JumpTo(0);
        k.Scroll.SetMinInnerContentPosition(0);
        k.Scroll.SetMaxInnerContentPosition(300);
        Assert.Equal(expected, k.Scroll.MinContentPosition);
        Assert.Equal(expected, k.Scroll.MaxContentPosition);
        Assert.Equal(ContentScrollState.EncapsulatedByViewport, k.Scroll.ScrollState);
    }

    [Fact]
    public void OneKnownInnerEdgeBoundsOnlyThatSide()
    {
        using var k = new ScrollKit();
        k.Scroll.JumpTo(0);
        k.Scroll.SetMinInnerContentPosition(0);
        Assert.Null(k.Scroll.MinContentPosition);
        Assert.Equal(0f, k.Scroll.MaxContentPosition);
        Assert.Equal(ContentScrollState.Start, k.Scroll.ScrollState);
        // The lower bound is unknown, so however far the content moves this way the state is Mid
        // and no end is reached.
        k.Scroll.JumpTo(-5000);
        Assert.Equal(ContentScrollState.Mid, k.Scroll.ScrollState);
    }

    public static TheoryData<LayoutAxis, float, float> RubberBands => new()
    {
        // R = width x 500; 100 past the upper bound shows 100 x R / (100 + R).
        { LayoutAxis.Vertical, 0.4f, 66.666664f },
        { LayoutAxis.Horizontal, 0.4f, 66.666664f },
        { LayoutAxis.Vertical, 0.2f, 50f },
        { LayoutAxis.Vertical, 0f, 0f },
    };

    [Theory, MemberData(nameof(RubberBands))]
    public void DraggingPastABoundStretchesLikeARubberBand(LayoutAxis axis, float width, float shown)
    {
        using var k = new ScrollKit(axis);
        k.Scroll.boundsRubberbandWidth = width;
        k.Scroll.JumpTo(0);
        k.Scroll.SetMinInnerContentPosition(0);
        k.Scroll.SetMaxInnerContentPosition(2000);
        var reported = new List<float>();
        k.Scroll.OverdragChanged += reported.Add;
        // The drag is left open so that the stretched position can be read before anything springs
        // back. Width 0.4 gives R = 200 and 100 x 200 / 300 = 66.67.
        k.Drag(100, release: false);
        Assert.Equal(shown, k.Position, 3);
        // Width 0 holds the content at the bound, so there is no overdrag to report.
        if (width > 0) Assert.Equal(shown, reported[^1], 3);
        else Assert.Empty(reported);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void InertiaLeavesTheSameShareOfVelocityAfterASecondAtAnyFrameRate(int fps)
    {
        using var k = new ScrollKit();
        var dt = 1f / fps;
        k.Scroll.JumpTo(0);
        k.Kit.Step(fps * 3, dt); // the smoothed frame time settles
        k.Scroll.Velocity = 1000;
        // This many frames of 1 / fps make one second at each rate, so the remaining share, about
        // 0.135, has to depend on time and not on the number of frames.
        k.Kit.Step(fps, dt);
        Assert.InRange(k.Scroll.Velocity, 134.5f, 135.5f);
    }

    [Fact]
    public void InertiaStopsOnceTheVelocityFallsBelowOne()
    {
        using var k = new ScrollKit();
        k.Scroll.JumpTo(0);
        k.Kit.Step(10);
        k.Scroll.Velocity = 1000;
        // At a share of about 0.135 a second, 1000 falls to about 2.5 after three seconds and 0.33
        // after four, so five pass the cut-off. Decay alone would not reach exactly 0.
        k.Kit.Step(60 * 5);
        Assert.Equal(0, k.Scroll.Velocity);
        var rest = k.Position;
        k.Kit.Step(10);
        Assert.Equal(rest, k.Position);
    }

    [Fact]
    public void ReleasedPastABoundItSpringsBackAndComesToRest()
    {
        using var k = new ScrollKit();
        k.Kit.Step(5);
        k.Scroll.JumpTo(0);
        k.Scroll.SetMinInnerContentPosition(0);
        k.Scroll.SetMaxInnerContentPosition(2000);
        k.Drag(150);
        // No frame has run since the release, so the content is still past its upper bound of 0.
        Assert.True(k.Position > 0);
        k.Kit.Step(120);
        Assert.Equal(0, k.Position, 2);
        Assert.Equal(0, k.Scroll.Velocity);
    }

    [Fact]
    public void ADragThatEndsBeforeTheFirstFrameLeavesNoNaN()
    {
        using var k = new ScrollKit();
        k.Scroll.JumpTo(0);
        // No frame has run yet, so the release has no earlier frame time to derive a velocity
        // from. Without bounds nothing stretches, and the 40 units must come through unchanged.
        k.Drag(40);
        k.Kit.Step(3);
        Assert.False(float.IsNaN(k.Scroll.Velocity));
        Assert.False(float.IsNaN(k.Position));
        Assert.Equal(40, k.Position, 3);
    }

    [Fact]
    public void SubscribingToTheStateCallsAtOnceAndToTheSnapTargetOnlyWhenOneExists()
    {
        using var k = new ScrollKit();
        var states = new List<ContentScrollState>();
        // Adding a handler calls it at once with the current state, which is Uninitialized until
        // bounds are set or reset.
        k.Scroll.ScrollStateChanged += states.Add;
        Assert.Equal([ContentScrollState.Uninitialized], states);
        var targets = new List<RectTransform?>();
        // There is no snap target yet, so this subscription makes no call instead of passing null.
        k.Scroll.SnapTargetChanged += targets.Add;
        Assert.Empty(targets);
        k.Scroll.ResetBounds();
        Assert.Equal(ContentScrollState.Mid, states[^1]);
        Assert.Null(k.Scroll.MinContentPosition);
        Assert.Null(k.Scroll.MaxContentPosition);
    }

    private static RectTransform[] Entries(ScrollKit k, params float[] positions) =>
        positions.Select((p, i) =>
        {
            var rt = k.Kit.Rect("e" + i, 0, p, 100, 100, k.Content.Node);
            return rt;
        }).ToArray();

    public static TheoryData<float, float, int> SnapCases => new()
    {
        // Snap point 0.5 of a 500 viewport (250); entries of 100 at 0, 100, 200, ... (centres 50, 150, ...).
        { 0f, 0f, 2 },       // centre 250 meets entry 2 exactly
        { -100f, 0f, 3 },    // the content moved down by one entry
        { 0f, 1f, 1 },       // velocity 100 for one second of look-ahead points one entry earlier
        { -50f, 0f, 2 },     // 300 lies between entries 2 and 3 (distance 50 each): the first wins
    };

    /// <summary>
    /// The point compared with the entries' centres is 250 - content position - velocity x
    /// look-ahead. For the third case that is 250 - 0 - 100 = 150, the centre of entry 1.
    /// </summary>
    [Theory, MemberData(nameof(SnapCases))]
    public void TheSnapTargetIsTheEntryNearestTheSnapPointWithLookAhead(float contentPos, float lookahead, int expected)
    {
        using var k = new ScrollKit();
        k.Scroll.useSnapping = true;
        k.Scroll.normalizedSnapPosition = 0.5f;
        k.Scroll.snapTargetLookaheadSecs = lookahead;
        var entries = Entries(k, 0, 100, 200, 300, 400, 500);
        k.Scroll.SetSnapTargetEntries(entries);
        k.Scroll.JumpTo(contentPos);
        k.Kit.Step(); // the first layout reports the viewport's size, which settles
        // Snapping is on during the step above and may have moved the content, so the starting
        // position is set again.
        k.Scroll.JumpTo(contentPos);
        k.Scroll.Velocity = lookahead > 0 ? 100 : 0;
        var seen = new List<RectTransform?>();
        k.Scroll.SnapTargetChanged += seen.Add;
        k.Kit.Step();
        Assert.Same(entries[expected], k.Scroll.CurrentSnapTarget);
        Assert.Same(entries[expected], seen[^1]);
    }

    [Fact]
    public void SettlingPutsTheSnapTargetOnTheSnapPointAtOnce()
    {
        using var k = new ScrollKit();
        k.Scroll.useSnapping = true;
        k.Scroll.normalizedSnapPosition = 0.5f;
        var entries = Entries(k, 0, 100, 200, 300, 400);
        k.Scroll.SetSnapTargetEntries(entries);
        // The snap point falls on 250 + 120 = 370 in the content, 20 from the centre of entry 3
        // and 80 from that of entry 4.
        k.Scroll.JumpTo(-120);
        k.Scroll.Velocity = 500;
        // No frame is stepped, so both the move and the cleared velocity have to come from this
        // call.
        k.Scroll.SettleImmediately();
        // Entry 3 (centre 350) sits on the viewport's centre: content at 250 - 350.
        Assert.Equal(-100, k.Position, 3);
        Assert.Equal(0, k.Scroll.Velocity);
    }

    [Fact]
    public void SnappingWithoutEntriesSmoothsTowardsTheCurrentPosition()
    {
        using var k = new ScrollKit();
        // With no entries there is no target to pull towards, and the content must hold its place
        // rather than drift to 0.
        k.Scroll.useSnapping = true;
        k.Scroll.JumpTo(-42);
        k.Kit.Step(30);
        Assert.Null(k.Scroll.CurrentSnapTarget);
        Assert.Equal(-42, k.Position, 3);
    }

    [Fact]
    public void TheConstantSpeedScrollStopsAtTheUpperBound()
    {
        using var k = new ScrollKit();
        k.Scroll.JumpTo(-300);
        k.Scroll.SetMinInnerContentPosition(0);
        k.Scroll.SetMaxInnerContentPosition(2000);
        // The goal of 500 lies beyond the upper bound of 0. The routine has to end at the bound,
        // or it would go on running towards a place it can't reach.
        var routine = k.Scroll.StartRoutine(k.Scroll.DoScrollTo(500, 600));
        k.Kit.Step(120);
        Assert.False(routine.IsRunning);
        Assert.Equal(0, k.Position, 3);
    }

    [Fact]
    public void TheEasedScrollArrivesOnTheFirstFrameAtOrAfterItsDuration()
    {
        using var k = new ScrollKit();
        k.Scroll.JumpTo(0);
        // With a curve the second argument is a duration. One frame of 0.1 out of 0.5 covers a
        // fifth of the way, -80; after four the routine still runs, and the fifth lands on -400
        // and ends it.
        var routine = k.Scroll.StartRoutine(k.Scroll.DoScrollTo(-400, 0.5f, AnimationCurve.Linear()));
        k.Kit.Step(1, 0.1f);
        Assert.Equal(-80, k.Position, 2);
        k.Kit.Step(3, 0.1f);
        Assert.True(routine.IsRunning);
        k.Kit.Step(1, 0.1f);
        Assert.Equal(-400, k.Position, 3);
        Assert.False(routine.IsRunning);
    }

    /// <summary>
    /// One notch moves the content 40 units, and the sign is reversed between the axes. The
    /// horizontal view is driven by the same vertical wheel delta.
    /// </summary>
    public static TheoryData<LayoutAxis, float, float> Wheels => new()
    {
        // A turn up shows what lies above: the vertical content moves down; horizontally it shows what lies before.
        { LayoutAxis.Vertical, 1f, -40f },
        { LayoutAxis.Vertical, -2f, 80f },
        { LayoutAxis.Horizontal, 1f, 40f },
    };

    [Theory, MemberData(nameof(Wheels))]
    public void AWheelTurnIsADragAndRelease(LayoutAxis axis, float notches, float moved)
    {
        using var k = new ScrollKit(axis);
        k.Kit.Step(3);
        k.Scroll.JumpTo(0);
        k.Kit.Scroll(k.ViewPort.WorldRect.Center, new Vector2(0, notches));
        Assert.Equal(moved, k.Position, 3);
        Assert.False(k.Scroll.IsDragging);
    }

    [Fact]
    public void TheWheelPastABoundIsStretchedAndSpringsBack()
    {
        using var k = new ScrollKit();
        k.Kit.Step(3);
        k.Scroll.JumpTo(0);
        k.Scroll.SetMinInnerContentPosition(0);
        k.Scroll.SetMaxInnerContentPosition(2000);
        k.Kit.Scroll(k.ViewPort.WorldRect.Center, new Vector2(0, -5)); // 200 past the upper bound
        // The range excludes both 0 and the full 200: the wheel obeys the rubber band like a drag,
        // neither stopped at the bound nor let through.
        Assert.InRange(k.Position, 1, 199);
        k.Kit.Step(120);
        Assert.Equal(0, k.Position, 2);
    }

    /// <summary>
    /// Writing one axis leaves the other coordinate alone: vertically, 56 replaces y and x stays
    /// 12. A value outside the two axes throws instead of falling back to one.
    /// </summary>
    [Theory]
    [InlineData(LayoutAxis.Horizontal, 12f, 34f, 56f, 56f, 34f)]
    [InlineData(LayoutAxis.Vertical, 12f, 34f, 56f, 12f, 56f)]
    public void AxisHelpersReadAndWriteOneCoordinate(LayoutAxis axis, float x, float y, float value, float newX, float newY)
    {
        using var kit = new VarkKit();
        var rt = kit.Rect("r", x, y, 10, 10);
        Assert.Equal(axis == LayoutAxis.Horizontal ? x : y, rt.GetPosition(axis));
        rt.SetPosition(value, axis);
        Assert.Equal(new Vector2(newX, newY), rt.AnchoredPosition);
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.GetPosition((LayoutAxis)2));
    }

    [Fact]
    public void AScrollViewWithoutItsRectanglesStaysQuiet()
    {
        using var kit = new VarkKit();
        var rt = kit.Rect("Bare", 0, 0, 300, 300);
        // The image lets the pointer and the wheel hit this node, so the input below reaches a
        // component that has neither viewport nor content.
        rt.Node.AddComponent<Engine.UI.Image>();
        var scroll = rt.Node.AddComponent<VarkScrollRect>();
        scroll.JumpTo(10);
        scroll.Velocity = 500;
        kit.Step(5);
        kit.Scroll(new Vector2(150, 150), new Vector2(0, 2));
        kit.Press(new Vector2(150, 150));
        kit.MoveTo(new Vector2(150, 250));
        kit.Release();
        scroll.SettleImmediately();
        Assert.Empty(kit.Errors);
    }

    [Fact]
    public void TheRubberBandSwitchesOffWhileTheContentFits()
    {
        using var k = new ScrollKit();
        // The handler sets the width to 0 while 300 units fit into 500 and brings back 0.4 once
        // 3000 do not. No frame runs in between, so it reacts as the bounds change.
        var handler = k.ViewPort.Node.AddComponent<VarkScrollerModeHandler>(h => h.scrollRect = k.Scroll);
        k.Scroll.JumpTo(0);
        k.Scroll.SetMinInnerContentPosition(0);
        k.Scroll.SetMaxInnerContentPosition(300);
        Assert.Equal(0, k.Scroll.BoundsRubberbandWidth);
        k.Scroll.SetMaxInnerContentPosition(3000);
        Assert.Equal(0.4f, k.Scroll.BoundsRubberbandWidth);
        Assert.NotNull(handler);
    }
}
