using System.Numerics;
using Engine.Backends;

namespace Engine.UI;

/// <summary>
/// A region of a texture: <see cref="SourceRect"/> in texture pixels (y down, as stored), nine-slice
/// <see cref="Border"/> in pixels (x left, y bottom, z right, w top) and an optional alpha copy for hit tests.
/// </summary>
public sealed class Sprite
{
    public Sprite(TextureHandle texture, Rect? sourceRect = null, Vector4 border = default, string? name = null)
    {
        Texture = texture;
        SourceRect = sourceRect ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        Name = name ?? "";
    }

    /// <summary>The texture the sprite is cut from; none once the sprite was destroyed.</summary>
    public TextureHandle Texture { get; private set; }

    /// <summary>Whether <see cref="Destroy"/> ran: the sprite draws nothing from then on.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Drops the sprite for good. The texture is not unloaded: it belongs to whoever made it (an atlas whose
    /// other sprites may still be on screen), so only this sprite's hold on it ends.
    /// </summary>
    public void Destroy()
    {
        IsDestroyed = true;
        Texture = default;
    }
    public Rect SourceRect { get; }
    /// <summary>The sprite's rectangle in its texture (atlas), in pixels.</summary>
    public Rect TextureRect => SourceRect;
    /// <summary>The sprite's rectangle in its own pixels (its size at the origin).</summary>
    public Rect Rect => new(0, 0, SourceRect.Width, SourceRect.Height);
    /// <summary>Where the texture rectangle starts inside <see cref="Rect"/>; zero unless the packer trimmed the sprite.</summary>
    public System.Numerics.Vector2 TextureRectOffset { get; init; }
    public Vector4 Border { get; }
    public string Name { get; }
    public Vector2 Size => SourceRect.Size;
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Alpha of each source pixel, row by row from the top; enables alpha-threshold hit tests.</summary>
    public byte[]? Alpha { get; init; }

    /// <summary>Alpha at a normalised position (u right, v up) of the sprite, or 1 when unknown.</summary>
    public float AlphaAt(Vector2 uv)
    {
        if (Alpha == null) return 1f;
        var w = (int)SourceRect.Width;
        var h = (int)SourceRect.Height;
        if (w <= 0 || h <= 0 || Alpha.Length < w * h) return 1f;
        var x = Math.Clamp((int)(uv.X * w), 0, w - 1);
        var y = Math.Clamp((int)((1 - uv.Y) * h), 0, h - 1);
        return Alpha[y * w + x] / 255f;
    }

    /// <summary>A texture made from pixels, with its alpha kept for hit tests.</summary>
    public static Sprite Create(IGraphics graphics, int width, int height, ReadOnlySpan<Color> pixels, Vector4 border = default, string? name = null)
    {
        var tex = graphics.CreateTexture(width, height, pixels);
        var alpha = new byte[width * height];
        for (var i = 0; i < alpha.Length; i++) alpha[i] = pixels[i].A;
        return new Sprite(tex, null, border, name) { Alpha = alpha };
    }
}
