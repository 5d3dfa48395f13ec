using Engine.Core;
using Engine.UI;

namespace Vark.Core.Extensions;

/// <summary>Positions of layout rectangles along one axis, anchors, and walking or clearing a node's children.</summary>
public static class TransformExtensions
{
    public static float GetPosition(this ILayoutRect rect, LayoutAxis axis) => rect.AnchoredPosition.GetAxisValue(axis);

    /// <summary>Replaces x for the horizontal axis, else y; any value other than horizontal counts as vertical.</summary>
    public static void SetPosition(this ILayoutRect rect, float value, LayoutAxis axis)
    {
        var p = rect.AnchoredPosition;
        rect.AnchoredPosition = axis == LayoutAxis.Horizontal ? p with { X = value } : p with { Y = value };
    }

    /// <summary>The UI rectangle's anchored position along the axis; any axis other than horizontal or vertical fails.</summary>
    public static float GetPosition(this RectTransform rect, LayoutAxis axis) => rect.AnchoredPosition.GetAxisValue(axis);

    /// <summary>Sets the UI rectangle's anchored position along the axis, keeping the other coordinate.</summary>
    public static void SetPosition(this RectTransform rect, float value, LayoutAxis axis) =>
        rect.AnchoredPosition = rect.AnchoredPosition.SetAxisValue(value, axis);

    /// <summary>The rectangle's laid-out size along the axis.</summary>
    public static float GetSize(this RectTransform rect, LayoutAxis axis) => rect.Rect.Size.GetAxisValue(axis);

    /// <summary>Diagnostic text for log and error messages: the scene's key, then the node names from the root down.</summary>
    public static string GetDiagnosticPath(this Node node) => node.Scene.Key + "/" + node.Path;

    public static void SetAnchors(this ILayoutRect rect, float minX, float minY, float maxX, float maxY)
    {
        rect.AnchorMin = new(minX, minY);
        rect.AnchorMax = new(maxX, maxY);
    }

    /// <summary>Every descendant, depth first in pre-order; the node itself is not included.</summary>
    public static List<Node> GetAllChildren(this Node node)
    {
        var result = new List<Node>();
        AddDescendants(node, result);
        return result;
    }

    private static void AddDescendants(Node node, List<Node> result)
    {
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            result.Add(child);
            AddDescendants(child, result);
        }
    }

    public static void DestroyChildren(this Node node)
    {
        if (node.ChildCount > 0) DestroyChildren(node, 0);
    }

    /// <summary>Destroys the children from <paramref name="startIndex"/> on; destruction waits for the end of the frame.</summary>
    public static void DestroyChildren(this Node node, int startIndex)
    {
        for (var i = Math.Max(0, startIndex); i < node.ChildCount; i++) Node.Destroy(node.GetChild(i));
    }
}
