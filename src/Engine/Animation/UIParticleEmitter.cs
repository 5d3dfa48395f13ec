using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Animation;

/// <summary>
/// A small particle emitter drawn inside a canvas: particles start at the rectangle's centre (or anywhere in
/// it), fly with a random speed in a cone, fall with gravity, and fade and scale over their life. Particles
/// live in a fixed pool, so it allocates nothing while running.
/// </summary>
public sealed class UIParticleEmitter : Graphic
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size;
    }

    private Particle[] _pool = new Particle[64];
    private int _count;
    private float _emitDebt;
    // A generator of its own: going back to the seed's first numbers is setting a number, not making a Random.
    private Engine.Particles.SplitMix _random = SeedState(1);
    private int _seed = 1;
    private bool _paused;

    public Sprite? Sprite { get; set; }
    public bool Playing { get; set; } = true;
    public float RatePerSecond { get; set; } = 20;
    public Vector2 LifeRange { get; set; } = new(0.6f, 1.2f);
    public Vector2 SpeedRange { get; set; } = new(80, 160);
    /// <summary>Emission direction in degrees (90 up) and the cone's half-angle.</summary>
    public float Direction { get; set; } = 90;
    public float Spread { get; set; } = 30;
    public Vector2 Gravity { get; set; } = new(0, -200);
    public Vector2 SizeRange { get; set; } = new(8, 16);
    public float EndSizeFactor { get; set; } = 0.3f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    /// <summary>Emit anywhere in the rectangle instead of at its centre.</summary>
    public bool EmitFromRect { get; set; }
    public bool UnscaledTime { get; set; } = true;

    public int MaxParticles
    {
        get => _pool.Length;
        set { if (value > 0 && value != _pool.Length) { Array.Resize(ref _pool, value); _count = Math.Min(_count, value); } }
    }

    public int ParticleCount => _count;

    public void Seed(int seed)
    {
        _seed = seed;
        _random = SeedState(seed);
    }

    /// <summary>Length of one cycle of the effect in seconds, as reported to sequences that size clips by it.</summary>
    public float Duration { get; set; } = 5;

    /// <summary>While paused the particles stand still and nothing is emitted.</summary>
    public bool IsPaused => _paused;

    /// <summary>Goes on from a pause and emits again.</summary>
    public void Play()
    {
        _paused = false;
        Playing = true;
    }

    public void Pause() => _paused = true;

    /// <summary>Stops emitting; the live particles play out.</summary>
    public void Stop()
    {
        _paused = false;
        Playing = false;
    }

    /// <summary>
    /// Steps the emitter by <paramref name="seconds"/> at once; with <paramref name="restart"/> it first clears
    /// and goes back to its seed's first numbers, so the same call always gives the same particles. The pause
    /// state is left as it was.
    /// </summary>
    public void Simulate(float seconds, bool restart = true)
    {
        if (restart)
        {
            _count = 0;
            _emitDebt = 0;
            _random = SeedState(_seed);
        }
        if (!float.IsFinite(seconds) || seconds <= 0) return;
        const float maxStep = 1f / 30f;
        while (seconds > 0)
        {
            var step = MathF.Min(seconds, maxStep);
            Advance(step);
            seconds -= step;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Burst(int count)
    {
        for (var i = 0; i < count; i++) Spawn();
    }

    public void Clear() => _count = 0;

    protected internal override bool DrawsOutsideRect => true;

    protected internal override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
    }

    protected internal override void Update()
    {
        var dt = UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (dt <= 0 || _paused) return;
        Advance(dt);
    }

    private void Advance(float dt)
    {
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _pool[i] = _pool[--_count]; continue; }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (!Playing || RatePerSecond <= 0) return;
        _emitDebt += RatePerSecond * dt;
        while (_emitDebt >= 1) { _emitDebt -= 1; Spawn(); }
    }

    private static Engine.Particles.SplitMix SeedState(int seed) => new(seed, 0x6A09E667F3BCC909UL);

    private double NextDouble() => _random.NextDouble();

    private float Range(Vector2 r) => r.X + (float)NextDouble() * (r.Y - r.X);

    private void Spawn()
    {
        if (_count >= _pool.Length) return;
        var angle = (Direction + (float)(NextDouble() * 2 - 1) * Spread) * MathF.PI / 180f;
        var speed = Range(SpeedRange);
        var pos = Vector2.Zero;
        if (EmitFromRect)
        {
            var r = RectTransform.Rect;
            pos = new Vector2(r.X + (float)NextDouble() * r.Width, r.Y + (float)NextDouble() * r.Height);
        }
        else pos = RectTransform.Rect.Center;
        _pool[_count++] = new Particle
        {
            Position = pos,
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Life = MathF.Max(0.01f, Range(LifeRange)),
            Size = Range(SizeRange),
        };
    }

    protected override void OnDraw(in DrawContext ctx, Rect worldRect, Color color)
    {
        var rt = RectTransform;
        var pivot = rt.CachedPivot;
        var scale = rt.CachedScale;
        var g = ctx.Graphics;
        for (var i = 0; i < _count; i++)
        {
            var p = _pool[i];
            var t = p.Age / p.Life;
            var size = p.Size * (1 + (EndSizeFactor - 1) * t);
            var c = Color.Lerp(StartColor, EndColor, t) * color;
            if (c.A == 0) continue;
            var world = pivot + scale * p.Position;
            var half = size * 0.5f * MathF.Abs(scale.X);
            var dst = ctx.ToTarget(new Rect(world.X - half, world.Y - half, half * 2, half * 2));
            if (Sprite != null) g.DrawTexture(Sprite.Texture, Sprite.SourceRect, dst, c);
            else g.FillRect(dst, c);
        }
    }
}
