using Engine.Core;

namespace tolvApp.ui;

/// <summary>The page container of the game scene; page instances are created as its children.</summary>
public sealed class Fullscreen : Component
{
    private static Fullscreen? _instance;

    public static Fullscreen GetInstance() =>
        _instance != null && _instance.IsAlive
            ? _instance
            : throw new InvalidOperationException("there is no full-screen page container (Fullscreen) in the game scene");

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    internal static void ResetForTests() => _instance = null;
}
