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

    /// <summary>
    /// Shows a reward's icon: a sprite at once, an asset reference once it has loaded; none clears the image. A
    /// sprite replaces a reference shown before, so a reused row never ends on an older reward's icon.
    /// </summary>
    public static void SetRewardIcon(this Image image, object? icon)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (icon is Sprite or null)
        {
            image.Node.GetComponent<AssetImageHandler>()?.Clear();
            image.Sprite = icon as Sprite;
            return;
        }
        image.SetAssetSprite(icon);
    }
}
