using System.Numerics;
using Engine.Backends;

namespace Engine.Input;

/// <summary>
/// Touch-style pointers on top of <see cref="IInput"/>, refreshed once per frame by the runtime right after the
/// backend polls its input, so every later phase of the frame sees one consistent snapshot.
/// <para>
/// The mouse is the pointer with the left button's id (<see cref="PointerIds"/>): it is down while the left (or right) button is held. Holding Ctrl while the left
/// button is down, or dragging with the right button, adds a synthetic second finger that mirrors the mouse around
/// a pivot next to the press point, so two-finger gestures (pinch) can be made with one mouse. The wheel is
/// reported as is; Escape is the phone's back key.
/// </para>
/// </summary>
public sealed class PointerInput
{
    public const int MousePointerId = PointerIds.MouseLeft;
    public const int SyntheticPointerId = PointerIds.SecondFinger;

    private readonly IInput _input;
    private readonly PointerState[] _pointers = new PointerState[2];
    private int _count;
    private bool _mouseDown, _syntheticDown, _mouseDragging, _syntheticDragging;
    private Vector2 _mousePress, _syntheticPress, _pivot, _lastSynthetic;

    public PointerInput(IInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        _input = input;
    }

    /// <summary>Distance in pixels a pointer must move from its press position before it counts as dragging.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Initial distance between the mouse and the synthetic second pointer.</summary>
    public float SyntheticSpread { get; set; } = 120f;

    /// <summary>The mouse position, also while no button is held (for hover).</summary>
    public Vector2 Position => _input.MousePosition;

    /// <summary>Pointers that are down or were lifted this frame, mouse first.</summary>
    public ReadOnlySpan<PointerState> Pointers => _pointers.AsSpan(0, _count);

    public int Count => _count;
    public PointerState this[int index] => (uint)index < (uint)_count ? _pointers[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Number of pointers down (what a phone calls the touch count).</summary>
    public int DownCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _count; i++) if (_pointers[i].IsDown) n++;
            return n;
        }
    }

    /// <summary>The mouse as pointer 0, in whatever phase it is (<see cref="PointerPhase.Up"/> while hovering).</summary>
    public PointerState Mouse { get; private set; }

    /// <summary>Wheel movement this frame, y up positive.</summary>
    public Vector2 Wheel => _input.Wheel;

    /// <summary>The phone's back key.</summary>
    public bool BackPressed => _input.IsKeyPressed(Key.Escape);

    /// <summary>Characters typed this frame.</summary>
    public IReadOnlyList<int> TypedChars => _input.TypedChars;

    public bool TryGet(int id, out PointerState pointer)
    {
        for (var i = 0; i < _count; i++)
        {
            if (_pointers[i].Id != id) continue;
            pointer = _pointers[i];
            return true;
        }
        pointer = default;
        return false;
    }

    /// <summary>Takes this frame's snapshot. Called by the runtime; call it by hand only without one.</summary>
    public void Update()
    {
        _count = 0;
        var pos = _input.MousePosition;
        var delta = _input.MouseDelta;
        var left = _input.IsMouseDown(MouseButton.Left);
        var right = _input.IsMouseDown(MouseButton.Right);
        var ctrl = _input.IsKeyDown(Key.LeftControl) || _input.IsKeyDown(Key.RightControl);
        var down = left || right;

        // The mouse finger.
        PointerPhase phase;
        if (down && !_mouseDown)
        {
            phase = PointerPhase.Began;
            _mousePress = pos;
            _mouseDragging = false;
        }
        else if (down) phase = delta != Vector2.Zero ? PointerPhase.Moved : PointerPhase.Stationary;
        else if (_mouseDown) phase = PointerPhase.Ended;
        else phase = PointerPhase.Up;
        _mouseDown = down;
        if (phase != PointerPhase.Up && !_mouseDragging && Vector2.Distance(pos, _mousePress) >= DragThreshold) _mouseDragging = true;
        var mouse = new PointerState(MousePointerId, phase, pos, delta, phase == PointerPhase.Up ? pos : _mousePress,
            phase != PointerPhase.Up && _mouseDragging, false);
        Mouse = mouse;
        if (phase != PointerPhase.Up) _pointers[_count++] = mouse;

        // The stand-in second finger: present while the right button or Ctrl with the left button is held.
        var wantSynthetic = down && (right || ctrl);
        if (wantSynthetic && !_syntheticDown)
        {
            // Both fingers are symmetric about the pivot; the pivot sits half a spread beside the mouse.
            _pivot = pos - new Vector2(SyntheticSpread / 2f, 0);
            var start = Mirror(pos);
            _syntheticPress = start;
            _lastSynthetic = start;
            _syntheticDragging = false;
            _syntheticDown = true;
            _pointers[_count++] = new PointerState(SyntheticPointerId, PointerPhase.Began, start, Vector2.Zero, start, false, true);
        }
        else if (_syntheticDown)
        {
            var p = wantSynthetic ? Mirror(pos) : _lastSynthetic;
            var d = p - _lastSynthetic;
            _lastSynthetic = p;
            if (!_syntheticDragging && Vector2.Distance(p, _syntheticPress) >= DragThreshold) _syntheticDragging = true;
            var ph = !wantSynthetic ? PointerPhase.Ended : d != Vector2.Zero ? PointerPhase.Moved : PointerPhase.Stationary;
            _pointers[_count++] = new PointerState(SyntheticPointerId, ph, p, d, _syntheticPress, _syntheticDragging, true);
            if (!wantSynthetic) _syntheticDown = false;
        }
    }

    private Vector2 Mirror(Vector2 p) => 2 * _pivot - p;
}
