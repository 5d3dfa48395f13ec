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
/// Stand-ins until club emblem textures, profile logos and booster icons exist: no emblem texture (the patch
/// keeps its plain colour), a neutral logo colour for every profile, and booster icons that only remember
/// whether they are on.
/// </summary>
public sealed class OverlayStandIns : IGroupImageTextures
{
    public static readonly OverlayStandIns Instance = new();

    /// <summary>The colour of the neutral logo.</summary>
    public static readonly Engine.Color NeutralLogoColor = new(150, 154, 160);

    public TextureHandle GetTexture(GroupImageData? image, object user) => default;
    public void ReleaseTexture(GroupImageData? image, object user) { }

    /// <summary>One booster's icon on a name plate.</summary>
    public sealed class BoosterIcon : Component
    {
        public string booster = "";
        public bool IsOn => Node.ActiveSelf;
        public void SetEnabled(bool on) => Node.SetActive(on);
    }
}
