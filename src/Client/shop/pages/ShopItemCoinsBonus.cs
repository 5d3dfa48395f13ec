/*
 * Fills the badge on a coin tile. SetData picks one of three outcomes in order: a bought coin pass
 * hides the badge, a non-zero offer bonus shows a coin amount in red, and otherwise the percentage
 * over the base product shows in blue.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.shop.payment;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>The badge of a coin tile: a running offer's extra coins in red, else the bonus against the base product in blue.</summary>
public sealed class ShopItemCoinsBonus : Component
{
    public const int Bonus_Display_Threshold = 5;

    public Label? bonusText;
    public Image? bonusBadge;
    public Node? oldCoinsStrikeThrough;

    public void SetData(AVarkPaymentProductModel product, AVarkPaymentProductModel? baseProduct)
    {
        ArgumentNullException.ThrowIfNull(product);
        var pass = product.GetCollectionProduct();
        if (pass != null && pass.IsBought())
        {
            Node.SetActive(false);
            oldCoinsStrikeThrough?.SetActive(false);
            return;
        }
        var paymentProduct = product.GetProduct();
        oldCoinsStrikeThrough?.SetActive(paymentProduct.offerBonus > 0);
        if (paymentProduct.offerBonus != 0)
        {
            // A pass shows its instant coins and a plain product its whole coin count; an amount
            // of zero hides the badge.
            var amount = pass != null ? pass.coinsInstant : paymentProduct.coins;
            if (bonusBadge != null) bonusBadge.Color = Colors.MidRed;
            if (bonusText != null)
                bonusText.Text = Localization.Text(pass != null ? "payment.offer.instant" : "payment.offer.badge", "coins", amount);
            Node.SetActive(amount > 0);
            return;
        }
        // Without a base product the bonus counts as 0, below the threshold, so the badge is
        // hidden; 4 is hidden as well, 5 is shown.
        var bonus = baseProduct == null ? 0 : product.GetBonus(baseProduct);
        if (bonusBadge != null) bonusBadge.Color = Colors.MidBlue;
        if (bonusText != null) bonusText.Text = bonus.ToString(CultureInfo.InvariantCulture) + "%";
        Node.SetActive(bonus >= Bonus_Display_Threshold);
    }
}
