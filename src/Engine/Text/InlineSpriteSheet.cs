/*
 * Keeps sprites in a list where position is identity: `RichTextParser` turns a tag's number or
 * name into an index here, and `TextLayout` turns that index back into a sprite through `Get` to
 * find its aspect ratio.
 */
using Engine.UI;

namespace Engine.Text;

/// <summary>The sprites that rich text places inline with &lt;sprite=N&gt; or &lt;sprite name="..."&gt;.</summary>
public sealed class InlineSpriteSheet
{
    private readonly List<Sprite> _sprites = new();

    public InlineSpriteSheet(IEnumerable<Sprite>? sprites = null)
    {
        if (sprites != null) _sprites.AddRange(sprites);
    }

    /// <summary>The sheet of labels that name none.</summary>
    public static InlineSpriteSheet? Default
    {
        get => Core.RunDefaults.Current.Sprites;
        set => Core.RunDefaults.Current.Sprites = value;
    }

    public IReadOnlyList<Sprite> Sprites => _sprites;
    public int Count => _sprites.Count;

    public void Add(Sprite sprite) => _sprites.Add(sprite);

    /// <summary>
    /// The unsigned cast makes a negative index huge, so one comparison rejects both ends and gives
    /// null.
    /// </summary>
    public Sprite? Get(int index) => (uint)index < (uint)_sprites.Count ? _sprites[index] : null;

    public int IndexOf(ReadOnlySpan<char> name)
    {
        for (var i = 0; i < _sprites.Count; i++)
            if (name.Equals(_sprites[i].Name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}
