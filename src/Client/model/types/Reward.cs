/*
 * Represents one reward as target, clazz, type and amount, and derives its texts, icon and
 * inventory rule from them. Most decisions switch on clazz; type then refines the case or
 * completes a text or icon key. Depending on clazz, amount is a count, a number of seconds, a
 * share or an item number. Texts come from Localization, icons and some formats from ModelPorts,
 * and a failed caption or missing icon ends in a logged warning and a fallback.
 * CombineImageRewards works on a whole list and builds new instances, because the fields are
 * readonly.
 */
using System.Globalization;
using Newtonsoft.Json;
using tolvApp.core;

namespace tolvApp.models.types;

/// <summary>Anything the server grants or offers; it knows its own caption, amount text, description and icon.</summary>
[JsonConverter(typeof(RewardConverter))]
public class Reward
{
    public const string TargetUser = "user", TargetGroup = "group";

    /// <summary>
    /// RewardConverter fills clazz from the "class" key with values like these. A new one needs a
    /// case in DoGetCaption, FormatAmount and GetSpriteRef, which otherwise end in a fallback, and
    /// a check of CanBeInInventory, which accepts unknown classes.
    /// </summary>
    public const string ClazzAvatarItem = "avatarItem", ClazzAvatarItemChoice = "avatarItemChoice", ClazzBooster = "booster",
        ClazzCoins = "coins", ClazzConstructionTime = "constructionTime", ClazzDecoration = "decoration",
        ClazzDurationItem = "durationItem", ClazzDurationItemInstant = "durationItemInstant", ClazzPremiumItem = "premiumItem",
        ClazzOther = "other", ClazzProduction = "production", ClazzSkinItem = "skinItem", ClazzResource = "resource",
        ClazzUnits = "units", ClazzPartnerTrust = "partnerTrust", ClazzGroupBuff = "groupBuff", ClazzTraining = "training",
        ClazzImage = "image";

    public const string TypeXp = "xp", TypeCoin = "coin", TypePoint = "point", TypeSurvivalToken = "survivalToken", TypeElite = "elite";

    public readonly string target;
    public readonly string clazz;
    public readonly string type;
    public readonly int amount;

    /// <summary>
    /// Null texts become empty, so the switches and the key building don't meet null.
    /// </summary>
    [JsonConstructor]
    public Reward(string? target, string? clazz, string? type, int amount)
    {
        this.target = target ?? "";
        this.clazz = clazz ?? "";
        this.type = type ?? "";
        this.amount = amount;
    }

    /// <summary>
    /// Exp(1500) has class "other" and type "exp", so its amount shows as "+ 1,500" in a US
    /// culture.
    /// </summary>
    public static Reward Exp(int exp) => new(TargetUser, ClazzOther, "exp", exp);
    public static Reward CompensationMoney() => new(TargetUser, ClazzResource, Ware.Money, -1);

    public override string ToString() => clazz + "." + type + "@" + amount;

    private static string T(string key) => Localization.Text(key);

    /// <summary>
    /// A caption can fail on an unknown class, an avatar item type that is not a number, or
    /// constants that are not loaded. The catch turns this into raw text such as "avatarItem.12@1"
    /// instead of passing the exception on.
    /// </summary>
    public string GetCaption()
    {
        try { return DoGetCaption(); }
        catch (Exception e)
        {
            Debug.LogWarning("GetCaption(" + this + ") failed w/ " + e.Message + " - using fallback");
            return ToString();
        }
    }

