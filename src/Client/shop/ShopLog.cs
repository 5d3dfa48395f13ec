namespace tolvApp.shop;

internal static class ShopLog
{
    private const int MaxLength = 300;

    /// <summary>Outside text for the log: control characters escaped, cut to a bounded length.</summary>
    public static string Bounded(string text)
    {
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, MaxLength) + 8);
        foreach (var c in text)
        {
            if (sb.Length >= MaxLength) return sb.Append('…').ToString();
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
