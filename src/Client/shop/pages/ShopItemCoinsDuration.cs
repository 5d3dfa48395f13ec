/*
 * Shows a coin pass's days in one of two layouts that SetData switches between: horizontal with
 * the days left once the pass is bought, vertical with its full length before that. A product
 * without a pass hides the whole node and leaves the labels as they were.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.shop.payment;

namespace tolvApp.shop.pages;

/// <summary>The coin pass's duration badge: the days left once bought, else the pass's length in days.</summary>
public sealed class ShopItemCoinsDuration : Component
{
    public Node? verticalContainer;
    public Label? verticalText;
    public Label? verticalLabel;
    public Node? horizontalContainer;
    public Label? horizontalText;
    public Label? horizontalLabel;

    public void SetData(AVarkPaymentProductModel product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var pass = product.GetCollectionProduct();
        Node.SetActive(pass != null);
        if (pass == null) return;
        var bought = pass.IsBought();
        horizontalContainer?.SetActive(bought);
        verticalContainer?.SetActive(!bought);
        var culture = CultureInfo.CurrentCulture;
        if (bought)
        {
            if (horizontalText != null) horizontalText.Text = pass.GetDaysLeft().ToString("N0", culture);
            if (horizontalLabel != null) horizontalLabel.Text = Localization.Text("daysLeft").ToUpper(culture);
        }
        else
        {
            // The duration is held in seconds, 86,400 to a day, so 2,592,000 reads as 30 days.
            if (verticalText != null) verticalText.Text = (pass.duration / 86_400).ToString("N0", culture);
            if (verticalLabel != null) verticalLabel.Text = Localization.Text("days").ToUpper(culture);
        }
    }
}
