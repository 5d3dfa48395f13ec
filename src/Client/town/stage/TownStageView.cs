using Engine.Core;
using Engine.Scenes;
using tolvApp.ui;

namespace tolvApp.town;

/// <summary>The root of the town's 3D stage; the town scene's view is the <see cref="TownController"/> beside it.</summary>
public sealed class TownStageView : Component
{
    public TownStage? stage;

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(AViewLoader.ViewSceneKey(ViewType.Town), _ => TownSceneBuilder.Build());
    }
}
