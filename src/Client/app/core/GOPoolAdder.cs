using Engine.Core;

namespace tolvApp.core;

/// <summary>One fill of a pool: each AddTo takes the next entry.</summary>
public interface GOPoolAdder
{
    Component AddTo(Node container);
    Component AddTo(Component container);
}
