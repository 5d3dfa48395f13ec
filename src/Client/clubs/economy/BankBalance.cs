using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.clubs.economy;

/// <summary>A club bank balance as every bank page shows it: short, light red from the bank's maximum on.</summary>
public static class BankBalance
{
    public static void Show(Label? text, long amount)
    {
        if (text == null) return;
        text.Text = Utilities.ShortNum(amount, false);
        text.Color = amount >= (Models.con?.game.groupMaxMoney ?? int.MaxValue) ? Colors.LightRed : Colors.White;
    }

    public static void Show(Label? current, Label? yesterday, GroupBank bank)
    {
        Show(current, bank.money);
        Show(yesterday, bank.prevMoney);
    }
}
