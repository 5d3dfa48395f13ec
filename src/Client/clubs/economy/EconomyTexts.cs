using System.Globalization;
using System.Text;
using tolvApp.models;

namespace tolvApp.clubs.economy;

/// <summary>Texts of the club-economy pages: the server's table first, else the shipped one, placeholders filled in both.</summary>
internal static class EconomyTexts
{
    public static string Get(string key) => Localization.Text(key);

    public static string Get(string key, params object?[] args)
    {
        if (Models.i18n?.TryGet(key, args) is { } served) return served;
        if (Localization.Shipped(key) is not { } text) return "#" + key;
        var sb = new StringBuilder(text);
        for (var i = 0; i + 1 < args.Length; i += 2)
            sb.Replace("&&" + args[i] + "&&", Convert.ToString(args[i + 1], CultureInfo.CurrentCulture));
        return sb.ToString();
    }

    public static string N0(long value) => value.ToString("N0", CultureInfo.CurrentCulture);
}