    /// <summary>
    /// Throws for an unknown class, so callers should go through GetCaption; an override in a
    /// subclass keeps that fallback. For xp the target is part of the key, giving "user.xp" or
    /// "group.xp".
    /// </summary>
    public virtual string DoGetCaption() => clazz switch
    {
        ClazzProduction => T("quests.reward.production") + (type == "all" ? "" : ": " + T(type)),
        ClazzDecoration => T("decoration") + " \"" + T("townDecoration_" + type + "_name") + "\"",
        ClazzDurationItemInstant => T("shop_items_duration_title_" + type) + ": " + T("shop_items_duration_description_" + type),
        ClazzPremiumItem => T("shop_items_premium_title_" + type),
        ClazzResource => type == TypeXp ? T(target + "." + type) : T(type),
        ClazzDurationItem => T("shop_items_duration_title_" + type),
        ClazzAvatarItem => AvatarItemName(),
        ClazzTraining => T("group.training.point"),
        ClazzPartnerTrust => T("partner_trust"),
        ClazzConstructionTime => T("constructionTime"),
        ClazzSkinItem => T("shop_items_skins_title_" + type),
        ClazzImage => Localization.Text("reward.image." + target,
            "layer", T("image." + target + "." + type), "item", T("image." + target + "." + type + "." + amount)),
        ClazzGroupBuff => GroupBuff.LocalizeTitle(type),
        ClazzOther => type == TypeElite ? T("elite.claimed.description") : T(type),
        ClazzUnits => T(type),
        ClazzAvatarItemChoice => T("avatarItemChoice"),
        ClazzBooster => T("booster_" + type + "_title"),
        // Coins are given by the daily reward and the shop's bundles: they are named and drawn as the coin resource.
        ClazzCoins => T("coins"),
        _ => throw new InvalidOperationException("clazz not supported"),
    };

    private string AvatarItemName()
    {
        // For this class, type carries the item's id as digits.
        var id = int.Parse(type, NumberStyles.Integer, CultureInfo.InvariantCulture);
        var con = Models.con ?? throw new InvalidOperationException("constants not available");
        return con.avatarItems[id].name;
    }

    public static string FormatAmount(string clazz, string type, int amount)
    {
        var number = amount.ToString("N0", CultureInfo.CurrentCulture);
        switch (clazz)
        {
            case ClazzProduction or ClazzAvatarItemChoice or ClazzBooster: return "x " + number;
            case ClazzCoins or ClazzTraining or ClazzUnits: return number;
            case ClazzResource: return ModelPorts.Current.ShortNum(amount, false);
            // amount is in seconds here: 3600 is one hour.
            case ClazzDurationItem or ClazzDurationItemInstant or ClazzConstructionTime or ClazzGroupBuff:
                return ModelPorts.Current.FormatTime(TimeSpan.FromSeconds(amount));
            // amount counts ten-thousandths: 500 / 10000 is 0.05, shown as +5% in a US culture. A
            // negative value brings its own minus sign, and zero gets no sign.
            case ClazzPartnerTrust: return (amount > 0 ? "+" : "") + (amount / 10000.0).ToString("P0", CultureInfo.CurrentCulture);
            case ClazzSkinItem: return T("shop_items_skins_title_" + type);
            case ClazzOther: return type == TypeElite ? "" : "+ " + number;
            // Empty text means there is no amount to show; GetQuestRewardDescription tests for it.
            case ClazzDecoration or ClazzPremiumItem or ClazzAvatarItem or ClazzImage: return "";
            default:
                Debug.LogWarning("reward clazz = " + clazz + ", type = " + type + "failed, using fallback format");
                return "";
        }
    }

    public string FormatAmount() => FormatAmount(clazz, type, amount);
    public string GetFormattedAmount() => FormatAmount(clazz, type, amount);

    /// <summary>The icon's registry bundle and key, or none for the classes without an icon.</summary>
    public (string bundle, string key)? GetSpriteRef() => clazz switch
    {
        ClazzProduction => ("ProductionsNamed", type),
        ClazzDecoration => ("QuestRewardsNamed", "deco_" + type),
        ClazzDurationItem or ClazzDurationItemInstant => ("DurationIconsNamed", type),
        ClazzResource => ("ResourcesNamed", type == TypeXp ? "groupXP" : type),
        ClazzCoins => ("ResourcesNamed", TypeCoin),
        ClazzAvatarItem => ("AvatarItemDefsNamed", type),
        ClazzTraining or ClazzPartnerTrust or ClazzConstructionTime or ClazzAvatarItemChoice => ("QuestRewardsNamed", clazz),
        ClazzOther or ClazzUnits => ("QuestRewardsNamed", type),
        ClazzGroupBuff => ("GroupBuffs", type),
        ClazzBooster => ("BoosterIconsNamed", type),
        // Shops and club levels give these too: skins and premium items show their shop icons, an emblem part the emblem reward icon.
        ClazzSkinItem => ("SkinIconsNamed", type),
        ClazzPremiumItem => ("PremiumIconsNamed", type),
        ClazzImage => ("QuestRewardsNamed", clazz),
        _ => null,
    };

