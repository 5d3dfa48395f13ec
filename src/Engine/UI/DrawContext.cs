using System.Numerics;
using Engine.Backends;

namespace Engine.UI;

/// <summary>Where a canvas draws: the backend and the height that turns y-up UI space into the target's y-down pixels.</summary>
public readonly struct DrawContext(IGraphics graphics, float targetHeight)
{
    public IGraphics Graphics { get; } = graphics;
    public float TargetHeight { get; } = targetHeight;

    public Vector2 ToTarget(Vector2 world) => new(world.X, TargetHeight - world.Y);

    public Rect ToTarget(Rect world) => new(world.X, TargetHeight - world.YMax, world.Width, world.Height);
}
