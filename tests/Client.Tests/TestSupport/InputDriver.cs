using System.Numerics;
using Engine.Backends;
using Engine.Backends.Headless;
using tolvApp.ui;

namespace Client.Tests.TestSupport;

/// <summary>Drives the game's input actions by name, through whatever keys and mouse the map binds them to.</summary>
internal sealed class InputDriver(HeadlessInput input, InputMap map)
{
    /// <summary>
    /// Drags from one UI point to another (pixels, y up) with the mouse button the action binds, in even
    /// steps with a frame after each, then holds still for <paramref name="rest"/> frames before letting go.
    /// </summary>
    public void Drag(string action, Vector2 from, Vector2 to, int height, Action frame, int steps = 10, int rest = 0)
    {
        var button = map.BindingsOf(action).OfType<PointerDrag>().First().Button;
        Stroke(button, from, to, height, frame, steps, rest);
    }

    /// <summary>Pinches with the zoom action's modified drag: dragging up by <paramref name="up"/> pixels zooms in.</summary>
    public void Pinch(string action, Vector2 at, float up, int height, Action frame, int steps = 10)
    {
        var zoom = map.BindingsOf(action).OfType<ModifiedDragZoom>().First();
        var modifier = zoom.Modifiers[0];
        input.PressKey(modifier);
        Stroke(zoom.Button, at, at + new Vector2(0, up), height, frame, steps, 0);
        input.ReleaseKey(modifier);
        frame();
    }

    private void Stroke(MouseButton button, Vector2 from, Vector2 to, int height, Action frame, int steps, int rest)
    {
        Vector2 Screen(Vector2 ui) => new(ui.X, height - ui.Y);
        input.MoveMouse(Screen(from));
        frame();
        input.PressMouse(button);
        frame();
        for (var i = 1; i <= steps; i++)
        {
            input.MoveMouse(Screen(Vector2.Lerp(from, to, i / (float)steps)));
            frame();
        }
        for (var i = 0; i < rest; i++) frame();
        input.ReleaseMouse(button);
        frame();
    }

    /// <summary>Presses the first key bound to a button action; it is released at the next call.</summary>
    public void Press(string action)
    {
        var key = map.BindingsOf(action).OfType<KeyPress>().First().Key;
        input.PressKey(key);
        input.ReleaseKey(key);
    }

    /// <summary>Holds the keys of the first stick bound to <paramref name="action"/> that push towards the direction's signs.</summary>
    public void Hold(string action, int x, int y)
    {
        var stick = map.BindingsOf(action).OfType<KeyStick>().First();
        foreach (var k in new[] { stick.Up, stick.Down, stick.Left, stick.Right }) input.ReleaseKey(k);
        if (x > 0) input.PressKey(stick.Right);
        if (x < 0) input.PressKey(stick.Left);
        if (y > 0) input.PressKey(stick.Up);
        if (y < 0) input.PressKey(stick.Down);
    }

    /// <summary>Turns the wheel bound to a zoom action by whole notches.</summary>
    public void Zoom(string action, float notches)
    {
        var wheel = map.BindingsOf(action).OfType<WheelZoom>().First();
        input.Scroll(new Vector2(0, notches / wheel.PerNotch));
    }
}
