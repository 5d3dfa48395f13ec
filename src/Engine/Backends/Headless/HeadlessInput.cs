/*
 * Queues input changes as closures and replays them when Update runs, so a test sees state move
 * only at frame boundaries. Each Update first drops the previous frame's edges, then finishes
 * releases put off from that frame, then runs the queue in injection order. The down sets last
 * across frames, while the pressed, released and typed collections describe one frame. Scrolling
 * bypasses the queue and adds to a pending sum.
 */
using System.Numerics;

namespace Engine.Backends.Headless;

/// <summary>
/// Input injected by tests; injected changes take effect at the next frame's <see cref="Update"/>. A press and
/// release injected between two frames behave as on the window: pressed and held in the first frame, released in
/// the next.
/// </summary>
public sealed class HeadlessInput : IInput
{
    private readonly HashSet<MouseButton> _mouseDown = new();
    private readonly HashSet<MouseButton> _mousePressed = new();
    private readonly HashSet<MouseButton> _mouseReleased = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysPressed = new();
    private readonly HashSet<Key> _keysReleased = new();
    /// <summary>
    /// Buttons whose press and release ran in the same Update; they stay down for that frame and
    /// come up in the next.
    /// </summary>
    private readonly HashSet<MouseButton> _mouseReleaseDue = new();
    private readonly HashSet<Key> _keysReleaseDue = new();
    private readonly List<int> _typed = new();
    private readonly Queue<Action> _pending = new();
    private Vector2 _position, _lastPosition, _wheel, _pendingWheel;

    public Vector2 MousePosition => _position;
    public Vector2 MouseDelta => _position - _lastPosition;
    public Vector2 Wheel => _wheel;
    public IReadOnlyList<int> TypedChars => _typed;

    public void Update()
    {
        // Must precede the queue: moves replayed below change _position, and MouseDelta is the
        // difference across this one Update.
        _lastPosition = _position;
        _mousePressed.Clear();
        _mouseReleased.Clear();
        _keysPressed.Clear();
        _keysReleased.Clear();
        _typed.Clear();
        _wheel = _pendingWheel;
        _pendingWheel = Vector2.Zero;
        // Runs before the queue, so a button pressed again in this frame finds itself up and
        // registers a new press.
        foreach (var b in _mouseReleaseDue) { _mouseDown.Remove(b); _mouseReleased.Add(b); }
        foreach (var k in _keysReleaseDue) { _keysDown.Remove(k); _keysReleased.Add(k); }
        _mouseReleaseDue.Clear();
        _keysReleaseDue.Clear();
        while (_pending.Count > 0) _pending.Dequeue()();
    }

    public bool IsMouseDown(MouseButton button) => _mouseDown.Contains(button);
    public bool IsMousePressed(MouseButton button) => _mousePressed.Contains(button);
    public bool IsMouseReleased(MouseButton button) => _mouseReleased.Contains(button);
    public bool IsKeyDown(Key key) => _keysDown.Contains(key);
    public bool IsKeyPressed(Key key) => _keysPressed.Contains(key);
    public bool IsKeyReleased(Key key) => _keysReleased.Contains(key);

    // ---- injection ---------------------------------------------------------------------------------------

    public void MoveMouse(Vector2 position) => _pending.Enqueue(() => _position = position);

    public void PressMouse(MouseButton button = MouseButton.Left) => _pending.Enqueue(() =>
    {
        // Add returns false when the button is already down, so a repeated press gives no second
        // pressed edge.
        if (_mouseDown.Add(button)) _mousePressed.Add(button);
    });

    public void ReleaseMouse(MouseButton button = MouseButton.Left) => _pending.Enqueue(() =>
    {
        // Releasing a button that is not down changes nothing.
        if (_mousePressed.Contains(button)) _mouseReleaseDue.Add(button);
        else if (_mouseDown.Remove(button)) _mouseReleased.Add(button);
    });

    public void Scroll(Vector2 delta) => _pendingWheel += delta;

    public void PressKey(Key key) => _pending.Enqueue(() =>
    {
        if (_keysDown.Add(key)) _keysPressed.Add(key);
    });

    public void ReleaseKey(Key key) => _pending.Enqueue(() =>
    {
        if (_keysPressed.Contains(key)) _keysReleaseDue.Add(key);
        else if (_keysDown.Remove(key)) _keysReleased.Add(key);
    });

    public void Type(string text) => _pending.Enqueue(() =>
    {
        // Runes give whole code points, so a character stored as a surrogate pair adds one entry,
        // not two.
        foreach (var r in text.EnumerateRunes()) _typed.Add(r.Value);
    });
}
