using Engine.Core;

namespace tolvApp.ui;

/// <summary>Base of a page that lives in the game scene and is only switched on and off.</summary>
public class EmbeddedFullscreenWindow : Component
{
}
