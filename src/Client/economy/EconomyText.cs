using tolvApp.models;

namespace tolvApp.economy;

/// <summary>Texts with placeholders that fall back to the shipped table when the server's table lacks the key.</summary>
public static class EconomyText
{
    public static string Get(string key, params object?[] args)
    {
        if (Models.i18n?.TryGet(key, args) is { } text) return text;
        if (Localization.Shipped(key) is not { } shipped) return "#" + key;
        for (var i = 0; i + 1 < args.Length; i += 2)
            if (args[i] is string name) shipped = shipped.Replace("&&" + name + "&&", args[i + 1]?.ToString() ?? "", StringComparison.Ordinal);
        return shipped;
    }
}
