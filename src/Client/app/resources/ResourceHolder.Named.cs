using System.Globalization;

namespace tolvApp.resources;

public static partial class ResourceHolder
{
    /// <summary>
    /// The picture a model names by bundle and key (a reward's icon, a rank, a member status): the bundle's
    /// sprite (its fallback and an error line for a missing key), or the asset reference of a reference set.
    /// None before the registry is prepared, for a bundle it does not hold and for an unusable number key.
    /// </summary>
    public static object? SpriteByName(string bundle, string key)
    {
        if (!IsPrepared || bundle == null || key == null) return null;
        return bundle switch
        {
            "QuestsNamed" => ByNumber(QuestsNamed, key),
            "RanksNamed" => ByNumber(RanksNamed, key),
            "ChallengeRanksNamed" => ByNumber(ChallengeRanksNamed, key),
            "GroupLevelNamed" => ByNumber(GroupLevelNamed, key),
            "PositionIconsNamed" => ByNumber(PositionIconsNamed, key),
            "QuestRewardsNamed" => QuestRewardsNamed[key],
            "ResourcesNamed" => ResourcesNamed[key],
            "ProductionsNamed" => ProductionsNamed[key],
            "CharUnitsNamed" => CharUnitsNamed[key],
            "UnitIconsNamed" => UnitIconsNamed[key],
            "BoosterIconsNamed" => BoosterIconsNamed[key],
            "PremiumIconsNamed" => PremiumIconsNamed[key],
            "DurationIconsNamed" => DurationIconsNamed[key],
            "SkinImagesNamed" => SkinImagesNamed[key],
            "SkinIconsNamed" => SkinIconsNamed[key],
            "GroupMemberStatusNamed" => GroupMemberStatusNamed[key],
            "DecorationWareImagesNamed" => DecorationWareImagesNamed[key],
            "HappeningForegroundNamed" => HappeningForegroundNamed[key],
            "Buildings" => Reference(Buildings.Dictionary, key),
            "GroupBuffs" => Reference(GroupBuffs.Dictionary, key),
            "AvatarItemDefsNamed" => S.AvatarItemDefsNamed is { } defs && int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
                ? defs[id].ShopIcon : null,
            _ => null,
        };
    }

    private static object? ByNumber<V>(Bundle<int, V> bundle, string key) =>
        int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? bundle[n] : null;

    private static object? Reference<V>(Dictionary<string, V> references, string key) =>
        references.TryGetValue(key, out var r) ? r : null;
}
