using Engine.Core;

namespace tolvApp.core;

/// <summary>The scope of one fill: constructing it opens the fill on the pool, disposing it closes it.</summary>
public sealed class GOPoolAdder<T> : GOPoolAdder, IDisposable where T : Component
{
    private readonly GOPool<T> _goPool;

    public GOPoolAdder(GOPool<T> pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        _goPool = pool;
        pool.Mark();
    }

    public T AddTo(Node container) => _goPool.AddTo(container);

    public T AddTo(Component container) => _goPool.AddTo(container.Node);

    Component GOPoolAdder.AddTo(Node container) => AddTo(container);

    Component GOPoolAdder.AddTo(Component container) => AddTo(container);

    public void Dispose() => _goPool.Trim();
}
