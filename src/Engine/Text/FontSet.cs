using Engine.Backends;

namespace Engine.Text;

/// <summary>The four faces of a typeface; bold and italic text picks its face, falling back to the regular one.</summary>
public sealed class FontSet(FontHandle regular, FontHandle bold = default, FontHandle italic = default, FontHandle boldItalic = default)
{
    public FontHandle Regular { get; } = regular;
    public FontHandle Bold { get; } = bold.IsValid ? bold : regular;
    public FontHandle Italic { get; } = italic.IsValid ? italic : regular;
    public FontHandle BoldItalic { get; } = boldItalic.IsValid ? boldItalic : bold.IsValid ? bold : italic.IsValid ? italic : regular;

    /// <summary>The faces labels use when they name none; a set of invalid handles (the backend's built-in font) until set.</summary>
    public static FontSet Default
    {
        get => Core.RunDefaults.Current.Font;
        set => Core.RunDefaults.Current.Font = value ?? throw new ArgumentNullException(nameof(value));
    }

    public FontHandle Get(bool bold, bool italic) => bold ? (italic ? BoldItalic : Bold) : (italic ? Italic : Regular);

    /// <summary>Loads "{family}.ttf", "{family}-Bold.ttf", "{family}-Oblique.ttf" and "{family}-BoldOblique.ttf" from a folder.</summary>
    public static FontSet LoadFamily(IGraphics graphics, string directory, string family)
    {
        FontHandle Load(string suffix) => graphics.LoadFont(Path.Combine(directory, family + suffix + ".ttf"));
        var regular = Load("");
        if (!regular.IsValid) Core.EngineLog.Error($"font '{family}' not found in '{directory}'; using the built-in font");
        return new FontSet(regular, Load("-Bold"), Load("-Oblique"), Load("-BoldOblique"));
    }
}
