using Engine.Core;

namespace tolvApp.survival.map;

/// <summary>Keeps its object on the player, after every frame's updates.</summary>
public sealed class FollowPlayer : Component
{
    public Node? target;

    public void SetTarget(Node playerTransform) => target = playerTransform;

    protected override void LateUpdate()
    {
        if (target is { IsAlive: true }) Node.Position = target.Position;
    }
}
