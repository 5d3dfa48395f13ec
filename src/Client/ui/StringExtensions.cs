using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Core;
using tolvApp.core;
using EColor = Engine.Color;

namespace tolvApp.ui;

/// <summary>Writes the rich-text markup of the text renderer, so callers only say what they want.</summary>
public static partial class StringExtensions
{
    public static string Bold(this string str) => "<b>" + str + "</b>";
    public static string Italic(this string str) => "<i>" + str + "</i>";
    public static string Underline(this string str) => "<u>" + str + "</u>";
    public static string StrikeThrough(this string str) => "<s>" + str + "</s>";
    public static string Size(this string str, int size) => "<size=" + Num(size) + ">" + str + "</size>";

    /// <summary>
    /// Shows tags inside <paramref name="str"/> as text (chat texts typed by players). A closing no-parse tag
    /// inside the text is split so it cannot end the wrapper early and let the rest be parsed.
    /// </summary>
    public static string NoParse(this string str) =>
        "<noparse>" + ClosingNoParse().Replace(str ?? "", "<</noparse><noparse>") + "</noparse>";

    public static string Color(this string str, string hexColor) => "<color=" + hexColor + ">" + str + "</color>";

    /// <summary>The colour as "#RRGGBB"; alpha is dropped.</summary>
    public static string Color(this string str, EColor color) => Color(str, "#" + Hex(color));

    /// <summary>
    /// A link around <paramref name="str"/>. Characters that would end the quoted address or the tag are
    /// percent-encoded, so an address taken from outside cannot add markup.
    /// </summary>
    public static string LinkTo(this string str, string url) =>
        "<link=\"" + EscapeLinkAddress(url) + "\">" + str + "</link>";

    public static string AppendSprite(this string str, RichTextSpriteIndex spriteIndex) => str + Sprite(spriteIndex);
    public static string PrependSprite(this string str, RichTextSpriteIndex spriteIndex) => Sprite(spriteIndex) + str;

    public static string AppendSpriteWithSize(this string str, RichTextSpriteIndex spriteIndex, int size) =>
        str + "<size=" + Num(size) + ">" + Sprite(spriteIndex) + "</size>";

    public static string AppendColoredSprite(this string str, RichTextSpriteIndex spriteIndex, EColor color) =>
        str + ColoredSprite(spriteIndex, color);

    public static string PrependColoredSprite(this string str, RichTextSpriteIndex spriteIndex, EColor color) =>
        ColoredSprite(spriteIndex, color) + str;

    /// <summary>Puts the text on the system clipboard.</summary>
    public static void CopyToClipboard(this string str)
    {
        var runtime = Runtime.CurrentOrNull;
        if (runtime == null)
        {
            Debug.LogWarning("no clipboard without a running engine");
            return;
        }
        runtime.Backend.Window.Clipboard = str ?? "";
    }

    private static string Sprite(RichTextSpriteIndex index) => "<sprite=" + Num((int)index) + ">";

    private static string ColoredSprite(RichTextSpriteIndex index, EColor color) =>
        "<sprite=" + Num((int)index) + " color=#" + Hex(color) + ">";

    private static string Hex(EColor c) => c.R.ToString("X2", CultureInfo.InvariantCulture)
        + c.G.ToString("X2", CultureInfo.InvariantCulture) + c.B.ToString("X2", CultureInfo.InvariantCulture);

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string EscapeLinkAddress(string? url) =>
        (url ?? "").Replace("\"", "%22").Replace("<", "%3C").Replace(">", "%3E");

    [GeneratedRegex(@"<(?=/\s*noparse)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex ClosingNoParse();
}
