namespace tolvApp.ui;

public static partial class PageKit
{
    /// <summary>
    /// Content units a kinetic list moves per wheel unit: the event system's notch is 40 units, so a notch scrolls
    /// about one row (100 units), the same on every list.
    /// </summary>
    public const float WheelPerNotch = 2.5f;
}
