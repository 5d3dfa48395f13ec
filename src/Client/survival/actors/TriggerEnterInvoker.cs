using Engine.Core;
using Engine.Physics2D;

namespace tolvApp.survival.actors;

/// <summary>Tells its subscribers of every collider entering this object's trigger.</summary>
public sealed class TriggerEnterInvoker : Component, ITriggerHandler2D
{
    public event Action<Collider2D>? TriggerEnter2D;

    public void OnTriggerEnter2D(Collider2D other) => TriggerEnter2D?.Invoke(other);

    public void OnTriggerExit2D(Collider2D other)
    {
    }
}
