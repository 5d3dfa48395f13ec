using Engine.Backends;
using Engine.Core;
using tolvApp.models.types;

namespace tolvApp.battle;

/// <summary>Club emblem textures shared by their users (the figures' back patches).</summary>
public interface IGroupImageTextures
{
    /// <summary>The emblem's texture, registered for <paramref name="user"/>; invalid when there is none.</summary>
    TextureHandle GetTexture(GroupImageData? image, object user);
    void ReleaseTexture(GroupImageData? image, object user);
}

/// <summary>
/// Stand-ins until club emblem textures and profile logos exist: no emblem texture (the patch
/// keeps its plain colour) and a neutral logo colour for every profile.
/// </summary>
public sealed class OverlayStandIns : IGroupImageTextures
{
    public static readonly OverlayStandIns Instance = new();

    /// <summary>The colour of the neutral logo.</summary>
    public static readonly Engine.Color NeutralLogoColor = new(150, 154, 160);

    public TextureHandle GetTexture(GroupImageData? image, object user) => default;
    public void ReleaseTexture(GroupImageData? image, object user) { }
}
