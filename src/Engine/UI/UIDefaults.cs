using Engine.Text;

namespace Engine.UI;

/// <summary>The toolkit's process-wide defaults, and the one place that puts them back (between tests).</summary>
public static class UIDefaults
{
    public static void Reset()
    {
        FontSet.Default = new FontSet(default);
        InlineSpriteSheet.Default = null;
        Rendering.LayerMask.Reset();
        Material.ClearGlobals();
    }
}
