using Engine.Core;

namespace tolvApp.hud;

/// <summary>Marks an element of a screen that the intro keeps out of the player's way; it has no behaviour of its own.</summary>
public sealed class DisableDuringIntro : Component;
