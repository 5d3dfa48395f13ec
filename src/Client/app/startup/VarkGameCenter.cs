using Engine.Core;

namespace tolvApp.app;

/// <summary>Placeholder for the phone's game centre; it does nothing on the desktop.</summary>
public sealed class VarkGameCenter : Component
{
}
