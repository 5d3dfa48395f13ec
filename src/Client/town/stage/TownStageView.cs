using Engine.Core;
using Engine.Scenes;
using tolvApp.ui;

namespace tolvApp.town;

/// <summary>The town's view scene: the 3D stage under an inactive root, shown by <see cref="TownStageItem"/>.</summary>
public sealed class TownStageView : AView
{
    public TownStage? stage;

    public TownStageView() => shouldBeActiveScene = false;

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(AViewLoader.ViewSceneKey(ViewType.Town), _ => TownStageBuilder.Build());
    }
}

/// <summary>The home state's town item until the town view's own states exist: shows the stage as it is.</summary>
public sealed class TownStageItem() : AViewItem<TownStageView>(ViewType.Town)
{
    protected override void OnBeforeShow(TownStageView view) { }
    protected override void OnBeforeHide(TownStageView view) { }

    // The town's default state, by the name the configuration's view-state lists use for it.
    public override string ToString() => "Town (Default)";
}
