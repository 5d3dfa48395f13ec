namespace Vark.Shared.UI;

/// <summary>How a slot under a dragged item looks.</summary>
public enum HighlightState
{
    Default = 0,
    CanAcceptData = 1,
    CannotAcceptData = 2,
}
