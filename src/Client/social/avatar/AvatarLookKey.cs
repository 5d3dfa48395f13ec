using tolvApp.models.types;

namespace tolvApp.social.avatar;

/// <summary>What of a look is drawn: the nine slot ids. Looks that differ only in elite mark or wins share a picture.</summary>
public readonly record struct AvatarLookKey(int body, int shirt, int legs, int hair, int glasses, int tattoo, int mask, int accessory, int vest)
{
    public static AvatarLookKey Of(Look look) =>
        new(look.body, look.shirt, look.legs, look.hair, look.glasses, look.tattoo, look.mask, look.accessory, look.vest);
}
