using Engine.Core;
using Engine.Scenes;
using tolvApp.ui;

namespace tolvApp.app;

/// <summary>
/// The town's view scene until the town exists: an empty, inactive root that the view loader can hand out and
/// take back, so the start-up's preload of the town works. The game scene's home placeholder is what shows.
/// </summary>
public sealed class TownPlaceholderView : AView
{
    public TownPlaceholderView() => shouldBeActiveScene = false;

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(AViewLoader.ViewSceneKey(ViewType.Town), _ =>
            new Node("Town", active: false).AddComponent<TownPlaceholderView>());
    }
}
