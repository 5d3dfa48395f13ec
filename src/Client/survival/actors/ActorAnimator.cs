using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.World2D;

namespace tolvApp.survival.actors;

/// <summary>Told when its animator leaves the state it is attached to.</summary>
public interface IAnimatorStateBehaviour
{
    void OnStateExit(ActorAnimator animator, string state);
}

/// <summary>
/// A small state machine over <see cref="SimpleAnimator"/> for the code-drawn actors: triggers "hit" and "Die",
/// the float "MovementSpeed", the bools "Running" and "visible", states played by name, and behaviours told when
/// a state ends. States are drawn as changes of the actor's sprites: a walk bob that grows with the speed, a white
/// hit flash, a death that shrinks and fades.
/// </summary>
public sealed class ActorAnimator : Component
{
    public const string IdleState = "Idle";
    public const string HitState = "Hit";
    public const string DieState = "Die";
    public const float HitDuration = 0.12f;
    public const float DieDuration = 0.45f;

    // Process-wide: a name's id must be one for the whole program, whichever run asks first.
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    public static readonly int MovementSpeedParam = StringToHash("MovementSpeed");
    public static readonly int RunningParam = StringToHash("Running");
    public static readonly int VisibleParam = StringToHash("visible");
    public static readonly int HitParam = StringToHash("hit");
    public static readonly int DieParam = StringToHash("Die");

    /// <summary>The sprites the states draw on.</summary>
    public List<SpriteRenderer2D> renderers = [];
    /// <summary>Speed at which the walk bob is fullest.</summary>
    public float fullBobSpeed = 3;

    private readonly Dictionary<int, float> _floats = [];
    private readonly Dictionary<int, bool> _bools = [];
    private readonly Dictionary<string, List<IAnimatorStateBehaviour>> _behaviours = new(StringComparer.Ordinal);
    private SimpleAnimator _animator = null!;
    private Color[] _baseColors = [];
    private Vector2[] _baseSizes = [];
    private float _flash;
    private float _scale = 1;
    private float _alpha = 1;
    private float _bob;
    private float _movementSpeed;

    /// <summary>A parameter's id; the same name gives the same id for the whole program.</summary>
    public static int StringToHash(string name)
    {
        lock (Ids)
        {
            if (!Ids.TryGetValue(name, out var id)) Ids[name] = id = Ids.Count + 1;
            return id;
        }
    }

    public string? CurrentState => _animator?.CurrentState;
    public int TriggerCount { get; private set; }

    protected override void Awake()
    {
        _animator = Node.GetComponent<SimpleAnimator>() ?? Node.AddComponent<SimpleAnimator>();
        _baseColors = new Color[renderers.Count];
        _baseSizes = new Vector2[renderers.Count];
        for (var i = 0; i < renderers.Count; i++)
        {
            _baseColors[i] = renderers[i].Color;
            _baseSizes[i] = renderers[i].Size;
        }
        _animator.AddState(new AnimatorState(IdleState, 0.5f, t => _bob = MathF.Sin(t * 2 * MathF.PI), loop: true));
        _animator.AddState(new AnimatorState(HitState, HitDuration, t => _flash = 1 - t, next: IdleState));
        _animator.AddState(new AnimatorState(DieState, DieDuration, t =>
        {
            _flash = 0;
            _scale = 1 - 0.8f * t;
            _alpha = 1 - t;
        }));
        _animator.StateEnded += OnStateEnded;
        _animator.Play(IdleState);
    }

    /// <summary>Reused from the pool: back to the first look.</summary>
    public void ResetLook()
    {
        _flash = 0;
        _scale = _alpha = 1;
        _animator.Play(IdleState);
        Apply();
    }

    public void AddStateBehaviour(string state, IAnimatorStateBehaviour behaviour)
    {
        if (!_behaviours.TryGetValue(state, out var list)) _behaviours[state] = list = [];
        list.Add(behaviour);
    }

    public void Play(string state) => _animator.Play(state);

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void SetTrigger(int id)
    {
        TriggerCount++;
        if (id == DieParam) _animator.Play(DieState);
        else if (id == HitParam && _animator.CurrentState != DieState) _animator.Play(HitState);
    }

    // The walk speed is set and read every frame by every walker: kept in a field, not the table.
    public void SetFloat(int id, float value)
    {
        if (id == MovementSpeedParam) _movementSpeed = value;
        else _floats[id] = value;
    }

    public float GetFloat(int id) => id == MovementSpeedParam ? _movementSpeed : _floats.TryGetValue(id, out var v) ? v : 0;
    public void SetBool(int id, bool value)
    {
        _bools[id] = value;
        if (id == VisibleParam)
            foreach (var r in renderers) r.Enabled = value;
    }

    public bool GetBool(int id) => _bools.TryGetValue(id, out var v) && v;

    private void OnStateEnded(string state)
    {
        if (!_behaviours.TryGetValue(state, out var list)) return;
        foreach (var b in list) b.OnStateExit(this, state);
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        var speed = MathF.Min(MathF.Abs(_movementSpeed) / fullBobSpeed, 1);
        var bob = _animator.CurrentState == DieState ? 0 : 0.07f * speed * _bob;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var c = _baseColors[i];
            var f = _flash;
            var col = new Color((byte)(c.R + (255 - c.R) * f), (byte)(c.G + (255 - c.G) * f), (byte)(c.B + (255 - c.B) * f), (byte)(c.A * _alpha));
            r.Color = col;
            r.Size = _baseSizes[i] * _scale * new Vector2(1 - bob, 1 + bob);
        }
    }
}

/// <summary>An enemy's death state: when it ends, the enemy's object goes.</summary>
public sealed class EnemyDeathStateBehaviour : IAnimatorStateBehaviour
{
    public void OnStateExit(ActorAnimator animator, string state) => Node.Destroy(animator.Node);
}

/// <summary>The player's death state ends the run elsewhere; the object stays.</summary>
public sealed class PlayerDeathStateBehaviour : IAnimatorStateBehaviour
{
    public void OnStateExit(ActorAnimator animator, string state)
    {
    }
}
