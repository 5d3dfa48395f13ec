using System.Numerics;
using Engine.Core;

namespace Engine.Particles;

/// <summary>
/// A particle system in the scene: emits from its node's position in a cone around its node's
/// <see cref="Direction"/>, by rate and by bursts over cycles of <see cref="Duration"/> seconds, and moves the
/// particles in world space under <see cref="Gravity"/>. Its random numbers come from <see cref="RandomSeed"/>
/// and restart with it, so the same calls always give the same particles. <see cref="Simulate"/> steps it by
/// hand and leaves it paused, as a sequence that drives it expects.
/// </summary>
public sealed class ParticleSystem : Component
{
    private const float MaxStep = 1f / 30f;
    // Sums of float steps fall a hair short of whole particles (30 × 1/3 is 9.99999).
    private const float DebtSlack = 1e-4f;

    private Particle[] _pool = new Particle[256];
    private int _count;
    private float _time;
    private double _totalTime;
    private float _emitDebt;
    private bool _playing, _paused, _emitting;
    private SplitMix _random = Seed(0);
    private readonly List<ParticleBurst> _bursts = new();
    private readonly List<ParticleSystem> _family = new();

    /// <summary>Length of one cycle in seconds (the system's main duration).</summary>
    public float Duration { get; set; } = 5;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public Vector2 StartLifetime { get; set; } = new(1, 1);
    public Vector2 StartSpeed { get; set; } = new(5, 5);
    public Vector2 StartSize { get; set; } = new(1, 1);
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle's colour is picked between <see cref="StartColor"/> and this.</summary>
    public Color? StartColorMax { get; set; }
    public Vector3 Gravity { get; set; } = Vector3.Zero;
    public float EmissionRate { get; set; } = 10;
    public IList<ParticleBurst> Bursts => _bursts;
    /// <summary>Emission direction in the node's space, and the cone's half-angle in degrees.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    public float ConeAngle { get; set; } = 25;
    public int RandomSeed { get; set; }
    public bool UseUnscaledTime { get; set; }

