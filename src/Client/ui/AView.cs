using Engine.Core;

namespace tolvApp.ui;

/// <summary>Base of the component on a view scene's root object.</summary>
public abstract class AView : Component
{
    /// <summary>When true, showing a view item of this view makes its scene the active scene.</summary>
    public bool shouldBeActiveScene = true;

    public bool ShouldBeActiveScene => shouldBeActiveScene;
}
