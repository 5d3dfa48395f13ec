namespace Vark.Core.Extensions;

/// <summary>The axis of a UI layout: horizontal 0, vertical 1.</summary>
public enum LayoutAxis
{
    Horizontal = 0,
    Vertical = 1,
}
