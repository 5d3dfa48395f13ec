using System.Globalization;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.economy;

/// <summary>The one upgrade rule of every building card and page: finish a running job, start at once, or confirm a purchase.</summary>
public static class BuildingHelper
{
    public static void HandleUpgrade(UpgradeButton btnUpgrade, Town.Building model)
    {
        ArgumentNullException.ThrowIfNull(btnUpgrade);
        if (btnUpgrade.Button is { } b) HandleUpgrade(b, model);
    }

    public static void HandleUpgrade(Button btnUpgrade, Town.Building model)
    {
        ArgumentNullException.ThrowIfNull(btnUpgrade);
        ArgumentNullException.ThrowIfNull(model);
        if (!btnUpgrade.Interactable || !btnUpgrade.Node.ActiveInHierarchy) return;
        Sound.BUTTON.Play();
        var button = new ActionButton(btnUpgrade);
        if (model.GetNext() is { } job)
        {
            Dialog.ConfirmBuy(job.GetCompletionCoins(), 0, new FinishNext(button, job.nextID));
            return;
        }
        var town = Models.town;
        var m = MoneyCoins(model.upgradeCosts, town?.wares);
        var j = town?.GetJobCoins(model) ?? 0;
        var total = m + j;
        if (total <= 0)
        {
            new UpgradeBuilding(button, model).Run();
            return;
        }
        var missing = model.upgradeCosts.money - (town?.wares?.money ?? 0);
        var (title, message) = ConfirmTexts(m, j, missing, total);
        Dialog.ConfirmBuy(total, 0, new BuyAndStartBuilding(button, model, total), null, title, message);
    }

    /// <summary>Title and message of the building purchase: the missing money, the extra job, and the price.</summary>
    public static (string Title, string Message) ConfirmTexts(int moneyCoins, int jobCoins, int missingMoney, int total)
    {
        var text = jobCoins > 0 ? Localization.Text("buyAndStart.building.job") : "";
        if (moneyCoins > 0)
            text = Localization.Text("buyAndStart.building.resources", "num", missingMoney.ToString("N0", CultureInfo.CurrentCulture)) + " " + text;
        var message = text + "\n" + Localization.Text("buy.confirm.text", "price", total.ToString("N0", CultureInfo.CurrentCulture));
        return (Localization.Text("buyAndStart.building.title"), message);
    }

    /// <summary>
    /// Coins for the money a cost lacks. Only money can be bought: when the cost also asks for trade wares the
    /// town holds, its money part is priced; when the town lacks them the server decides, and nothing is priced here.
    /// </summary>
    public static int MoneyCoins(Ware cost, Ware? held)
    {
        ArgumentNullException.ThrowIfNull(cost);
        if (cost.jewel == 0 && cost.car == 0 && cost.tech == 0 && cost.arms == 0)
            return BuyAndStart.GetCoinsForCost(cost.money, 0, 0, 0, 0);
        if (held != null && held.jewel >= cost.jewel && held.car >= cost.car && held.tech >= cost.tech && held.arms >= cost.arms)
            return BuyAndStart.GetCoinsForCost(cost.money, 0, 0, 0, 0);
        Debug.LogWarning("cost holds trade wares the town lacks, left to the server: " + cost);
        return 0;
    }
}
