using tolvApp.core;
using AssetUtility;
using Engine.Core;
using Engine.Scenes;

namespace tolvApp.app;

/// <summary>
/// The first scene's one component: prepares the asset system, puts the atlas sprite provider of the game in
/// place and replaces its own scene by the start scene.
/// </summary>
public sealed class Init : Component
{
    public const int StartSceneLoadPriority = 100;

    /// <summary>The key of the start scene.</summary>
    public string startSceneRef = StartSceneBuilder.StartSceneKey;

    /// <summary>The asset system's providers of released atlas sprites; the standard one until the start-up replaces it.</summary>
    public static List<AtlasSpriteProvider> ResourceProviders => RunStates.Of<RunState>().Providers;

    private sealed class RunState
    {
        public readonly List<AtlasSpriteProvider> Providers = [new AtlasSpriteProvider()];
    }

    /// <summary>The start scene's load, once it was asked for.</summary>
    public SceneLoadHandle? StartSceneLoad { get; private set; }

    protected override void Awake() => Prepare();

    private void Prepare()
    {
        // The engine's asset system is ready as soon as the runtime exists: there is nothing to wait for.
        var index = ResourceProviders.FindIndex(p => p.GetType() == typeof(AtlasSpriteProvider));
        if (index < 0) throw new InvalidOperationException("no standard atlas sprite provider to replace: the start scene is not loaded");
        ResourceProviders.RemoveAt(index);
        ResourceProviders.Add(new VarkAtlasSpriteProvider());
        StartSceneLoad = Runtime.Current.Scenes.Load(startSceneRef, SceneLoadMode.Single, StartSceneLoadPriority);
    }
}
