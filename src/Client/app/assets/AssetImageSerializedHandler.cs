namespace AssetUtility.Handler;

/// <summary>An image handler whose key is set in the node's builder: an atlased sprite, else a plain sprite.</summary>
public sealed class AssetImageSerializedHandler : AssetImageHandler
{
    public AtlasedSpriteReference? atlasedSprite;
    public AssetReference? sprite;

    public object? GetCurrentReference() =>
        atlasedSprite != null && atlasedSprite.RuntimeKeyIsValid() ? atlasedSprite : sprite;

    protected override void Awake()
    {
        base.Awake();
        if (Key == null) SetAssetReference(GetCurrentReference()!);
    }
}
