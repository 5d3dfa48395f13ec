using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Runs layout: sizes bottom-up (children report first), then rectangles top-down (a node's own size before its
/// children's), horizontally and then vertically. Canvases are laid out every frame before drawing; call
/// <see cref="ForceRebuildLayoutImmediate"/> to read laid-out sizes in the same frame.
/// </summary>
public static class LayoutRebuilder
{
    [ThreadStatic] private static int _depth; // each runtime lays out on its own main thread

    /// <summary>Number of enabled layout controllers; layout is skipped while there are none.</summary>
    internal static int ControllerCount;

    public static bool IsRebuildingLayout => _depth > 0;

    /// <summary>Kept for callers that mark what changed; every canvas is laid out each frame anyway.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) { }

    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Rebuild(root.Node);
    }

    /// <summary>Size-change callbacks belong to the layout pass: while they run, work that lays out must wait too.</summary>
    internal static void BeginSizeNotifications() => _depth++;
    internal static void EndSizeNotifications() => _depth--;

    internal static void Rebuild(Node root)
    {
        _depth++;
        try
        {
            Calculate(root, 0);
            Control(root, 0);
            Calculate(root, 1);
            Control(root, 1);
        }
        finally { _depth--; }
    }

    private static void Calculate(Node node, int axis)
    {
        if (!node.ActiveInHierarchy) return;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Calculate(children[i], axis);
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                if (axis == 0) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
            catch (Exception ex) { EngineLog.Exception(ex, $"layout of '{node.Path}' failed: {ex.Message}"); }
        }
    }

    private static void Control(Node node, int axis)
    {
        if (!node.ActiveInHierarchy) return;
        var comps = node.Components;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController c || !comps[i].IsActiveAndEnabled) continue;
                if ((pass == 0) != (c is ILayoutSelfController)) continue;
                try
                {
                    if (axis == 0) c.SetLayoutHorizontal();
                    else c.SetLayoutVertical();
                }
                catch (Exception ex) { EngineLog.Exception(ex, $"layout of '{node.Path}' failed: {ex.Message}"); }
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Control(children[i], axis);
    }
}

/// <summary>Whether the toolkit is laying out or building graphics now (work that changes UI then must wait).</summary>
public static class CanvasUpdateRegistry
{
    [ThreadStatic] internal static int GraphicsDepth; // per main thread, like layout's depth

    public static bool IsRebuildingLayout() => LayoutRebuilder.IsRebuildingLayout;
    public static bool IsRebuildingGraphics() => GraphicsDepth > 0;
}
