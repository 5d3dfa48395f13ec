namespace tolvApp.models.types.Survival;

/// <summary>How a wave's enemies enter.</summary>
public enum SpawnType
{
    Flow = 0,
    Burst = 1,
    Mixed = 2,
    All = 3,
}

/// <summary>Where around the player a wave's enemies enter.</summary>
public enum SpawnDirection
{
    /// <summary>All around the player.</summary>
    Circle = 0,
    /// <summary>A 270 degree arc.</summary>
    CircleWithHole = 1,
    /// <summary>A 90 degree arc.</summary>
    OneSide = 2,
    /// <summary>Two opposite 90 degree arcs.</summary>
    OppositeSides = 3,
}

public enum EnemyQuality
{
    Normal = 0,
    Elite = 1,
}

public enum EnemySelectionType
{
    /// <summary>One enemy kind for the whole wave.</summary>
    Single = 0,
    /// <summary>A kind drawn for each enemy.</summary>
    Mixed = 1,
}
