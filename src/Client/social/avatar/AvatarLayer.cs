namespace tolvApp.social.avatar;

/// <summary>The drawing layer of one picture of an avatar item.</summary>
public enum AvatarLayer
{
    Body = 0,
    HairFront = 1,
    HairBack = 2,
    Glasses = 3,
    Mask = 4,
    Legs = 5,
    Shirt = 6,
    Accessory = 7,
    Tattoo = 8,
    Vest = 9,
}
