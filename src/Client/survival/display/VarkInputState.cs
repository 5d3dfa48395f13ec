namespace tolvApp.survival.display;

/// <summary>The run's keyboard facade state behind <see cref="VarkInputManager"/>.</summary>
public sealed class VarkInputState
{
    public bool isEnabled;
    public IInputSource? inputSource;
}
