using Engine.Core;

namespace tolvApp.ui;

/// <summary>A tab page inside a full-screen page; not a history item.</summary>
public abstract class AFullscreenSubpage : Component
{
    /// <summary>The text the hosting page writes into its title bar when the tab is selected.</summary>
    public abstract string GetTitle();
}
