/*
 * Fills in the bank's rules text and its two balances. Awake sets the title bar, while each
 * OnEnable rebuilds the text from the current configuration and subscribes to GroupBank.Changed
 * until OnDisable. The balances are written only by that event's handler.
 */
using System.Globalization;
using Engine.UI;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.clubs.economy;

/// <summary>The bank's rules with the configured figures, and its balances.</summary>
public sealed class GroupBankInfoPage : FullscreenWindow
{
    public TitleBar? titleBar;
    public Label? infoText;
    public Label? currentBalanceText;
    public Label? yesterdaysBalanceText;

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        titleBar?.SetTitle(EconomyTexts.Get("group.bank.info.title"));
    }

    protected override void OnEnable()
    {
        var game = Models.con?.game;
        // The start of the server's day is taken as UTC and then converted, so a player at UTC+2
        // reads 02:00.
        var midnight = DateTime.SpecifyKind(tolvApp.core.App.ServerNow.Date, DateTimeKind.Utc).ToLocalTime();
        // Arguments alternate placeholder name and value; P0 shows a fraction as a percentage,
        // 0.25 as 25.
        if (infoText != null)
            infoText.Text = EconomyTexts.Get("group.bank.info",
                "maxMoney", EconomyTexts.N0(game?.groupMaxMoney ?? 0),
                "maxPayout", (game?.groupMaxDailyPayout ?? 0).ToString("P0", CultureInfo.CurrentCulture),
                "localTime", midnight.ToString("T", CultureInfo.CurrentCulture));
        GroupBank.Changed += OnGroupBankChanged;
    }

    protected override void OnDisable() => GroupBank.Changed -= OnGroupBankChanged;

    private void OnGroupBankChanged()
    {
        if (Models.groupBank is { HasGroupBank: true } bank) BankBalance.Show(currentBalanceText, yesterdaysBalanceText, bank);
    }
}
