using Engine.Text;

namespace Engine.Core;

/// <summary>
/// What the engine's static defaults hold for one runtime. Code running with no runtime current shares one
/// spare set.
/// </summary>
internal sealed class RunDefaults
{
    private static readonly RunDefaults Idle = new();

    /// <summary>The current runtime's set, else the spare one.</summary>
    public static RunDefaults Current => Runtime.CurrentOrNull?.Defaults ?? Idle;

    public FontSet Font = new(default);
    public InlineSpriteSheet? Sprites;
    public readonly Rendering.LayerNames Layers = new();
    public readonly UI.ShaderGlobals ShaderGlobals = new();
    public int ScreenCullingMask = 1 << Core.Layers.GroupImageTextureRendering;
    public UI.UISystem? UI;
    public World2D.World2DSystem? World2D;
}
