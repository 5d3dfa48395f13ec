using Engine.UI;

namespace AssetUtility;

/// <summary>Sprites cut from one texture, found by name. Atlases are registered in the asset system with their tag and labels.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string tag, IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(sprites);
        this.tag = tag;
        foreach (var s in sprites) _sprites.Add(s.Name, s);
    }

    public string tag { get; }
    public int spriteCount => _sprites.Count;

    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);
}
