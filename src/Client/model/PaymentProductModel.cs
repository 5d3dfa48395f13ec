/*
 * Builds the title and description a store product shows in the shop. The base class words a plain
 * coin product, and the two sealed subclasses override the texts for the coin pass and for
 * products with reward bags. The converter in Payment fills the fields from JSON, and the texts
 * are put together through Localization on each call. The pass also works out its state from its
 * dates and the server clock.
 */
using System.Globalization;
using Newtonsoft.Json;
using tolvApp.core;
using tolvApp.models.types;

namespace tolvApp.models;

public enum PaymentLabelType
{
    None = 0,
    Best = 1,
    Hot = 2,
    Famous = 3,
    Collection = 4,
    Expire = 5,
}

/// <summary>One store product of the shop.</summary>
public class PaymentProductModel
{
    public string productID = "";
    public int offerID;
    public int offerBonus;
    public string iconID = "";
    public int coins;
    public int virtualCoins;
    public bool isBaseProduct;
    public PaymentLabelType label;
    public DateTime? dtExpire;

    /// <summary>The amount without the running offer's bonus.</summary>
    protected float BaseAmount(int amount) => offerBonus <= 0 ? amount : amount / (float)(offerBonus + 100) * 100f;

    /// <summary>
    /// With 1500 coins and an offerBonus of 50, the title shows 1500 / 150 * 100 = 1000.
    /// </summary>
    public virtual string GetTitle() =>
        Localization.Text("coin_value", "coins", BaseAmount(coins).ToString("N0", CultureInfo.CurrentCulture));

    public virtual string GetDescription(int bonus)
    {
        // The full coins amount goes in here, while the title takes the bonus out. A bonus below 5
        // adds no second line.
        var text = Localization.Text("shop_product_description", "coins", coins);
        return bonus >= 5 ? text + Environment.NewLine + Localization.Text("shop_product_bonus_description", "bonus", bonus) : text;
    }
}

/// <summary>The coin pass: coins at once, then a daily amount while it runs.</summary>
public sealed class PaymentProductCollectionModel : PaymentProductModel
{
    public int coinsInstant;
    public int coinsPerCollect;
    public int duration;
    public DateTime? dtBought;
    public DateTime? dtNextCollection;

    [JsonIgnore] public TimeSpan Duration => TimeSpan.FromSeconds(duration);

    public bool IsBought() => dtBought.HasValue;
    /// <summary>
    /// A pass without a next date is not collectible; the exact moment of that date already counts.
    /// </summary>
    public bool IsCollectible() => IsBought() && dtNextCollection is { } n && n <= Clock.ServerNow;
    /// <summary>
    /// The cast drops the part day: 30 days bought 2.5 days ago leaves 27.5, shown as 27.
    /// </summary>
    public int GetDaysLeft() => IsBought() ? (int)(Duration - (Clock.ServerNow - dtBought!.Value)).TotalDays : 0;

    public override string GetTitle() => Localization.Text("payment_collection_title", "days", (int)Duration.TotalDays);

    public override string GetDescription(int bonus) => IsCollectible()
        ? Localization.Text("shop_collectible_description", "coinsPerCollect", coinsPerCollect, "days", GetDaysLeft())
        : Localization.Text("shop_collection_description", "coinsInstant", BaseAmount(coinsInstant),
            "coinsPerCollect", coinsPerCollect, "days", (int)Duration.TotalDays);
}

/// <summary>A product that grants reward bags besides coins.</summary>
public sealed class PaymentProductWithBagsModel : PaymentProductModel
{
    public int bagNum;
    public Reward[] products = [];

    public override string GetDescription(int bonus)
    {
        var lines = new List<string> { Localization.Text("bagDetailsLabel", "coins", coins, "bags", bagNum) };
        foreach (var r in products)
        {
            var n = r.amount.ToString("N0", CultureInfo.CurrentCulture);
            // A resource needs only its caption; other rewards get their class in front of it.
            lines.Add(r.clazz == Reward.ClazzResource ? n + " x " + r.GetCaption() : n + " x " + r.GetClass() + ": " + r.GetCaption());
        }
        return string.Join(Environment.NewLine, lines);
    }
}
