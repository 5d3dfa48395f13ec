using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.World2D;
using tolvApp.survival.display;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// The drawn 2D world of a busy Survival map in a real window: sand ground, 500 enemies and 1,000 bullets from one
/// atlas, sorted by height, through the 2D camera. Our world pass against a raw raylib loop drawing the same
/// sprites from the same atlas. Targets: our frame within 16.7 ms and at most 1.5× the raw loop.
/// </summary>
[NeedsDisplay]
[MemoryDiagnoser]
public class SurvivalDrawBench
{
    private const int Enemies = 500;
    private const int Bullets = 1000;
    private RaylibBackend _backend = null!;
    private Runtime _runtime = null!;
    private SurvivalAtlas _atlas = null!;
    private readonly List<(Vector2 Pos, Rect Src, float Size, Color Tint)> _raw = [];
    private Raylib_cs.Texture2D _rawTexture;

    /// <summary>Without the ground only the actors and bullets are drawn: it tells the fill of the screen from the sprites.</summary>
    [Params(true, false)]
    public bool Ground { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToStandardError = false;
        _backend = new RaylibBackend(1280, 720, "survival draw bench", resizable: false);
        _runtime = new Runtime(_backend) { TargetFrameRate = 0 }; // unpaced: measure the work, not the clock
        _atlas = SurvivalAtlas.Create(_backend.Graphics);
        var random = new Random(7);
        var root = new Node("World");
        void Sprite(Vector2 at, SurvivalAtlas.Sprite s, float size, Color tint, int order)
        {
            new Node("S", root) { Position = new Vector3(at, 0) }.AddComponent<SpriteRenderer2D>(r =>
            {
                r.Texture = _atlas.Texture;
                r.Source = _atlas[s];
                r.Size = new Vector2(size);
                r.Color = tint;
                r.SortingOrder = order;
            });
            _raw.Add((at, _atlas[s], size, tint));
        }
        for (var y = -12f; y < 12 && Ground; y += 4)
        for (var x = -20f; x < 20; x += 4)
            Sprite(new Vector2(x + 2, y + 2), SurvivalAtlas.Sprite.Sand, 4.02f, Color.White, -100);
        for (var i = 0; i < Enemies; i++)
            Sprite(new Vector2(R(random) * 16, R(random) * 9), SurvivalAtlas.Sprite.EnemyMelee + i % 3, 0.8f, SurvivalAtlas.EnemyColor, 0);
        for (var i = 0; i < Bullets; i++)
            Sprite(new Vector2(R(random) * 16, R(random) * 9), SurvivalAtlas.Sprite.Projectile, 0.3f, SurvivalAtlas.PlayerColor, 0);
        var cam = new Node("Camera") { LocalPosition = new Vector3(0, 0, -15) }.AddComponent<WorldCamera2D>();
        World2DSystem.Ensure().Camera = cam;
        // The raw loop draws in the order ours ends up in: ground first, then by height.
        _raw.Sort((a, b) => a.Size > 4 == b.Size > 4 ? b.Pos.Y.CompareTo(a.Pos.Y) : (a.Size > 4 ? -1 : 1));
        _rawTexture = RaylibTextureOf(_atlas);
        for (var i = 0; i < 3; i++) _runtime.Step(1f / 60f);
    }

    private static float R(Random r) => (float)(r.NextDouble() * 2 - 1);

    // The raw loop gets its own copy of the atlas, so it shares nothing with our layer.
    private static Raylib_cs.Texture2D RaylibTextureOf(SurvivalAtlas atlas)
    {
        var px = atlas.Pixels;
        var image = RL.GenImageColor(SurvivalAtlas.Size, SurvivalAtlas.Size, new Raylib_cs.Color(0, 0, 0, 0));
        for (var y = 0; y < SurvivalAtlas.Size; y++)
        for (var x = 0; x < SurvivalAtlas.Size; x++)
        {
            var c = px[y * SurvivalAtlas.Size + x];
            RL.ImageDrawPixel(ref image, x, y, new Raylib_cs.Color(c.R, c.G, c.B, c.A));
        }
        var t = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        return t;
    }

    [Benchmark(Baseline = true)]
    public void RawRaylib()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
        var zoom = 720f / 18f;
        RL.BeginMode2D(new Raylib_cs.Camera2D(new Vector2(640, 360), Vector2.Zero, 0, zoom));
        for (var i = 0; i < _raw.Count; i++)
        {
            var (p, src, size, tint) = _raw[i];
            RL.DrawTexturePro(_rawTexture, new Raylib_cs.Rectangle(src.X, src.Y, src.Width, src.Height),
                new Raylib_cs.Rectangle(p.X, -p.Y, size, size), new Vector2(size / 2), 0, new Raylib_cs.Color(tint.R, tint.G, tint.B, tint.A));
        }
        RL.EndMode2D();
        RL.EndDrawing();
    }

    [Benchmark]
    public void OurFrame() => _runtime.Step(1f / 60f);

    /// <summary>The window's floor: a cleared frame presented, nothing drawn.</summary>
    [Benchmark]
    public void EmptyFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
        RL.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RL.UnloadTexture(_rawTexture);
        _runtime.Dispose();
        _backend.Dispose();
    }
}
