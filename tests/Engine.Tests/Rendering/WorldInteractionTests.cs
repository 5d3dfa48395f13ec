/*
 * Checks how things in the 3D world react to the pointer and how they move, along with a polygon's
 * nearest point. The pointer tests use a UiKit, whose input goes through the event system and the
 * camera's ray caster to colliders, and a Recorder writes down the handler calls in order. Layout
 * and colliders are stepped once before the first pointer input. The movement tests use a plain
 * fixture and compare positions after a known time.
 */
using System.Numerics;
using Engine.Backends;
using Engine.Core;
using Engine.Geometry;
using Engine.Navigation;
using Engine.Physics3D;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Rendering;

public class WorldInteractionTests
{
    /// <summary>
    /// Notes each call as a short text, so a test can compare whole sequences. Drag entries carry
    /// the pointer's id, which keeps the mouse, -1, apart from the synthetic second finger.
    /// </summary>
    private sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public readonly List<string> Events = new();
        public bool CancelDrag;
        /// <summary>
        /// Writes the name of the object under the pointer, which can be a child of the node that
        /// holds this handler.
        /// </summary>
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter " + e.PointerEnter?.Name);
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add(e.Dragging ? "click dragging" : "click");
        /// <summary>
        /// Clearing PointerDrag during the begin call is how a handler turns the drag down.
        /// </summary>
        public void OnBeginDrag(PointerEventData e) { Events.Add("begin " + e.PointerId); if (CancelDrag) e.PointerDrag = null; }
        public void OnDrag(PointerEventData e) => Events.Add("drag " + e.PointerId);
        public void OnEndDrag(PointerEventData e) => Events.Add("end " + e.PointerId);
        public void OnScroll(PointerEventData e) => Events.Add("scroll");
    }

    /// <summary>A camera 10 units behind the origin looking along +z, with the event ray caster.</summary>
    private static Camera Rig()
    {
        var n = new Node("Camera") { Tag = Camera.MainCameraTag, LocalPosition = new Vector3(0, 0, -10) };
        var cam = n.AddComponent<Camera>();
        n.AddComponent<PhysicsRaycaster>();
        return cam;
    }

    private static Node Box(string name, Vector3 at, Node? parent = null, int layer = 0)
    {
        var n = new Node(name, parent) { LocalPosition = at, Layer = layer };
        n.AddComponent<BoxCollider>();
        return n;
    }

    [Fact]
    public void TheNearestColliderOnADrawnLayerIsHitAndTheUiComesFirst()
    {
        using var kit = new UiKit(1280, 720);
        LayerMask.Define(8, "notDrawn");
        var cam = Rig();
        cam.CullingMask &= ~LayerMask.GetMask("notDrawn");
        var far = Box("far", new Vector3(0, 0, 5));
        var near = Box("near", new Vector3(0, 0, 0));
        // The closest of the three to the camera, 5 units away against 10 and 15, so it would win
        // if the mask were ignored.
        var hidden = Box("hidden", new Vector3(0, 0, -5), layer: 8);
        var sphere = new Node("ball") { LocalPosition = new Vector3(3, 0, 0) };
        sphere.AddComponent<SphereCollider>().Radius = 0.5f;
        kit.Step();
        var es = EventSystem.Current!;
        Assert.Equal(near, es.RaycastAt(new Vector2(640, 360), out var world));
        // The out value tells a hit in the world from one on the UI.
        Assert.True(world);
        var ballOnScreen = cam.WorldToScreenPoint(sphere.Position)!.Value;
        Assert.Equal(sphere, es.RaycastAt(new Vector2(ballOnScreen.X, ballOnScreen.Y), out _));
        // Nothing lies under this corner, so the answer is null.
        Assert.Null(es.RaycastAt(new Vector2(10, 10), out _));
        UiKit.Button("B", kit.Root, 600, 320, 80, 80);
        kit.Step();
        // The button covers the same screen point as the near box and must take the hit from it.
        Assert.False(es.RaycastAt(new Vector2(640, 360), out world) == near);
        Assert.False(world);
        _ = far; _ = hidden;
    }

    [Fact]
    public void WorldObjectsGetPointerEventsAndAClickAfterADragSaysSo()
    {
        using var kit = new UiKit(1280, 720);
        Rig();
        var town = new Node("Town");
        // The recorder sits on the parent and the collider on the child, so these events have to
        // climb from the house to the town.
        var rec = town.AddComponent<Recorder>();
        Box("house", Vector3.Zero, town);
        kit.Step();
        kit.MoveTo(new Vector2(640, 360));
        kit.Click(new Vector2(640, 360));
        Assert.Equal(["enter house", "down", "up", "click"], rec.Events);
        rec.Events.Clear();
        kit.Drag(new Vector2(640, 360), new Vector2(660, 360), steps: 3);
        Assert.Contains("begin -1", rec.Events);
        Assert.Contains("end -1", rec.Events);
        // The click still comes because press and release belong to the same handler. A handler
        // that should ignore drags has to look at Dragging itself.
        Assert.Contains("click dragging", rec.Events); // a drag on the same handler: the click says it was dragging
    }

    [Fact]
    public void ACancelledWorldDragGetsNoMoreDragEvents()
    {
        using var kit = new UiKit(1280, 720);
        Rig();
        var rec = Box("ground", Vector3.Zero).AddComponent<Recorder>();
        rec.CancelDrag = true;
        kit.Step();
        kit.Drag(new Vector2(640, 360), new Vector2(670, 360), steps: 3);
        Assert.Contains("begin -1", rec.Events);
        // Once the begin call has cleared the drag target, neither moves nor the release reach the
        // handler as drag events.
        Assert.DoesNotContain("drag -1", rec.Events);
        Assert.DoesNotContain("end -1", rec.Events);
    }

    [Fact]
    public void CtrlDragAddsTheSecondFingerAsItsOwnDragPointer()
    {
        using var kit = new UiKit(1280, 720);
        Rig();
        // Stretched wide so that a second pointer away from the mouse still meets the ground.
        var ground = new Node("ground") { LocalScale = new Vector3(100, 100, 1) };
        ground.AddComponent<BoxCollider>();
        var rec = ground.AddComponent<Recorder>();
        kit.Step();
        kit.Input.PressKey(Key.LeftControl);
        kit.Input.MoveMouse(new Vector2(640, 360));
        kit.Input.PressMouse();
        kit.Step();
        // A step after each move makes four separate frames of dragging, 40 pixels in all.
        for (var i = 1; i <= 4; i++) { kit.Input.MoveMouse(new Vector2(640 + i * 10, 360)); kit.Step(); }
        kit.Input.ReleaseMouse();
        kit.Step();
        kit.Step();
        Assert.Contains("begin -1", rec.Events);
        // Both pointers run their own full drag on the one handler, so the ids are what tells
        // their events apart.
        Assert.Contains($"begin {PointerEventData.SyntheticId}", rec.Events);
        Assert.Contains($"drag {PointerEventData.SyntheticId}", rec.Events);
        Assert.Contains($"end {PointerEventData.SyntheticId}", rec.Events);
    }

    [Fact]
    public void AnAgentWalksStraightToItsDestinationAndStopsWithinTheStoppingDistance()
    {
        using var f = new EngineFixture();
        var n = new Node("walker");
        var agent = n.AddComponent<NavMeshAgent>();
        agent.Speed = 2;
        agent.StoppingDistance = 0.2f;
        agent.AvoidancePriority = 42;
        agent.SetDestination(new Vector3(4, 0, 0));
        // The path is ready as soon as the destination is set, with no step in between.
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        f.Step(60, 1f / 60f);
        // Sixty steps of 1/60 make one second, and at speed 2 that is 2 units, so the agent walks
        // at full speed from the start.
        Assert.Equal(2, n.Position.X, 2);
        Assert.Equal(0, n.Position.Z, 4);
        // Forward is +z before turning, so the rotated axis must point nearly along +x.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, n.Rotation), Vector3.UnitX) > 0.9f, "faces where it walks");
        f.Step(120);
        Assert.False(agent.HasPath);
        // The agent may stop up to 0.2 short of 4 but must not overshoot it.
        Assert.InRange(4 - n.Position.X, 0, 0.2f);
        // Warping takes effect at once, without a step.
        agent.Warp(new Vector3(-1, 0, 1));
        Assert.Equal(new Vector3(-1, 0, 1), n.Position);
        Assert.Equal(42, agent.AvoidancePriority);
    }

    [Fact]
    public void AKinematicBodyMovesByItsVelocity()
    {
        using var f = new EngineFixture();
        var n = new Node("car");
        n.AddComponent<Rigidbody>().Velocity = new Vector3(0, 0, 3);
        f.Step(30, 1f / 60f);
        // Thirty steps of 1/60 are half a second, and 3 * 0.5 = 1.5.
        Assert.Equal(1.5f, n.Position.Z, 3);
    }

    /// <summary>
    /// Points and answers for a square from -2 to 2 on both axes. Outside it the nearest point is
    /// on an edge, as (5, 1) gives (2, 1), or at a corner when both coordinates lie beyond.
    /// </summary>
    public static TheoryData<Vector2, Vector2> ClosestPoints => new()
    {
        { new Vector2(1, 1), new Vector2(1, 1) },   // inside: itself
        { new Vector2(5, 1), new Vector2(2, 1) },   // right of the square
        { new Vector2(-3, -4), new Vector2(-2, -2) }, // beyond a corner
        { new Vector2(0, 2), new Vector2(0, 2) },   // on the edge
    };

    [Theory]
    [MemberData(nameof(ClosestPoints))]
    public void ThePolygonsClosestPointIsThePointInsideElseTheNearestEdgePoint(Vector2 p, Vector2 expected)
    {
        var square = new PolygonShape { Points = [new(-2, -2), new(2, -2), new(2, 2), new(-2, 2)] };
        var q = square.ClosestPoint(p);
        Assert.True(Vector2.Distance(expected, q) < 1e-4f, $"{p} gave {q}");
        // A polygon without points has no edge to go to and gives the point back unchanged.
        Assert.Equal(p, new PolygonShape().ClosestPoint(p));
    }
}
