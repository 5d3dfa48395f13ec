using Engine.UI;

namespace AssetUtility;

/// <summary>
/// Sprites cut from the atlas's pictures, found by name. Atlases are registered in the asset system with their
/// tag and labels. Each picture is painted when it is first cut, so an atlas costs nothing for pictures
/// nobody shows.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Func<Sprite>> _pictures = new(StringComparer.Ordinal);

    public SpriteAtlas(string tag, IEnumerable<KeyValuePair<string, Func<Sprite>>> pictures)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(pictures);
        this.tag = tag;
        foreach (var (name, picture) in pictures)
        {
            Sprite? painted = null;
            _pictures.Add(name, () => painted ??= picture());
        }
    }

    public string tag { get; }
    public int spriteCount => _pictures.Count;

    /// <summary>
    /// A new sprite cut from the named picture, sharing its texture: each caller owns (and may destroy) its
    /// own copy while the atlas keeps the texture. Null for a name the atlas lacks.
    /// </summary>
    public Sprite? GetSprite(string name)
    {
        if (!_pictures.TryGetValue(name, out var picture)) return null;
        var p = picture();
        return new Sprite(p.Texture, p.SourceRect, p.Border, p.Name) { Alpha = p.Alpha, TextureRectOffset = p.TextureRectOffset };
    }
}
