/*
 * Chooses the text of a coin pass. SetData starts from the description of what the pass grants
 * and, for a bought pass, replaces it with a collect hint or an already collected hint. A bought
 * pass with nothing to collect and less than a day left keeps the description.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>The coin pass's text: what it grants, or whether today's coins wait to be collected.</summary>
public sealed class ShopItemCoinsPassDescription : Component
{
    public Label? description;

    public void SetData(PaymentProductCollectionModel pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        var daily = pass.coinsPerCollect.ToString("N0", CultureInfo.CurrentCulture).Color(Colors.MidYellow);
        // Takes the offer's percentage back out: 1,500 coins with a bonus of 50 give 1500 / 150 *
        // 100 = 1,000.
        var instant = pass.offerBonus != 0 ? pass.coinsInstant / (float)(pass.offerBonus + 100) * 100 : pass.coinsInstant;
        var now = instant.ToString("N0", CultureInfo.CurrentCulture).Color(Colors.MidYellow);
        var text = Localization.Text("payment.coinpass.description", "nowCoins", now, "dailyCoins", daily);
        if (pass.IsBought())
        {
            if (pass.IsCollectible()) text = Localization.Text("payment.coinpass.collecthint", "num", daily);
            else if (pass.GetDaysLeft() >= 1) text = Localization.Text("payment.coinpass.collectedhint");
        }
        if (description != null) description.Text = text;
    }
}
