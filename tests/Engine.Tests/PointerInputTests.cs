/*
 * Scripts mouse, key, wheel and text input on a fixture's backend and checks what the runtime's
 * pointers report frame by frame. Input calls made between two steps are seen together by the next
 * f.Step(), so each test sets up input, steps once and then reads the phases. A pointer goes
 * through Began, Stationary or Moved, and Ended, and leaves the list one frame after Ended. The
 * right button, or Ctrl with the left one, adds a synthetic second finger.
 */
using System.Numerics;
using Engine.Backends;
using Engine.Input;

namespace Engine.Tests;

public class PointerInputTests
{
    /// <summary>
    /// A hovering mouse is not listed as a pointer, so Count is 0 while Mouse and Position still
    /// follow it. Only a press puts it at index 0.
    /// </summary>
    [Fact]
    public void MouseActsAsOneFingerThroughPressMoveAndRelease()
    {
        using var f = new EngineFixture();
        var input = f.Backend.Input;
        var pointers = f.Runtime.Pointers;
        input.MoveMouse(new Vector2(100, 100));
        f.Step();
        Assert.Equal(0, pointers.Count);
        Assert.Equal(PointerPhase.Up, pointers.Mouse.Phase);
        Assert.Equal(new Vector2(100, 100), pointers.Position);

        input.PressMouse();
        f.Step();
        var p = pointers[0];
        Assert.Equal((PointerInput.MousePointerId, PointerPhase.Began), (p.Id, p.Phase));
        Assert.Equal(new Vector2(100, 100), p.PressPosition);

        // A step without new input turns Began into Stationary, so Began lasts one frame even
        // while the button stays down.
        f.Step();
        Assert.Equal(PointerPhase.Stationary, pointers[0].Phase);

        input.MoveMouse(new Vector2(104, 100));
        f.Step();
        p = pointers[0];
        Assert.Equal(PointerPhase.Moved, p.Phase);
        Assert.Equal(new Vector2(4, 0), p.Delta);
        Assert.False(p.IsDragging); // under the threshold

        // 130 is 30 px from the press point and 26 from the last frame. The earlier 4 px move did
        // not start a drag; this one does.
        input.MoveMouse(new Vector2(130, 100));
        f.Step();
        Assert.True(pointers[0].IsDragging);

        input.ReleaseMouse();
        f.Step();
        Assert.Equal(PointerPhase.Ended, pointers[0].Phase);
        Assert.Equal(new Vector2(100, 100), pointers[0].PressPosition);
        // The ended pointer is still listed in this frame but no longer counts as down, so
        // DownCount drops a frame before Count does.
        Assert.Equal(0, pointers.DownCount);
        f.Step();
        Assert.Equal(0, pointers.Count);
    }

    [Theory]
    [InlineData(true)]  // Ctrl with the left button
    [InlineData(false)] // the right button alone
    public void SecondFingerMirrorsTheMouseForPinch(bool ctrl)
    {
        using var f = new EngineFixture();
        var input = f.Backend.Input;
        var pointers = f.Runtime.Pointers;
        input.MoveMouse(new Vector2(400, 300));
        // Ctrl goes down before the button and within the same frame, so the step that sees the
        // press also sees the modifier.
        if (ctrl) input.PressKey(Key.LeftControl);
        input.PressMouse(ctrl ? MouseButton.Left : MouseButton.Right);
        f.Step();
        Assert.Equal(2, pointers.DownCount);
        Assert.True(pointers.TryGet(PointerInput.SyntheticPointerId, out var second));
        Assert.True(second.IsSynthetic);
        Assert.Equal(PointerPhase.Began, second.Phase);
        Assert.Equal(pointers.SyntheticSpread, Vector2.Distance(pointers[0].Position, second.Position), 3);

        // Moving the mouse away spreads the fingers symmetrically: a pinch out.
        input.MoveMouse(new Vector2(450, 300));
        f.Step();
        pointers.TryGet(PointerInput.SyntheticPointerId, out second);
        Assert.Equal(PointerPhase.Moved, second.Phase);
        // The mouse went 50 px right, so the mirrored finger goes 50 px left and the gap grows by
        // 100.
        Assert.Equal(new Vector2(-50, 0), second.Delta);
        Assert.Equal(pointers.SyntheticSpread + 100, Vector2.Distance(pointers[0].Position, second.Position), 3);

        input.ReleaseMouse(ctrl ? MouseButton.Left : MouseButton.Right);
        f.Step();
        Assert.All(pointers.Pointers.ToArray(), x => Assert.Equal(PointerPhase.Ended, x.Phase));
        f.Step();
        Assert.Equal(0, pointers.Count);
    }

    [Fact]
    public void WheelBackKeyAndTextPassThrough()
    {
        using var f = new EngineFixture();
        var input = f.Backend.Input;
        input.Scroll(new Vector2(0, 2));
        input.PressKey(Key.Escape);
        input.Type("hé");
        f.Step();
        var pointers = f.Runtime.Pointers;
        Assert.Equal(new Vector2(0, 2), pointers.Wheel);
        Assert.True(pointers.BackPressed);
        Assert.Equal(['h', 'é'], pointers.TypedChars.Select(c => (char)c));
        // Nothing releases Escape, so it is still held here: BackPressed reports the press and not
        // the hold, and the wheel amount also lasts one frame.
        f.Step();
        Assert.Equal(Vector2.Zero, pointers.Wheel);
        Assert.False(pointers.BackPressed);
    }

    // A tap shorter than a frame: its press and release both come before the next frame reads the input.
    [Fact]
    public void APressAndReleaseBetweenTwoFramesIsHeldForOneFrameAndReleasedInTheNext()
    {
        using var f = new EngineFixture();
        var input = f.Backend.Input;
        var pointers = f.Runtime.Pointers;
        input.MoveMouse(new Vector2(100, 100));
        f.Step();

        input.PressMouse();
        input.ReleaseMouse();
        input.PressKey(Key.Backspace);
        input.ReleaseKey(Key.Backspace);
        f.Step();
        Assert.Equal(PointerPhase.Began, pointers[0].Phase);
        // The release has already been sent, yet this frame must show only the press with the
        // button down. The release is reported by the next step, and the step after that shows
        // neither, so code that polls once per frame misses no tap.
        Assert.True(input.IsMousePressed(MouseButton.Left) && input.IsMouseDown(MouseButton.Left) && !input.IsMouseReleased(MouseButton.Left));
        Assert.True(input.IsKeyPressed(Key.Backspace) && input.IsKeyDown(Key.Backspace) && !input.IsKeyReleased(Key.Backspace));

        f.Step();
        Assert.Equal(PointerPhase.Ended, pointers[0].Phase);
        Assert.True(input.IsMouseReleased(MouseButton.Left) && !input.IsMouseDown(MouseButton.Left) && !input.IsMousePressed(MouseButton.Left));
        Assert.True(input.IsKeyReleased(Key.Backspace) && !input.IsKeyDown(Key.Backspace));

        f.Step();
        Assert.Equal(0, pointers.Count);
        Assert.False(input.IsMouseReleased(MouseButton.Left) || input.IsKeyReleased(Key.Backspace));
    }
}
