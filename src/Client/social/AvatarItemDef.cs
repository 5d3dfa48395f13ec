using AssetUtility;
using tolvApp.social.avatar;

namespace tolvApp.social;

/// <summary>An avatar item definition: its pictures, one per layer it covers, and its shop icon. The registry files it under <see cref="id"/>.</summary>
public sealed class AvatarItemDef
{
    public int id;
    public LayeredAvatarImage[] images = [];
    public AtlasedSpriteReference? shopIcon;

    public int Id => id;
    public IReadOnlyList<LayeredAvatarImage> Images => images;
    public AtlasedSpriteReference? ShopIcon => shopIcon;
}
