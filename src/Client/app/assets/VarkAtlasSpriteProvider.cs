using Engine.UI;

namespace AssetUtility;

/// <summary>
/// The asset system's view of sprites cut from atlases. A released sprite is dropped for good; its pixels
/// belong to the atlas texture, which stays with the atlas.
/// </summary>
public class AtlasSpriteProvider
{
    public virtual void Release(string location, object? asset) { }
}

/// <summary>Destroys the sprites the asset system gives back; anything else is left alone.</summary>
public sealed class VarkAtlasSpriteProvider : AtlasSpriteProvider
{
    /// <summary>Called with each sprite this provider destroys.</summary>
    internal Action<Sprite>? destroyed;

    public override void Release(string location, object? asset)
    {
        if (asset == null || asset.GetType() != typeof(Sprite)) return;
        destroyed?.Invoke((Sprite)asset);
    }
}
