using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.resources;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>What the popups share to fill themselves: looked-up texts, numbers, dates and registry pictures.</summary>
internal static class FeedbackText
{
    public static string L(string key) => Localization.Text(key);

    public static string L(string key, params object?[] nameValuePairs) => Localization.Text(key, nameValuePairs);

    public static string N0(int n) => n.ToString("N0", CultureInfo.CurrentCulture);

    public static string Plain(int n) => n.ToString(CultureInfo.CurrentCulture);

    public static string Date(DateTime dt) => dt.ToLocalTime().ToString("g", CultureInfo.CurrentCulture);

    /// <summary>A name from the server, shown as text whatever markup it holds.</summary>
    public static string Name(string? name) => (name ?? "").NoParse();

    public static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    public static void Set(Image? image, object? sprite)
    {
        if (image != null) image.Sprite = sprite as Sprite ?? ResourceHolder.EmptySprite;
    }

    public static void Show(Component? c, bool on)
    {
        if (c != null) c.Node.SetActive(on);
    }
}
