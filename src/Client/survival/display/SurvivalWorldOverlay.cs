using System.Numerics;
using Engine;
using Engine.Backends;
using Engine.Core;
using Engine.Text;
using Engine.World2D;

namespace tolvApp.survival.display;

/// <summary>
/// Everything a run draws over its actors in world space, in one pass after the sprites: health bars, shield pips
/// and the floating damage numbers. Bars register while enabled; nothing is built per actor on a canvas.
/// </summary>
public sealed class SurvivalWorldOverlay : IWorldDrawable2D
{
    public const int Order = 1000;

    private readonly List<HealthBar> _healthBars = new(512);
    private readonly List<ShieldBar> _shieldBars = new(16);
    private SurvivalAtlas? _atlas;
    private World2DSystem? _world;

    public static SurvivalWorldOverlay? Current => run.SurvivalSession.CurrentOrNull?.Overlay;

    public FloatingNumbers Numbers { get; } = new();
    public int SortingOrder => Order;
    public int HealthBarCount => _healthBars.Count;
    /// <summary>Whether it draws in a world (between the scene's attach and the run's end).</summary>
    public bool IsDrawing => _world != null;
    public int ShieldBarCount => _shieldBars.Count;
    public IReadOnlyList<HealthBar> HealthBars => _healthBars;

    /// <summary>
    /// A run's control scene draws its actors' health bars, shield pips and damage numbers: the run's overlay
    /// draws with the scene's atlas, and the scene's damage display follows the pause menu's switch.
    /// </summary>
    public static void AttachTo(Node sceneRoot, SurvivalAtlas atlas)
    {
        run.SurvivalSession.CurrentOrNull?.Overlay.Attach(atlas);
        sceneRoot.AddComponent<DamageDisplay>();
    }

    /// <summary>Draws from now on with the scene's atlas.</summary>
    public void Attach(SurvivalAtlas atlas)
    {
        _atlas = atlas;
        _world = World2DSystem.Ensure();
        _world.AddDrawable(this);
    }

    public void Detach()
    {
        _world?.RemoveDrawable(this);
        _world = null;
        _healthBars.Clear();
        _shieldBars.Clear();
        Numbers.Clear();
    }

    internal void Add(HealthBar b) => _healthBars.Add(b);
    internal void Remove(HealthBar b) => SwapRemove(_healthBars, b);
    internal void Add(ShieldBar b) => _shieldBars.Add(b);
    internal void Remove(ShieldBar b) => SwapRemove(_shieldBars, b);

    private static void SwapRemove<T>(List<T> list, T item) where T : class
    {
        var i = list.IndexOf(item);
        if (i < 0) return;
        list[i] = list[^1];
        list.RemoveAt(list.Count - 1);
    }

    public void DrawWorld(IGraphics g, WorldCamera2D camera)
    {
        if (_atlas == null) return;
        var tex = _atlas.Texture;
        var r = _atlas[SurvivalAtlas.Sprite.Blank];
        var blank = new Rect(r.X + 4, r.Y + 4, r.Width - 8, r.Height - 8);
        var pip = _atlas[SurvivalAtlas.Sprite.Disc];
        var view = camera.VisibleWorldRect.Inflate(1, 1);
        var back = new Color(20, 20, 24, 200);
        for (var i = 0; i < _healthBars.Count; i++)
        {
            var b = _healthBars[i];
            var p = b.Node.Position;
            var c = new Vector2(p.X + b.offset.X, p.Y + b.offset.Y);
            if (!view.Contains(c)) continue;
            var w = b.size.X;
            var h = b.size.Y;
            // Screen space is y-down inside the camera: a world y becomes -y.
            g.DrawTexture(tex, blank, new Rect(c.X - w / 2 - 0.02f, -c.Y - h / 2 - 0.02f, w + 0.04f, h + 0.04f), back);
            if (b.Fill > 0) g.DrawTexture(tex, blank, new Rect(c.X - w / 2, -c.Y - h / 2, w * b.Fill, h), b.FillColor);
        }
        for (var i = 0; i < _shieldBars.Count; i++)
        {
            var s = _shieldBars[i];
            if (!s.BackgroundShown) continue;
            var p = s.Node.Position;
            var pips = s.Pips;
            var size = s.pipSize;
            var gap = size * 1.25f;
            var x0 = p.X + s.offset.X - gap * (pips.Length - 1) / 2;
            var y = -(p.Y + s.offset.Y);
            for (var k = 0; k < pips.Length; k++)
                g.DrawTexture(tex, pip, new Rect(x0 + k * gap - size / 2, y - size / 2, size, size), pips[k]);
        }
        Numbers.Draw(g, camera);
    }
}

