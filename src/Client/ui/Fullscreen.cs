/*
 * Publishes the scene's page container through the run state, so that FullscreenLoader can reach
 * it without a reference.
 */
using Engine.Core;
using tolvApp.core;

namespace tolvApp.ui;

/// <summary>The page container of the game scene; page instances are created as its children.</summary>
public sealed class Fullscreen : Component
{
    private sealed class RunState { public Fullscreen? Instance; }
    private static RunState S => RunStates.Of<RunState>();

    public static Fullscreen GetInstance() =>
        S.Instance is { IsAlive: true } instance
            ? instance
            : throw new InvalidOperationException("there is no full-screen page container (Fullscreen) in the game scene");

    protected override void Awake() => S.Instance = this;

    protected override void OnDestroy()
    {
        var state = S;
        // If a newer container has already registered itself, destroying the older one must not
        // clear that entry.
        if (ReferenceEquals(state.Instance, this)) state.Instance = null;
    }
}
