using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;

namespace tolvApp.clubs.economy;

/// <summary>One tax level button of the bank page; the current level shows green and cannot be chosen again.</summary>
public sealed class TaxLevel : Component
{
    public Label? taxLevelText;
    public Button? button;
    public IClubEconomyRequests requests = ClubEconomyRequests.Instance;
    private int _taxLevel;

    public int Level => _taxLevel;

    protected override void Awake() => button?.OnClick.AddListener(OnClick);

    public void SetLevel(int taxLevel, float taxValue)
    {
        _taxLevel = taxLevel;
        if (taxLevelText != null) taxLevelText.Text = Percent(taxValue);
    }

    /// <summary>A fraction as a whole percentage in the device's language ("5 %", "5%").</summary>
    public static string Percent(float fraction) => fraction.ToString("P0", CultureInfo.CurrentCulture);

    public void RefreshCurrent(bool isCurrent, bool hasRights)
    {
        if (button != null)
        {
            var colors = button.Colors;
            colors.DisabledColor = isCurrent || hasRights ? Colors.Green : Colors.Grey02;
            button.Colors = colors;
            button.Interactable = hasRights && !isCurrent;
        }
        if (taxLevelText != null) taxLevelText.Color = hasRights ? Colors.White : Colors.LightGrey;
    }

    public void OnClick()
    {
        if (button == null) return;
        requests.SetMemberTaxLevel(button, _taxLevel);
    }
}
