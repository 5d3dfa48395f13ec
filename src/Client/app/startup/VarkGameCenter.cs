using Engine.Core;

namespace tolvApp.app;

/// <summary>The phone's game centre; the desktop has none, so it does nothing.</summary>
public sealed class VarkGameCenter : Component
{
}