    public int MaxParticles
    {
        get => _pool.Length;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "a system holds at least one particle");
            if (value == _pool.Length) return;
            Array.Resize(ref _pool, value);
            _count = Math.Min(_count, value);
        }
    }

    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    public bool IsStopped => !_playing && !_paused;
    public bool IsEmitting => _emitting;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;
    /// <summary>Seconds simulated since the last restart.</summary>
    public double TotalTime => _totalTime;
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _count);

    protected internal override void Start()
    {
        if (PlayOnAwake && IsStopped && _totalTime == 0) Play(false);
    }

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        var dt = UseUnscaledTime ? Engine.Core.Time.UnscaledDeltaTime : Engine.Core.Time.DeltaTime;
        if (dt > 0) Advance(dt);
    }

    /// <summary>Plays on from a pause, or starts a new run when stopped.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
        {
            if (ps.IsStopped) ps.ResetRun(clear: false);
            ps._playing = true;
            ps._paused = false;
            ps._emitting = true;
        }
    }

    /// <summary>Freezes the particles where they are.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
        {
            ps._paused = true;
            ps._playing = true;
        }
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        foreach (var ps in Family(withChildren))
        {
            ps._emitting = false;
            ps._paused = false;
            if (behavior == ParticleStopBehavior.StopEmittingAndClear) ps._count = 0;
            // Without particles left there is nothing to play out.
            ps._playing = ps._count > 0;
        }
    }

    /// <summary>Removes the live particles; emission goes on as it was.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
        {
            ps._count = 0;
            // A stopped system that was playing out its last particles has nothing left to play.
            if (!ps._emitting && !ps._paused) ps._playing = false;
        }
    }

    /// <summary>Starts again from time 0 with the seed's first numbers, and plays.</summary>
    public void Restart(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps.ResetRun(clear: true);
        Play(withChildren);
    }

    /// <summary>
    /// Steps the system by <paramref name="t"/> seconds (from the start when <paramref name="restart"/>) and
    /// leaves it paused.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        if (!float.IsFinite(t) || t < 0) t = 0;
        foreach (var ps in Family(withChildren))
        {
            if (restart) ps.ResetRun(clear: true);
            if (restart || ps.IsStopped) ps._emitting = true;
            ps._playing = true;
            ps._paused = true;
            var left = t;
            while (left > 0)
            {
                var step = MathF.Min(left, MaxStep);
                ps.Advance(step);
                left -= step;
            }
        }
    }

    private List<ParticleSystem> Family(bool withChildren)
    {
        _family.Clear();
        if (withChildren) Node.GetComponentsInChildren(true, _family);
        if (!_family.Contains(this)) _family.Insert(0, this);
        return _family;
    }

    private void ResetRun(bool clear)
    {
        if (clear) _count = 0;
        _time = 0;
        _totalTime = 0;
        _emitDebt = 0;
        // Reseeded in place: a restart (every shot's muzzle flash) allocates nothing.
        _random = Seed(RandomSeed);
    }

    private void Advance(float dt)
    {
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _pool[i] = _pool[--_count]; continue; }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
        }
        _totalTime += dt;
        if (!_emitting)
        {
            if (_count == 0 && !_paused) _playing = false;
            return;
        }
        var duration = MathF.Max(Duration, 0.0001f);
        var start = _time;
        var end = start + dt;
        foreach (var b in _bursts)
            if (b.Time >= start && b.Time < MathF.Min(end, duration)) Emit(b.Count, end - b.Time);
        if (EmissionRate > 0)
        {
            _emitDebt += EmissionRate * MathF.Min(dt, duration - start);
            while (_emitDebt >= 1 - DebtSlack) { _emitDebt -= 1; Emit(1, 0); }
        }
        _time = end;
        if (_time < duration) return;
        if (Looping)
        {
            _time -= duration;
            // Bursts at the start of the next cycle that this step already reached.
            foreach (var b in _bursts)
                if (b.Time < _time) Emit(b.Count, _time - b.Time);
            if (EmissionRate > 0) _emitDebt += EmissionRate * _time;
            while (_emitDebt >= 1 - DebtSlack) { _emitDebt -= 1; Emit(1, 0); }
        }
        else
        {
            _time = duration;
            _emitting = false;
            if (_count == 0 && !_paused) _playing = false;
        }
    }

    private float Range(Vector2 r) => r.X + NextFloat() * (r.Y - r.X);

    private static SplitMix Seed(int seed) => new(seed, 0x632BE59BD9B4E019UL);

    /// <summary>The next number in [0, 1) of the system's own sequence.</summary>
    private float NextFloat() => _random.NextFloat();

    private void Emit(int count, float age)
    {
        var origin = Node.Position;
        var axis = Vector3.Transform(Direction.LengthSquared() > 0 ? Vector3.Normalize(Direction) : Vector3.UnitY, Node.Rotation);
        for (var i = 0; i < count; i++)
        {
            var dir = ConeDirection(axis);
            var speed = Range(StartSpeed);
            var color = StartColorMax is { } max ? Color.Lerp(StartColor, max, NextFloat()) : StartColor;
            var life = MathF.Max(0.001f, Range(StartLifetime));
            var size = Range(StartSize);
            if (_count >= _pool.Length || age >= life) continue;
            var v = dir * speed;
            _pool[_count++] = new Particle
            {
                Position = origin + v * age,
                Velocity = v + Gravity * age,
                Age = age,
                Lifetime = life,
                Size = size,
                Color = color,
            };
        }
    }

    private Vector3 ConeDirection(Vector3 axis)
    {
        var angle = ConeAngle * MathF.PI / 180f * NextFloat();
        var around = 2 * MathF.PI * NextFloat();
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(axis, helper));
        var w = Vector3.Cross(axis, u);
        var side = u * MathF.Cos(around) + w * MathF.Sin(around);
        return Vector3.Normalize(axis * MathF.Cos(angle) + side * MathF.Sin(angle));
    }
}
