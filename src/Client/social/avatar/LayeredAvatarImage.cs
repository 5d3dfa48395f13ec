using AssetUtility;

namespace tolvApp.social.avatar;

/// <summary>One picture of an avatar item: the layer it is drawn on and its sprite's asset key.</summary>
public readonly record struct LayeredAvatarImage(AvatarLayer layer, AssetReference image);
