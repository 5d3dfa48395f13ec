namespace Engine.Sequencing;

/// <summary>Which clock advances a playing director.</summary>
public enum DirectorUpdateMode
{
    /// <summary>Scaled frame time.</summary>
    GameTime,
    /// <summary>Frame time not slowed by the time scale.</summary>
    UnscaledGameTime,
    /// <summary>Only <see cref="PlayableDirector.Tick"/> and <see cref="PlayableDirector.Evaluate"/> move it.</summary>
    Manual,
}
