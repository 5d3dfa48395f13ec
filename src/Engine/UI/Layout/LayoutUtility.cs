/*
 * Answers minimum, preferred and flexible size queries by scanning the components on the
 * rectangle's node at each call, with no cache. The public getters, by name or by axis (0 is
 * width, anything else height), end in Get, which picks one value by priority. IgnoresLayout is a
 * separate test that these getters do not consult.
 */
using Engine.Core;

namespace Engine.UI;

/// <summary>Reads the layout sizes of a rectangle from the layout elements on its node.</summary>
public static class LayoutUtility
{
    private enum Property { MinW, PrefW, FlexW, MinH, PrefH, FlexH }

    public static float GetMinWidth(RectTransform rt) => Get(rt, Property.MinW, 0);
    /// <summary>
    /// Never below the minimum: minimum 80 with preferred 50 gives 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(GetMinWidth(rt), Get(rt, Property.PrefW, 0));
    public static float GetFlexibleWidth(RectTransform rt) => Get(rt, Property.FlexW, 0);
    public static float GetMinHeight(RectTransform rt) => Get(rt, Property.MinH, 0);
    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(GetMinHeight(rt), Get(rt, Property.PrefH, 0));
    public static float GetFlexibleHeight(RectTransform rt) => Get(rt, Property.FlexH, 0);

    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    internal static bool IgnoresLayout(Node node)
    {
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer { IgnoreLayout: true } && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    private static float Get(RectTransform rt, Property p, float fallback)
    {
        var comps = rt.Node.Components;
        var best = fallback;
        var bestPriority = int.MinValue;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            var v = p switch
            {
                Property.MinW => e.MinWidth,
                Property.PrefW => e.PreferredWidth,
                Property.FlexW => e.FlexibleWidth,
                Property.MinH => e.MinHeight,
                Property.PrefH => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            // A negative value counts as unset; skipping it before priorities are compared keeps
            // it from hiding a lower-priority element's value.
            if (v < 0) continue;
            var prio = e.LayoutPriority;
            // Higher priority wins even with a smaller value, and ties take the larger: 80 at
            // priority 0, then 30 and 50 at priority 1, give 50.
            if (prio > bestPriority) { best = v; bestPriority = prio; }
            else if (prio == bestPriority && v > best) best = v;
        }
        return best;
    }
}
