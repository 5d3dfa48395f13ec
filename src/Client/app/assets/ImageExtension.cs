using AssetUtility.Handler;
using Engine.UI;

namespace AssetUtility;

public static class ImageExtension
{
    /// <summary>Shows the sprite of the key on the image; a key of none clears it.</summary>
    public static void SetAssetSprite(this Image image, object? key)
    {
        ArgumentNullException.ThrowIfNull(image);
        var handler = image.Node.GetComponent<AssetImageHandler>();
        if (handler == null)
        {
            if (key == null) return;
            handler = image.Node.AddComponent<AssetImageHandler>();
        }
        if (key != null) handler.SetAssetReference(key);
        else handler.Clear();
    }
}
