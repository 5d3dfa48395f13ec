using System.Globalization;

namespace tolvApp.clubs.economy;

/// <summary>The payout amount's text form: written and read in the invariant culture, the form the page itself writes.</summary>
public static class PayoutAmount
{
    private const NumberStyles Style = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowDecimalPoint;

    public static string Write(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads digits with "." as decimal point; anything else (group separators, a comma, signs) is no amount.
    /// Reading it in the device's language would take "2.5" for 25 in German, Spanish or French.
    /// </summary>
    public static bool TryParse(string? text, out float value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text)) return false;
        return float.TryParse(text, Style, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    /// <summary>The amount sent: the nearest integer, halves to the even neighbour.</summary>
    public static int Round(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>The slider's range: what the member may still receive today, at most what the bank holds.</summary>
    public static int Maximum(int payoutLimit, int paidToday, int bankMoney) => Math.Max(0, Math.Min(payoutLimit - paidToday, bankMoney));
}
