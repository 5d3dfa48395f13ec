namespace Engine.Input;

/// <summary>
/// The one numbering of pointers, shared by the UI event system and <see cref="PointerInput"/>: mouse buttons
/// are negative (-1 left, -2 right, -3 middle) and fingers count from 0. The mouse standing in for a finger
/// carries the left button's id, so a drag that began as a UI event finds its pointer among the runtime's.
/// </summary>
public static class PointerIds
{
    public const int MouseLeft = -1;
    public const int MouseRight = -2;
    public const int MouseMiddle = -3;

    /// <summary>The second finger that the mouse makes for two-finger gestures.</summary>
    public const int SecondFinger = 1;

    public static bool IsMouse(int id) => id < 0;
}
