/*
 * Fixes a flight direction once in Start, then moves along it each Update until the bullet is near
 * its target or its time runs out. The direction is not refreshed, so a target that moves is not
 * followed.
 */
using System.Numerics;
using Engine.Core;

namespace tolvApp.survival.display;

/// <summary>Test scene: a bullet flies at the object named "Target" (or along its forward axis) and ends on arrival or after its lifetime.</summary>
public sealed class BulletMoveTest : Component
{
    public float bulletSpeed = 5;
    public Node? target;
    public float lifetime = 3;
    public float timer;
    public Vector3 initialDirection;

    protected override void Start()
    {
        target = FindTarget();
        if (target != null)
        {
            var d = target.Position - Node.Position;
            // Normalizing a zero vector would give NaN and spoil the position, so a bullet
            // starting on its target gets no direction.
            initialDirection = d.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
        }
        else
        {
            initialDirection = Vector3.Transform(Vector3.UnitZ, Node.Rotation);
        }
        timer = lifetime;
    }

    private Node? FindTarget()
    {
        foreach (var root in Node.Scene.Roots)
        {
            var found = Find(root);
            if (found != null) return found;
        }
        return null;
    }

    private static Node? Find(Node n)
    {
        // Depth first: a node is tested before its children, and the first match wins.
        if (n.Name == "Target") return n;
        foreach (var c in n.Children)
            if (Find(c) is { } f) return f;
        return null;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        Node.LocalPosition += Vector3.Transform(initialDirection, Node.LocalRotation) * bulletSpeed * dt;
        if (target is { IsAlive: true } && Vector3.Distance(Node.Position, target.Position) < 0.1f)
        {
            Node.Destroy(Node);
            // Leaves before the timer check, which could destroy the node a second time.
            return;
        }
        timer -= dt;
        if (timer <= 0) Node.Destroy(Node);
    }
}
