/*
 * Runs an endless routine from Start that places unrotated copies of the template beside this
 * node, the first one without waiting.
 */
using System.Collections;
using Engine.Core;

namespace tolvApp.survival.display;

/// <summary>Test scene: emits a copy of its bullet at its position every 0.2 s of game time.</summary>
public sealed class BulletEmitTest : Component
{
    public const float Interval = 0.2f;

    public ITemplate? bullet;
    public Node? target;

    public int Emitted { get; private set; }

    protected override void Start() => StartRoutine(Emit());

    private IEnumerator Emit()
    {
        while (true)
        {
            if (bullet != null)
            {
                var copy = bullet.InstantiateComponent(Node.Parent).Node;
                copy.Position = Node.Position;
                copy.Rotation = System.Numerics.Quaternion.Identity;
                Emitted++;
            }
            var wait = Interval;
            // Overshoot is not carried over: with 0.15 s frames the wait runs 0.2, 0.05, -0.1, so
            // copies come every 0.3 s.
            while (wait > 0)
            {
                yield return null;
                wait -= Time.DeltaTime;
            }
        }
    }
}
