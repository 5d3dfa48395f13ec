using Engine.Core;

namespace Engine.Navigation;

/// <summary>Holds the navigation grid of a scene's subtree; agents below it (or anywhere in its scene) walk on it.</summary>
public sealed class NavSurface2D : Component
{
    public NavGrid? Grid { get; set; }

    public static NavSurface2D? Find(Node node)
    {
        var own = node.GetComponentInParent<NavSurface2D>(includeInactive: true);
        if (own != null) return own;
        foreach (var root in node.Scene.Roots)
            if (root.GetComponent<NavSurface2D>() is { } s) return s;
        return null;
    }
}
