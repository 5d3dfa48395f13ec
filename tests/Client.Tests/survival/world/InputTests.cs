/*
 * Drives the on-screen thumbstick, the keyboard facade and the battle input manager, which merges
 * both into the static BattleInputManager.Input. Stick calls and raised events show their effect
 * at once, while key presses go through the rig's backend and need a world step before they are
 * read. The constructor wires a ring and a knob into a stick area and records each direction the
 * stick sends. Input, the settings and the facade's enabled state are static, so they outlive a
 * single test and have to be put back.
 */
using System.Numerics;
using Engine.Backends;
using Engine.Core;
using Engine.UI;
using tolvApp.survival.display;
using tolvApp.survival.events;

namespace Client.Tests.survival.world;

public sealed class InputTests : IDisposable
{
    private readonly WorldRig _w = new();
    private readonly ThumbstickArea _stick;
    private readonly BattleInputManager _manager;
    private readonly List<Vector2> _sent = [];

    public InputTests()
    {
        // Set before the stick is built, so a movable ring is the starting state; the drag theory
        // then switches it by event.
        SurvivalSettings.IsThumbstickMovable = true;
        var canvas = new Node("Canvas", _w.Root);
        canvas.AddComponent<Canvas>();
        var area = new Node("Area", canvas).AddComponent<RectTransform>(r => r.Stretch());
        // Both anchors sit at the middle of the area, so anchored positions count from its centre,
        // the same coordinates the tests use for pointer positions.
        RectTransform Child(string name) => new Node(name, area.Node).AddComponent<RectTransform>(r => r.AnchorMin = r.AnchorMax = new Vector2(0.5f));
        var ring = Child("Ring");
        var knob = Child("Knob");
        // This is the rest position, which the second-pointer test expects again after release.
        ring.AnchoredPosition = knob.AnchoredPosition = new Vector2(0, -100);
        _stick = area.Node.AddComponent<ThumbstickArea>(t =>
        {
            t.background = ring;
            t.stick = knob;
            t.stickRadius = 60;
        });
        // Subscribed before any pointer call, so _sent holds the directions in the order they were
        // raised.
        _stick.InputChanged += _sent.Add;
        _manager = canvas.AddComponent<BattleInputManager>(m => m.thumbstickArea = _stick);
        VarkInputManager.Init();
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    private Vector2 Ring => _stick.background!.AnchoredPosition;
    private Vector2 Knob => _stick.stick!.AnchoredPosition;

    /// <summary>
    /// With a radius of 60, a drag to (130, 40) is (30, 40) from the press, length 50, so the
    /// direction is (0.6, 0.8) and the knob follows fully. A drag to (300, 0) is 200 away: a
    /// movable ring moves to 300 − 60 = 240, a fixed one stays at 100 and the knob stops at 100 +
    /// 60 = 160.
    /// </summary>
    public static TheoryData<bool, Vector2, Vector2, Vector2, Vector2> DragCases => new()
    {
        // movable, drag to (the press is at (100, 0)), sent, ring after, knob after
        { true, new Vector2(100, 0), Vector2.Zero, new Vector2(100, 0), new Vector2(100, 30) },         // on the centre: the knob stays
        { true, new Vector2(130, 40), new Vector2(0.6f, 0.8f), new Vector2(100, 0), new Vector2(130, 40) }, // inside the radius
        { true, new Vector2(300, 0), Vector2.UnitX, new Vector2(240, 0), new Vector2(300, 0) },       // movable: the ring is pulled along
        { false, new Vector2(300, 0), Vector2.UnitX, new Vector2(100, 0), new Vector2(160, 0) },      // fixed: the knob stops at the radius
    };

    [Theory]
    [MemberData(nameof(DragCases))]
    public void A_drag_sends_a_unit_direction_and_places_ring_and_knob(bool movable, Vector2 to, Vector2 sent, Vector2 ring, Vector2 knob)
    {
        EventRegistry.Raise(SurvivalEvents.ThumbstickSettingChanged, movable);
        _stick.PointerDown(-1, new Vector2(100, 0));
        Assert.Equal(new Vector2(100, 0), Ring);
        // Moves the knob off the centre first, so the first row can show that a drag back onto the
        // centre sends zero but leaves the knob at (100, 30). The direction sent here is then
        // cleared away.
        _stick.Drag(-1, new Vector2(100, 30));
        _sent.Clear();
        _stick.Drag(-1, to);
        Assert.Equal(sent.X, _sent[^1].X, 4);
        Assert.Equal(sent.Y, _sent[^1].Y, 4);
        Assert.Equal(ring, Ring);
        Assert.Equal(knob.X, Knob.X, 3);
        Assert.Equal(knob.Y, Knob.Y, 3);
        // The manager has to hold exactly the value last sent, with no step in between.
        Assert.Equal(_sent[^1], BattleInputManager.Input);
    }

    [Fact]
    public void A_second_pointer_is_ignored_and_only_the_holder_lifting_resets()
    {
        _stick.PointerDown(1, new Vector2(0, 0));
        // Had this press been accepted, the ring would have jumped to (200, 200) instead of
        // staying at zero.
        _stick.PointerDown(2, new Vector2(200, 200));
        Assert.Equal(Vector2.Zero, Ring);
        // If pointer 2 could steer, this would send +x; the +y read below comes from pointer 1
        // alone.
        _stick.Drag(2, new Vector2(300, 0));
        _stick.Drag(1, new Vector2(0, 50));
        Assert.Equal(Vector2.UnitY, BattleInputManager.Input);
        _stick.PointerUp(2);
        Assert.True(_stick.IsHeld);
        Assert.Equal(Vector2.UnitY, BattleInputManager.Input);
        _stick.PointerUp(1);
        Assert.False(_stick.IsHeld);
        Assert.Equal(Vector2.Zero, BattleInputManager.Input);
        Assert.Equal(new Vector2(0, -100), Ring); // back at rest
    }

    [Fact]
    public void Held_keys_steer_while_the_stick_is_free_the_stick_wins_and_pausing_zeroes_everything()
    {
        var keys = _w.Rig.Client.Backend.Input;
        keys.PressKey(Key.D);
        keys.PressKey(Key.W);
        _w.Step();
        // D and W together give (1, 1), scaled to length one so that diagonals are no faster.
        Assert.Equal(Vector2.Normalize(new Vector2(1, 1)), BattleInputManager.Input);

        _stick.PointerDown(-1, Vector2.Zero);
        _stick.Drag(-1, new Vector2(-50, 0));
        _w.Step();
        // D and W are still down here, so −x can only come from the stick. Once it is released,
        // the next step brings the keys' diagonal back.
        Assert.Equal(-Vector2.UnitX, BattleInputManager.Input);
        _stick.PointerUp(-1);
        _w.Step();
        Assert.Equal(Vector2.Normalize(new Vector2(1, 1)), BattleInputManager.Input);

        keys.ReleaseKey(Key.D);
        keys.ReleaseKey(Key.W);
        _w.Step();
        Assert.Equal(Vector2.Zero, BattleInputManager.Input);

        keys.PressKey(Key.Left);
        _w.Step();
        // Left stays pressed through the whole pause, so the zeros after three more steps show
        // that held keys are ignored and not just cleared once. Unpausing needs a step before the
        // key counts again.
        EventRegistry.Raise(SurvivalEvents.BattlePaused, true);
        Assert.False(_stick.Node.ActiveSelf);
        Assert.Equal(Vector2.Zero, BattleInputManager.Input);
        _w.Step(3);
        Assert.Equal(Vector2.Zero, BattleInputManager.Input);
        EventRegistry.Raise(SurvivalEvents.BattlePaused, false);
        _w.Step();
        Assert.Equal(-Vector2.UnitX, BattleInputManager.Input);

        EventRegistry.Raise(SurvivalEvents.BattleEnded, SurvivalEndState.Finished);
        // Left is still held here as well, so the end of the battle must silence the keys and hide
        // the stick.
        _w.Step();
        Assert.False(_stick.Node.ActiveSelf);
        Assert.Equal(Vector2.Zero, BattleInputManager.Input);
        keys.ReleaseKey(Key.Left);
    }

    [Fact]
    public void The_keyboard_facade_answers_by_axis_name_and_nothing_while_disabled()
    {
        var keys = _w.Rig.Client.Backend.Input;
        keys.PressKey(Key.A);
        keys.PressKey(Key.Up);
        keys.PressKey(Key.Escape);
        _w.Step();
        // A pulls the horizontal axis to −1 and Up the vertical one to 1. Axes can be asked for by
        // enum value or by string, and Undefined gives 0.
        Assert.Equal(-1, VarkInputManager.GetAxisRaw(Axis.Horizontal));
        Assert.Equal(1, VarkInputManager.GetAxis("Vertical"));
        Assert.Equal(0, VarkInputManager.GetAxis(Axis.Undefined));
        Assert.True(VarkInputManager.GetPause());
        Assert.True(VarkInputManager.GetKey(Key.A));

        // Works without a step: the keys are still down, yet the queries below answer zero or
        // false straight away.
        VarkInputManager.Disable();
        Assert.Equal(0, VarkInputManager.GetAxisRaw(Axis.Horizontal));
        Assert.Equal(0, VarkInputManager.GetAxis("Vertical"));
        Assert.False(VarkInputManager.GetPause());
        Assert.False(VarkInputManager.GetKey(Key.A));
        Assert.False(VarkInputManager.GetKeyDown(Key.Escape));
        _w.Step();
        Assert.Equal(Vector2.Zero, BattleInputManager.Input); // disabled keys steer nothing
        // The facade is static, so leaving it disabled would carry over into later tests.
        VarkInputManager.Enable();
        keys.ReleaseKey(Key.A);
        keys.ReleaseKey(Key.Up);
        keys.ReleaseKey(Key.Escape);
    }
}
