/*
 * Picks an input axis; an unset value defaults to Undefined.
 */
namespace tolvApp.survival.display;

public enum Axis
{
    Undefined = 0,
    Horizontal = 1,
    Vertical = 2,
}