/// <summary>How one kind of floating number looks.</summary>
public sealed class FloatingNumberTemplate
{
    public float size = 0.42f;
    public float lifetime = 0.6f;
    public float rise = 0.9f;
    public Color shadow = new(0, 0, 0, 200);
}

/// <summary>
/// The pooled floating numbers: a fixed ring of entries, so a burst of hits allocates nothing; when all are in
/// use the oldest is taken. Each rises and fades over its template's lifetime.
/// </summary>
public sealed class FloatingNumbers
{
    public const int Capacity = 256;

    private struct Entry
    {
        public Vector2 Position;
        public int Value;
        public Color Color;
        public FloatingNumberTemplate Template;
        public float Age;
    }

    private readonly Entry[] _entries = new Entry[Capacity];
    private int _next;
    private int _live;

    public int Live => _live;
    public int Shown { get; private set; }

    public void Clear()
    {
        Array.Clear(_entries);
        _live = 0;
    }

    /// <summary>Shows a number (its magnitude, rounded) at a world position.</summary>
    public void Show(FloatingNumberTemplate template, Vector3 at, float value, Color color)
    {
        ref var e = ref _entries[_next];
        if (e.Template == null) _live++;
        e = new Entry { Position = new Vector2(at.X, at.Y), Value = (int)MathF.Round(MathF.Abs(value)), Color = color, Template = template };
        _next = (_next + 1) % Capacity;
        Shown++;
    }

    /// <summary>Ages the numbers by the frame's game time; finished ones free their entries.</summary>
    public void Advance(float dt)
    {
        if (_live == 0) return;
        for (var i = 0; i < _entries.Length; i++)
        {
            ref var e = ref _entries[i];
            if (e.Template == null) continue;
            e.Age += dt;
            if (e.Age < e.Template.lifetime) continue;
            e.Template = null!;
            _live--;
        }
    }

    /// <summary>The value and colour of each live number, for checks.</summary>
    public void ForEach(Action<int, Color, FloatingNumberTemplate> visit)
    {
        foreach (var e in _entries)
            if (e.Template != null) visit(e.Value, e.Color, e.Template);
    }

    // Numbers are text: drawn in screen pixels with the engine's font, then the world camera resumes.
    internal void Draw(IGraphics g, WorldCamera2D camera)
    {
        if (_live == 0) return;
        var font = FontSet.Default.Regular;
        var zoom = camera.Zoom;
        g.EndCamera2D();
        Span<int> digits = stackalloc int[10];
        for (var i = 0; i < _entries.Length; i++)
        {
            ref var e = ref _entries[i];
            var t = e.Template;
            if (t == null) continue;
            var k = e.Age / t.lifetime;
            var alpha = (byte)(255 * Math.Clamp(1 - k * k * k, 0, 1));
            var px = MathF.Round(t.size * zoom);
            var n = 0;
            var v = e.Value;
            do
            {
                digits[n++] = v % 10;
                v /= 10;
            } while (v > 0 && n < digits.Length);
            var width = 0f;
            for (var d = 0; d < n; d++) width += g.GlyphAdvance(font, '0' + digits[d], px);
            var at = camera.WorldToScreenPoint(new Vector3(e.Position.X, e.Position.Y + t.rise * k, 0));
            var x = MathF.Round(at.X - width / 2);
            var y = MathF.Round(at.Y - px / 2);
            var shadow = new Color(t.shadow.R, t.shadow.G, t.shadow.B, (byte)(t.shadow.A * alpha / 255));
            var col = new Color(e.Color.R, e.Color.G, e.Color.B, alpha);
            var off = MathF.Max(1, MathF.Round(px / 12));
            for (var d = n - 1; d >= 0; d--)
            {
                var cp = '0' + digits[d];
                g.DrawGlyph(font, cp, new Vector2(x + off, y + off), px, shadow);
                g.DrawGlyph(font, cp, new Vector2(x, y), px, col);
                x += g.GlyphAdvance(font, cp, px);
            }
        }
        var screen = camera.ScreenSize;
        var vr = camera.ViewportRect;
        var target = camera.Target;
        g.BeginCamera2D(new Vector2(screen.X * (vr.X + vr.Width / 2), screen.Y * (1 - (vr.Y + vr.Height / 2))), new Vector2(target.X, -target.Y), 0, zoom);
    }
}
