using Engine.Promises;

namespace tolvApp.core;

/// <summary>What the scene preload hands to the launch: the game view's load and the town view's user key.</summary>
public readonly record struct ScenePreloadData(IPromise<object?> gameLoadPromise, object townPreloadKey);
