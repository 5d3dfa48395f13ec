namespace Engine.Backends;

/// <summary>A texture held by the backend. Id 0 is no texture.</summary>
public readonly record struct TextureHandle(int Id, int Width, int Height)
{
    public bool IsValid => Id != 0;
}

/// <summary>A font face; the backend builds glyph atlases per pixel size on demand.</summary>
public readonly record struct FontHandle(int Id)
{
    public bool IsValid => Id != 0;
}

public readonly record struct SoundHandle(int Id, float Seconds)
{
    public bool IsValid => Id != 0;
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>The keys the client reads. Values are stable; backends map them to their own codes.</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Backspace, Delete, Tab, Space,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>An offscreen drawing target; <see cref="Texture"/> draws what was rendered into it.</summary>
public readonly record struct RenderTextureHandle(int Id, TextureHandle Texture)
{
    public bool IsValid => Id != 0;
    public int Width => Texture.Width;
    public int Height => Texture.Height;
}

/// <summary>A compiled shader program. Id 0 is the default program.</summary>
public readonly record struct ShaderHandle(int Id)
{
    public bool IsValid => Id != 0;
}

/// <summary>One vertex of a 2D triangle list: position in target pixels (y down), texture coordinates in [0, 1], colour.</summary>
public readonly record struct Vertex2D(System.Numerics.Vector2 Position, System.Numerics.Vector2 Uv, Color Color);
