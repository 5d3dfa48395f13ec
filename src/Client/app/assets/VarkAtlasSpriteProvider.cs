using Engine.UI;

namespace AssetUtility;

/// <summary>The asset system's view of sprites cut from atlases; the standard one keeps what it is given back.</summary>
public class AtlasSpriteProvider
{
    public virtual void Release(string location, object? asset) { }
}

/// <summary>
/// Destroys the sprites the asset system gives back; anything else is left alone. A destroyed sprite drops
/// its hold on the atlas texture, which stays with the atlas for the other sprites cut from it.
/// </summary>
public sealed class VarkAtlasSpriteProvider : AtlasSpriteProvider
{
    public override void Release(string location, object? asset)
    {
        if (asset == null || asset.GetType() != typeof(Sprite)) return;
        ((Sprite)asset).Destroy();
    }
}
