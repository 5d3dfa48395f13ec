/*
 * Brings rewards, products, skins, timed and premium items and level-ups into one shape that the
 * overlay can draw. Each From overload picks the keys for the amount's text, the amount, and a
 * delegate that sets the picture. The picture is applied only when that delegate is called with an
 * Image.
 */
using AssetUtility;
using Engine.UI;
using tolvApp.core.serverEvent;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.shop.pages;

namespace tolvApp.hud;

/// <summary>One reward item of the overlay: how to format its amount, the amount, and how to draw its picture.</summary>
public sealed class AnimatedItem
{
    public readonly string? clazz;
    public readonly string? type;
    /// <summary>The amount; 0 or less shows none.</summary>
    public readonly int charges;
    public readonly Action<Image> applySprite;

    public AnimatedItem(string? clazz, string? type, int charges, Action<Image> applySprite)
    {
        this.clazz = clazz;
        this.type = type;
        this.charges = charges;
        this.applySprite = applySprite ?? throw new ArgumentNullException(nameof(applySprite));
    }

    /// <summary>
    /// The overload below skips the check for 0, so it also formats amounts other than charges.
    /// </summary>
    public string Format() => charges <= 0 ? "" : Format(charges);

    public string Format(int amount) => Reward.FormatAmount(clazz ?? "", type ?? "", amount);

    /// <summary>
    /// A value that is null or no Sprite sets the image's sprite to null and does not throw.
    /// </summary>
    private static Action<Image> Picture(object? sprite) => image => image.Sprite = sprite as Sprite;

    public static AnimatedItem From(Reward reward) =>
        new(reward.clazz, reward.type, reward.amount, image => reward.ApplySprite(image.SetRewardIcon));

    public static AnimatedItem From(PaymentProductModel product) =>
        new("coins", "cart", product.coins, Picture(ResourceHolder.ResourcesNamed["coin"]));

    /// <summary>
    /// A skin has no amount, so 0 keeps its text empty.
    /// </summary>
    public static AnimatedItem From(Constants.SkinItem skin) =>
        new("coins", "skin", 0, Picture(ResourceHolder.SkinIconsNamed[skin.type]));

    public static AnimatedItem From(DurationItemModel item) => new("durationItem", item.Type, item.Duration, Picture(item.Icon));

    public static AnimatedItem From(PremiumItemModel item) => new("premiumItem", item.Type, 0, Picture(item.Icon));

    public static AnimatedItem From(GroupLevelUpEvent e) => new(null, null, 0, Picture(ResourceHolder.GroupLevelNamed[e.newLevel]));
}
