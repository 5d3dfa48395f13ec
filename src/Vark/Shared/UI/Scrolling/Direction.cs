namespace Vark.Shared.UI;

/// <summary>Order of the data along a list's axis.</summary>
public enum Direction
{
    /// <summary>Scroller index = data index.</summary>
    LTR = 0,
    /// <summary>Scroller index = data length - 1 - data index.</summary>
    RTL = 1,
}
