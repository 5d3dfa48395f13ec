namespace Vark.Shared.UI;

/// <summary>Where a scroll view's content stands against its bounds.</summary>
public enum ContentScrollState
{
    Uninitialized = 0,
    /// <summary>At or beyond the upper bound: the content's leading part is in view.</summary>
    Start = 1,
    Mid = 2,
    /// <summary>At or beyond the lower bound: the content's trailing part is in view.</summary>
    End = 3,
    /// <summary>The content fits in the viewport.</summary>
    EncapsulatedByViewport = 4,
}
