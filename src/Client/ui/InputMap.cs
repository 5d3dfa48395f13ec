using System.Numerics;
using Engine.Backends;
using tolvApp.core;

namespace tolvApp.ui;

/// <summary>
/// The game's input by name: back, zoom, drag and steer, each read from its bindings. The desktop's mapping
/// is <see cref="Desktop"/>; headless tests press an action's bound keys by its name.
/// </summary>
public sealed class InputMap
{
    /// <summary>The phone's back button (a button).</summary>
    public const string Back = "back";
    /// <summary>Pinch: positive zooms in (an axis).</summary>
    public const string Zoom = "zoom";
    /// <summary>One finger moving, in UI pixels with y up (a vector).</summary>
    public const string Drag = "drag";
    /// <summary>The Survival stick, each axis in -1..1 (a vector).</summary>
    public const string Steer = "steer";

    private static readonly Key[] Control = [Key.LeftControl, Key.RightControl];

    private readonly Func<IInput> _input;
    private readonly IReadOnlyDictionary<string, IReadOnlyList<InputBinding>> _bindings;

    public InputMap(Func<IInput> input, IReadOnlyDictionary<string, IReadOnlyList<InputBinding>> bindings)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(bindings);
        _input = input;
        _bindings = bindings;
    }

    /// <summary>Mouse for one finger, the wheel and Ctrl-drag for pinch, Escape for back, WASD or the arrows for the stick.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<InputBinding>> Desktop { get; } =
        new Dictionary<string, IReadOnlyList<InputBinding>>(StringComparer.Ordinal)
        {
            [Back] = [new KeyPress(Key.Escape)],
            [Zoom] = [new WheelZoom(1f), new ModifiedDragZoom(Control, MouseButton.Left, 0.01f)],
            [Drag] = [new PointerDrag(MouseButton.Left, Control)],
            [Steer] = [new KeyStick(Key.W, Key.S, Key.A, Key.D), new KeyStick(Key.Up, Key.Down, Key.Left, Key.Right)],
        };

    /// <summary>The run's map; the client context installs it.</summary>
    public static InputMap Current => RunStates.Current.Find<InputMap>() ?? throw new InvalidOperationException("no client context: there is no input map");

    internal static void Use(RunStates run, InputMap? map) => run.Set(map);

    public IReadOnlyList<InputBinding> BindingsOf(string action) =>
        _bindings.TryGetValue(action, out var b) ? b : throw new ArgumentException("no input action named '" + action + "'", nameof(action));

    /// <summary>Whether the button action was pressed this frame.</summary>
    public bool WasPressed(string action) => Sum(action) != Vector2.Zero;

    /// <summary>Whether any binding of the action is held this frame, moving or not (a drag whose mouse rests).</summary>
    public bool IsHeld(string action)
    {
        var input = _input();
        foreach (var b in BindingsOf(action))
            if (b.IsHeld(input)) return true;
        return false;
    }

    /// <summary>The axis action this frame.</summary>
    public float Axis(string action) => Sum(action).X;

    /// <summary>The vector action this frame; the stick never goes past length 1.</summary>
    public Vector2 Vector(string action)
    {
        var v = Sum(action);
        return action == Steer && v.LengthSquared() > 1 ? Vector2.Normalize(v) : v;
    }

    /// <summary>The vector action with each axis read on its own, in -1..1, as a keyboard's axes are read.</summary>
    public Vector2 Axes(string action) => Vector2.Clamp(Sum(action), -Vector2.One, Vector2.One);

    private Vector2 Sum(string action)
    {
        var input = _input();
        var sum = Vector2.Zero;
        // Read every frame: an index loop does not box the list's enumerator.
        var bindings = BindingsOf(action);
        for (var i = 0; i < bindings.Count; i++) sum += bindings[i].Read(input);
        return sum;
    }
}
