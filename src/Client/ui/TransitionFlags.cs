namespace tolvApp.ui;

/// <summary>Options of a view transition; only bit 0 is read.</summary>
[Flags]
public enum TransitionFlags
{
    None = 0,
    /// <summary>The screen fades to black before the switch and back after it.</summary>
    Fade = 1,
}
