using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backends.Raylib;

internal sealed class RaylibInput : IInput
{
    private static readonly KeyboardKey[] Map = BuildMap();
    private readonly List<int> _typed = new();

    private static KeyboardKey[] BuildMap()
    {
        var m = new KeyboardKey[(int)Key.F12 + 1];
        m[(int)Key.Escape] = KeyboardKey.Escape;
        m[(int)Key.Enter] = KeyboardKey.Enter;
        m[(int)Key.Backspace] = KeyboardKey.Backspace;
        m[(int)Key.Delete] = KeyboardKey.Delete;
        m[(int)Key.Tab] = KeyboardKey.Tab;
        m[(int)Key.Space] = KeyboardKey.Space;
        m[(int)Key.Left] = KeyboardKey.Left;
        m[(int)Key.Right] = KeyboardKey.Right;
        m[(int)Key.Up] = KeyboardKey.Up;
        m[(int)Key.Down] = KeyboardKey.Down;
        m[(int)Key.Home] = KeyboardKey.Home;
        m[(int)Key.End] = KeyboardKey.End;
        m[(int)Key.PageUp] = KeyboardKey.PageUp;
        m[(int)Key.PageDown] = KeyboardKey.PageDown;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        m[(int)Key.RightControl] = KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        m[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        for (var k = Key.A; k <= Key.Z; k++) m[(int)k] = KeyboardKey.A + (k - Key.A);
        for (var k = Key.D0; k <= Key.D9; k++) m[(int)k] = KeyboardKey.Zero + (k - Key.D0);
        for (var k = Key.F1; k <= Key.F12; k++) m[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        return m;
    }

    private static KeyboardKey K(Key key) => (uint)key < (uint)Map.Length ? Map[(int)key] : KeyboardKey.Null;
    private static Raylib_cs.MouseButton B(MouseButton b) => (Raylib_cs.MouseButton)(int)b;

    public void Update()
    {
        _typed.Clear();
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) _typed.Add(c);
        MousePosition = RL.GetMousePosition();
        MouseDelta = RL.GetMouseDelta();
        var w = RL.GetMouseWheelMoveV();
        Wheel = new Vector2(w.X, w.Y);
    }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 Wheel { get; private set; }
    public IReadOnlyList<int> TypedChars => _typed;

    public bool IsMouseDown(MouseButton button) => RL.IsMouseButtonDown(B(button));
    public bool IsMousePressed(MouseButton button) => RL.IsMouseButtonPressed(B(button));
    public bool IsMouseReleased(MouseButton button) => RL.IsMouseButtonReleased(B(button));
    public bool IsKeyDown(Key key) => K(key) != KeyboardKey.Null && RL.IsKeyDown(K(key));
    public bool IsKeyPressed(Key key) => K(key) != KeyboardKey.Null && (RL.IsKeyPressed(K(key)) || RL.IsKeyPressedRepeat(K(key)));
    public bool IsKeyReleased(Key key) => K(key) != KeyboardKey.Null && RL.IsKeyReleased(K(key));
}
