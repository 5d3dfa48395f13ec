/*
 * Turns raylib's polled keyboard and mouse state into per-frame answers for the engine. Update
 * must run once per frame, after raylib has polled: it drains the character and key queues,
 * carries last frame's taps over as releases due, and collects new taps. The query methods then
 * combine raylib's live state with those sets and arrays, so their answers hold until the next
 * Update. Keys go through two lookup tables, while mouse buttons are cast by number.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backends.Raylib;

/// <summary>
/// Raylib's input with taps kept: a press that begins and ends between two frames reads as pressed and held in
/// the frame that sees it and as released in the next, so level readers and edge readers both get it.
/// </summary>
internal sealed class RaylibInput : IInput, IDisposable
{
    /// <summary>
    /// Must stay above Reverse: static initializers run in textual order, and BuildReverse reads
    /// Map.
    /// </summary>
    private static readonly KeyboardKey[] Map = BuildMap();
    private static readonly Dictionary<KeyboardKey, Key> Reverse = BuildReverse();
    private readonly List<int> _typed = new();
    private readonly HashSet<Key> _keysQueued = new();
    private readonly HashSet<Key> _keysTapped = new();
    private readonly HashSet<Key> _keysReleaseDue = new();
    private readonly bool[] _mouseTapped = new bool[3];
    private readonly bool[] _mouseReleaseDue = new bool[3];
    /// <summary>
    /// Null where no X display can be opened; mouse buttons then rely on raylib's state alone.
    /// </summary>
    private readonly X11ButtonTaps? _taps = X11ButtonTaps.TryOpen();

    private static KeyboardKey[] BuildMap()
    {
        // Indexed by Key, so a key assigned below may not be numbered above F12. Entries left
        // unset stay KeyboardKey.Null, which the queries treat as not mapped.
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
        // The three loops need letters, digits and function keys to be consecutive in both enums;
        // D3, for example, becomes Zero + 3.
        for (var k = Key.A; k <= Key.Z; k++) m[(int)k] = KeyboardKey.A + (k - Key.A);
        for (var k = Key.D0; k <= Key.D9; k++) m[(int)k] = KeyboardKey.Zero + (k - Key.D0);
        for (var k = Key.F1; k <= Key.F12; k++) m[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        return m;
    }

    private static Dictionary<KeyboardKey, Key> BuildReverse()
    {
        var r = new Dictionary<KeyboardKey, Key>();
        for (var i = 0; i < Map.Length; i++)
            if (Map[i] != KeyboardKey.Null) r[Map[i]] = (Key)i;
        return r;
    }

    /// <summary>
    /// The unsigned cast turns a negative key into a huge number, so one comparison rejects both
    /// ends of the range.
    /// </summary>
    private static KeyboardKey K(Key key) => (uint)key < (uint)Map.Length ? Map[(int)key] : KeyboardKey.Null;
    private static Raylib_cs.MouseButton B(MouseButton b) => (Raylib_cs.MouseButton)(int)b;

    public void Update()
    {
        _typed.Clear();
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) _typed.Add(c);

        // Raylib queues every key press even when its release came in the same poll.
        _keysReleaseDue.Clear();
        // Copied before the clear, so a tap seen in the last frame reads as released in this one.
        foreach (var k in _keysTapped) _keysReleaseDue.Add(k);
        _keysTapped.Clear();
        _keysQueued.Clear();
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            if (!Reverse.TryGetValue((KeyboardKey)k, out var key)) continue;
            _keysQueued.Add(key);
            // Queued but already up means press and release fell into one poll, so the key has to
            // be held artificially for this frame.
            if (!RL.IsKeyDown((KeyboardKey)k)) _keysTapped.Add(key);
        }

        // Mouse buttons have no such queue; the raw events carry the taps.
        _taps?.Poll();
        for (var b = 0; b < _mouseTapped.Length; b++)
        {
            _mouseReleaseDue[b] = _mouseTapped[b];
            _mouseTapped[b] = false;
            if (_taps == null) continue;
            var rb = (Raylib_cs.MouseButton)b;
            var seen = RL.IsMouseButtonDown(rb) || RL.IsMouseButtonPressed(rb) || RL.IsMouseButtonReleased(rb);
            // TakeTap comes first because it also consumes the tap; behind a failed focus or
            // bounds check, the tap would linger and fire in a later frame. Raw events arrive for
            // clicks in other windows too, hence those checks.
            _mouseTapped[b] = _taps.TakeTap((MouseButton)b, seen) && RL.IsWindowFocused() && InWindow(RL.GetMousePosition());
        }
        MousePosition = RL.GetMousePosition();
        MouseDelta = RL.GetMouseDelta();
        var w = RL.GetMouseWheelMoveV();
        Wheel = new Vector2(w.X, w.Y);
    }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 Wheel { get; private set; }
    /// <summary>
    /// This is the live list, refilled by each Update; copy it to keep the characters longer.
    /// </summary>
    public IReadOnlyList<int> TypedChars => _typed;

    public bool IsMouseDown(MouseButton button) => RL.IsMouseButtonDown(B(button)) || Tapped(button);
    public bool IsMousePressed(MouseButton button) => RL.IsMouseButtonPressed(B(button)) || Tapped(button);
    public bool IsMouseReleased(MouseButton button) =>
        RL.IsMouseButtonReleased(B(button)) || ((uint)button < (uint)_mouseReleaseDue.Length && _mouseReleaseDue[(int)button]);
    public bool IsKeyDown(Key key) => K(key) != KeyboardKey.Null && (RL.IsKeyDown(K(key)) || _keysTapped.Contains(key));
    public bool IsKeyPressed(Key key) => K(key) != KeyboardKey.Null && (RL.IsKeyPressed(K(key)) || RL.IsKeyPressedRepeat(K(key)) || _keysQueued.Contains(key));
    /// <summary>
    /// A release raylib reports in the tap's own frame is held back, so it shows once, a frame
    /// later.
    /// </summary>
    public bool IsKeyReleased(Key key) => K(key) != KeyboardKey.Null && (RL.IsKeyReleased(K(key)) && !_keysTapped.Contains(key) || _keysReleaseDue.Contains(key));

    private bool Tapped(MouseButton button) => (uint)button < (uint)_mouseTapped.Length && _mouseTapped[(int)button];

    /// <summary>
    /// The far edges are excluded: at width 800, x = 799 is inside and 800 is not.
    /// </summary>
    private static bool InWindow(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < RL.GetScreenWidth() && p.Y < RL.GetScreenHeight();

    public void Dispose() => _taps?.Dispose();
}
