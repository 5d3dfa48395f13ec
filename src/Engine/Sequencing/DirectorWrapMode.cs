namespace Engine.Sequencing;

/// <summary>What the director does when its time reaches the sequence's end.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stay on the last frame, still playing.</summary>
    Hold,
    /// <summary>Start again from the beginning.</summary>
    Loop,
    /// <summary>Evaluate the last frame, then stop.</summary>
    None,
}
