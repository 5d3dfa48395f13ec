/*
 * Holds settings that Canvas combines down the tree when it collects draw items, and answers
 * interaction queries by walking up from a node. Property setters and enabling or disabling raise
 * one static counter shared by all groups.
 */
using Engine.Core;

namespace Engine.UI;

/// <summary>Alpha, interactability and pointer blocking for a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    /// <summary>Bumped whenever any group changes, so selectables re-check their state cheaply.</summary>
    internal static int Version;

    /// <summary>
    /// Clamped, so 1.5 is stored as 1; the counter rises even if the value stays the same.
    /// </summary>
    public float Alpha { get => _alpha; set { _alpha = Math.Clamp(value, 0f, 1f); Interlocked.Increment(ref Version); } }
    public bool Interactable { get => _interactable; set { _interactable = value; Interlocked.Increment(ref Version); } }
    public bool BlocksRaycasts { get => _blocksRaycasts; set { _blocksRaycasts = value; Interlocked.Increment(ref Version); } }
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { _ignoreParentGroups = value; Interlocked.Increment(ref Version); } }

    protected internal override void OnEnable() => Interlocked.Increment(ref Version);
    /// <summary>
    /// Counts as a change because AllowsInteraction skips disabled groups.
    /// </summary>
    protected internal override void OnDisable() => Interlocked.Increment(ref Version);

    /// <summary>Whether the groups above and on <paramref name="node"/> allow interaction.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                // Tested before the ignore flag, so a group that cuts off its parents still blocks
                // through its own setting.
                if (!g._interactable) return false;
                if (g._ignoreParentGroups) return true;
            }
        }
        // Reached when no active group blocked, including when there are no groups or node is
        // null.
        return true;
    }
}