    /// <summary>Sets an image's icon through <paramref name="setSprite"/>; classes without an icon clear it.</summary>
    public void ApplySprite(Action<object?> setSprite)
    {
        // No reference comes back only for a class outside the constants above. On both paths
        // setSprite is called once, so an old icon doesn't stay behind.
        if (GetSpriteRef() is { } r)
        {
            setSprite(ModelPorts.Current.Sprite(r.bundle, r.key));
            return;
        }
        Debug.LogWarning("DoApplySprite(" + this + ") failed w/ " + clazz + " not supported - using fallback");
        setSprite(null);
    }

    /// <summary>
    /// The first group is refused whatever its type, while "resource" and "other" depend on type:
    /// xp and coin, or elite and survival token, stay out. A class not listed is accepted.
    /// </summary>
    public bool CanBeInInventory() => clazz switch
    {
        ClazzDecoration or ClazzDurationItemInstant or ClazzTraining or ClazzPartnerTrust or ClazzImage or ClazzGroupBuff or ClazzBooster => false,
        ClazzResource => type != TypeXp && type != TypeCoin,
        ClazzOther => type != TypeElite && type != TypeSurvivalToken,
        _ => true,
    };

    public string GetClass()
    {
        // Only these five classes have a text here, looked up with the class value itself as the
        // key.
        if (clazz is ClazzBooster or ClazzDurationItem or ClazzDurationItemInstant or ClazzPremiumItem or ClazzSkinItem) return T(clazz);
        Debug.LogWarning("GetClass(" + this + ") failed w/ clazz not supported - using fallback");
        return ToString();
    }

    public string GetDescription() =>
        clazz == ClazzOther && type == TypeSurvivalToken ? T("survival.token.description") : T("inventory_classDescription_" + clazz);

    public string GetQuestRewardDescription()
    {
        var a = FormatAmount();
        if (a.Length == 0) return GetCaption();
        // Money is written with all its digits and a $ sign, so 1500 becomes "1,500 $" in a US
        // culture, in place of the ShortNum form and the caption.
        if (clazz == ClazzResource && type == Ware.Money) return amount.ToString("N0", CultureInfo.CurrentCulture) + " $";
        return a + " " + GetCaption();
    }

    /// <summary>
    /// The "or" joins the two texts into one pattern, so the class test applies to both. The merged
    /// type "foregroundbackground" matches neither, so a merged reward is not merged again.
    /// </summary>
    private static bool IsLayerImage(Reward r) => r.clazz == ClazzImage && r.type is "foreground" or "background";

    /// <summary>Merges a club's foreground and background emblem rewards of the same item into one.</summary>
    public static List<Reward> CombineImageRewards(IEnumerable<Reward> rewards)
    {
        var list = new List<Reward>();
        foreach (var r in rewards)
        {
            if (!IsLayerImage(r))
            {
                list.Add(r);
                continue;
            }
            // For images amount is the item number, so a match needs the same target and the same
            // amount.
            var i = list.FindIndex(o => IsLayerImage(o) && o.target == r.target && o.amount == r.amount);
            if (i < 0)
            {
                list.Add(r);
                continue;
            }
            // The merged reward takes the place of the earlier part, which keeps the order:
            // foreground 4, coins, background 4 becomes one image 4, then coins.
            list.RemoveAt(i);
            list.Insert(i, new Reward(r.target, ClazzImage, "foreground" + "background", r.amount));
        }
        return list;
    }
}
