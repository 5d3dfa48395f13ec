using System.Globalization;
using tolvApp.models;

namespace tolvApp.survival.hud;

/// <summary>Texts with placeholders that fall back on the shipped table when the server's table lacks the key.</summary>
public static class SurvivalText
{
    public static string Get(string key, params object?[] args)
    {
        if (Localization.TryText(key, args) is { } text) return text;
        if (Localization.Shipped(key) is not { } shipped) return "#" + key;
        for (var i = 0; i + 1 < args.Length; i += 2)
            shipped = shipped.Replace("&&" + args[i] + "&&", Convert.ToString(args[i + 1], CultureInfo.CurrentCulture), StringComparison.Ordinal);
        return shipped;
    }
}
