/*
 * Tests that named actions such as zoom, drag and steer read the right values from mouse and
 * keyboard. Input is injected into the headless backend, a fixture step turns it into a frame, and
 * the current map is then queried. The last tests drive the actions by name through InputDriver
 * and check that an unknown name is refused.
 */
using System.Numerics;
using Client.Tests.TestSupport;
using Engine.Backends;
using Engine.Backends.Headless;
using tolvApp.ui;

namespace Client.Tests.ui;

public sealed class InputMapTests : IDisposable
{
    private readonly ClientFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up on each use, so no map from an earlier fixture is kept.
    /// </summary>
    private static InputMap Map => InputMap.Current;

    /// <summary>Frames of injected input, then what the actions read in the last frame.</summary>
    public static TheoryData<string, Action<HeadlessInput>[], float, Vector2, Vector2> DesktopCases => new()
    {
        { "the wheel zooms", [i => i.Scroll(new Vector2(0, 2))], 2f, Vector2.Zero, Vector2.Zero },
        { "one finger drags, y up", [i => { i.MoveMouse(new(100, 100)); i.PressMouse(); }, i => i.MoveMouse(new(110, 90))], 0f, new(10, 10), Vector2.Zero },
        {
            "ctrl-drag upwards zooms in and does not drag",
            [i => { i.PressKey(Key.LeftControl); i.MoveMouse(new(100, 100)); i.PressMouse(); }, i => i.MoveMouse(new(100, 50))],
            0.5f, Vector2.Zero, Vector2.Zero
        },
        { "W and D steer up and right at full length", [i => { i.PressKey(Key.W); i.PressKey(Key.D); }], 0f, Vector2.Zero, Vector2.Normalize(new(1, 1)) },
        { "the arrows steer too", [i => i.PressKey(Key.Left)], 0f, Vector2.Zero, new(-1, 0) },
        { "opposite keys cancel", [i => { i.PressKey(Key.Up); i.PressKey(Key.S); }], 0f, Vector2.Zero, Vector2.Zero },
        { "nothing held reads nothing", [_ => { }], 0f, Vector2.Zero, Vector2.Zero },
    };

    /// <summary>
    /// Moving the mouse from y 100 to 90 reads as a drag of +10, because screen y grows downwards.
    /// With control held, 50 pixels upwards give a zoom of 0.5, a hundredth per pixel.
    /// </summary>
    [Theory]
    [MemberData(nameof(DesktopCases))]
    public void TheDesktopMappingReadsMouseWheelAndKeysAsTheNamedActions(string what, Action<HeadlessInput>[] frames, float zoom, Vector2 drag, Vector2 steer)
    {
        // Each entry gets a frame of its own, since a drag is the movement between two frames;
        // only the last frame's values are checked.
        foreach (var frame in frames)
        {
            frame(_f.Backend.Input);
            _f.Step();
        }
        Assert.True(Math.Abs(Map.Axis(InputMap.Zoom) - zoom) < 1e-5, what + ": zoom " + Map.Axis(InputMap.Zoom));
        Assert.Equal(drag, Map.Vector(InputMap.Drag));
        Assert.True(Vector2.Distance(steer, Map.Vector(InputMap.Steer)) < 1e-5, what + ": steer " + Map.Vector(InputMap.Steer));
        Assert.False(Map.WasPressed(InputMap.Back), what);
    }

    [Fact]
    public void TheStickAndTheZoomAreDrivenByName()
    {
        var drive = new InputDriver(_f.Backend.Input, Map);
        drive.Hold(InputMap.Steer, -1, 1);
        drive.Zoom(InputMap.Zoom, 3);
        _f.Step();
        Assert.Equal(Vector2.Normalize(new(-1, 1)), Map.Vector(InputMap.Steer));
        Assert.Equal(3f, Map.Axis(InputMap.Zoom));

        // Holding (0, 0) releases the stick, which otherwise stays deflected. Zoom needs no
        // release: it falls back to 0 in the next frame by itself.
        drive.Hold(InputMap.Steer, 0, 0);
        _f.Step();
        Assert.Equal(Vector2.Zero, Map.Vector(InputMap.Steer));
        Assert.Equal(0f, Map.Axis(InputMap.Zoom));
    }

    [Fact]
    public void AnUnknownActionIsAnError() =>
        Assert.Throws<ArgumentException>(() => Map.Axis("jump"));
}
