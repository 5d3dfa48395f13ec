using System.Numerics;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.World2D;

namespace Engine.Tests.World;

public sealed class World2DTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_world_draws_through_the_camera_ground_first_then_higher_objects_behind_lower_ones()
    {
        var root = new Node("World");
        SpriteRenderer2D Sprite(string name, Vector2 at, int order = 0) =>
            new Node(name, root) { Position = new Vector3(at, 0) }.AddComponent<SpriteRenderer2D>(s =>
            {
                s.Size = new Vector2(1, 2);
                s.SortingOrder = order;
            });
        Sprite("low", new Vector2(3, -1));
        Sprite("high", new Vector2(-2, 4));
        Sprite("ground", new Vector2(0, -5), order: -100);
        Sprite("far away", new Vector2(500, 0));
        var cam = new Node("Rig") { Position = new Vector3(1, 2, 0) };
        var camera = new Node("Camera", cam) { LocalPosition = new Vector3(0, 0, -15) }.AddComponent<WorldCamera2D>();
        _f.Step();

        var cmds = _f.Backend.Graphics.Commands;
        var begin = cmds.Single(c => c.Kind == DrawKind.BeginCamera2D);
        // The camera looks at the rig, flipped to the screen's y-down, 18 units high on 720 pixels.
        Assert.Equal(new Engine.Rect(1, -2, 640, 360), begin.Rect);
        Assert.Equal(40, begin.Size, 3);
        var sprites = cmds.SkipWhile(c => c.Kind != DrawKind.BeginCamera2D).Where(c => c.Kind == DrawKind.Texture).ToList();
        // Ground, then the higher one, then the lower; the one off screen is not drawn.
        Assert.Equal([-5f, 4f, -1f], sprites.Select(s => -s.Rect.Y));
        Assert.Contains(cmds, c => c.Kind == DrawKind.EndCamera2D);

        // World to viewport goes through the same camera.
        Assert.Equal(new Vector3(0.5f, 0.5f, 15), camera.WorldToViewportPoint(new Vector3(1, 2, 0)));
        Assert.Equal(1, camera.WorldToViewportPoint(new Vector3(1, 11, 0)).Y, 4);
        var screen = camera.WorldToScreenPoint(new Vector3(1 + 16, 2 - 9, 0));
        Assert.Equal(new Vector2(1280, 720), screen);
        Assert.Equal(new Vector2(17, -7), camera.ScreenToWorldPoint(screen));
    }

    // The drawn turn is the node's world turn (its parents' included, as they are this frame) and the drawn size
    // its own scale; a sprite that does not rotate stays upright.
    [Theory]
    [InlineData(true, false, 2f, -45f)]
    [InlineData(true, true, 2f, -100f)]
    [InlineData(false, false, 2f, 0f)]
    [InlineData(true, false, -3f, -45f)]
    public void A_sprite_draws_turned_as_its_node_and_its_parents_are_and_sized_by_its_scale(bool rotates, bool parentTurnsLater, float scaleX, float degrees)
    {
        var deg = MathF.PI / 180;
        var parent = new Node("Parent") { LocalPosition = new Vector3(1, 1, 0), LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30 * deg) };
        var node = new Node("Sprite", parent) { LocalScale = new Vector3(scaleX, 1, 1), LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 15 * deg) };
        node.AddComponent<SpriteRenderer2D>(s => s.Rotates = rotates);
        new Node("Camera") { LocalPosition = new Vector3(0, 0, -15) }.AddComponent<WorldCamera2D>();
        _f.Step();
        if (parentTurnsLater)
        {
            parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 85 * deg);
            _f.Step();
        }

        var drawn = _f.Backend.Graphics.Commands.Single(c => c.Kind == DrawKind.Texture);
        Assert.Equal(degrees, drawn.Size, 3);
        Assert.Equal(MathF.Abs(scaleX), drawn.Rect.Width, 4);
        Assert.Equal(new Vector2(1, -1), new Vector2(drawn.Rect.X, drawn.Rect.Y));
    }

    // The distance is the camera's world depth in front of the ground, so a rig set back and a camera moving
    // forward inside it add up; moving forward shows less, and a camera past the ground falls back.
    [Theory]
    [InlineData(-40f, 10f, 30f)]
    [InlineData(-40f, 25f, 15f)]
    [InlineData(0f, -15f, 15f)]
    [InlineData(-10f, 12f, 0f)]
    public void The_camera_distance_is_its_depth_in_front_of_the_ground_through_its_rig(float rigZ, float localZ, float distance)
    {
        var rig = new Node("Rig") { Position = new Vector3(3, 4, rigZ) };
        var camera = new Node("Camera", rig) { LocalPosition = new Vector3(0, 0, localZ) }.AddComponent<WorldCamera2D>(c => c.HeightPerDistance = 0.5f);
        Assert.Equal(distance, camera.Distance, 4);
        Assert.Equal(distance > 0 ? distance * 0.5f : camera.FallbackVisibleHeight, camera.VisibleHeight, 4);
        Assert.Equal(new Vector2(3, 4), camera.Target);
    }

    // The order is kept from frame to frame and mended: small moves, a jump of everything at once, and sprites
    // that tie (same order and height) keep the order they were drawn in the frame before.
    [Fact]
    public void Sprites_stay_drawn_by_order_then_height_as_they_move_and_ties_keep_their_order()
    {
        var root = new Node("World");
        var random = new Random(7);
        const int n = 300;
        var sprites = new SpriteRenderer2D[n];
        for (var i = 0; i < n; i++)
        {
            // A distinct x names each sprite in the drawing; every tenth one ties with the one before.
            var y = i % 10 == 9 ? sprites[i - 1].Node.Position.Y : (float)(random.NextDouble() * 14 - 6);
            var order = i % 10 == 9 ? sprites[i - 1].SortingOrder : random.Next(2);
            sprites[i] = new Node("s" + i, root) { Position = new Vector3(-10 + i * 0.06f, y, 0) }
                .AddComponent<SpriteRenderer2D>(s => s.SortingOrder = order);
        }
        var cam = new Node("Rig") { Position = new Vector3(1, 2, 0) };
        new Node("Camera", cam) { LocalPosition = new Vector3(0, 0, -15) }.AddComponent<WorldCamera2D>();

        int[]? before = null;
        for (var frame = 0; frame < 8; frame++)
        {
            if (frame is > 0 and < 6)
                foreach (var s in sprites)
                {
                    if (s.Node.Name.EndsWith('9')) continue;
                    s.Node.Position += new Vector3(0, (float)(random.NextDouble() - 0.5) * 0.3f, 0);
                }
            if (frame == 6)
                // Everything at once: heights turned upside down.
                foreach (var s in sprites) s.Node.Position = new Vector3(s.Node.Position.X, 2 - s.Node.Position.Y, 0);
            for (var i = 9; i < n; i += 10) sprites[i].Node.Position = new Vector3(sprites[i].Node.Position.X, sprites[i - 1].Node.Position.Y, 0);
            _f.Step();

            var drawn = _f.Backend.Graphics.Commands.Where(c => c.Kind == DrawKind.Texture)
                .Select(c => (int)MathF.Round((c.Rect.X + 10) / 0.06f)).ToArray();
            Assert.Equal(n, drawn.Length);
            for (var k = 1; k < n; k++)
            {
                SpriteRenderer2D a = sprites[drawn[k - 1]], b = sprites[drawn[k]];
                Assert.True(a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.Node.Position.Y >= b.Node.Position.Y),
                    $"frame {frame}: {a.Node.Name} drawn before {b.Node.Name}");
            }
            if (before != null && frame != 6)
                for (var i = 9; i < n; i += 10)
                    Assert.Equal(Array.IndexOf(before, i - 1) < Array.IndexOf(before, i), Array.IndexOf(drawn, i - 1) < Array.IndexOf(drawn, i));
            before = drawn;
        }
    }
}
