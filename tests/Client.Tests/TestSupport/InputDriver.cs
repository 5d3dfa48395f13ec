using System.Numerics;
using Engine.Backends;
using Engine.Backends.Headless;
using tolvApp.ui;

namespace Client.Tests.TestSupport;

/// <summary>Drives the game's input actions by name, through whatever keys and mouse the map binds them to.</summary>
internal sealed class InputDriver(HeadlessInput input, InputMap map)
{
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
