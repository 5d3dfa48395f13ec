namespace Engine.UI;

/// <summary>A component that clips its subtree to a rectangle (world UI space).</summary>
public interface IClipper
{
    Rect ClipRect { get; }
}
