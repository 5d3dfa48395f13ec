using System.Numerics;

namespace Engine.Backends;

/// <summary>Window, drawing, input and audio of one platform: raylib's real window or the headless stand-in.</summary>
public interface IBackend : IDisposable
{
    IWindow Window { get; }
    IGraphics Graphics { get; }
    IInput Input { get; }
    IAudio Audio { get; }
}

public interface IWindow
{
    int Width { get; }
    int Height { get; }
    /// <summary>Dots per inch of the screen the window is on.</summary>
    float Dpi { get; }
    string Title { get; set; }
    bool ShouldClose { get; }
    bool IsMinimized { get; }
    bool IsFocused { get; }
    int TargetFps { get; set; }
    string Clipboard { get; set; }
    void BeginFrame();
    /// <summary>Presents the frame, paces to the target rate and polls the platform's events.</summary>
    void EndFrame();
    /// <summary>Processes window events while no frames are drawn (minimised), sleeping up to the given time.</summary>
    void WaitEvents(double seconds);
    void RequestClose();
}

public interface IGraphics
{
    void Clear(Color color);
    void FillRect(Rect rect, Color color);
    void DrawRectLines(Rect rect, float thickness, Color color);
    /// <summary>Draws the source rectangle (pixels) of a texture into the destination rectangle.</summary>
    void DrawTexture(TextureHandle texture, Rect source, Rect destination, Color tint);
    void DrawText(FontHandle font, string text, Vector2 position, float size, Color color);
    void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color);
    /// <summary>Whether the font can draw the character; a character without a glyph cannot be typed.</summary>
    bool HasGlyph(FontHandle font, int codepoint) => Engine.Text.FontCoverage.Contains(codepoint);
    /// <summary>Horizontal advance of one glyph at the pixel size.</summary>
    float GlyphAdvance(FontHandle font, int codepoint, float size);
    /// <summary>Line height at the pixel size.</summary>
    float LineHeight(FontHandle font, float size);
    Vector2 MeasureText(FontHandle font, string text, float size);
    /// <summary>Restricts drawing to the intersection of the rectangle with the current clip.</summary>
    void PushClip(Rect rect);
    void PopClip();
    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<Color> pixels);
    TextureHandle LoadTexture(string path);
    void UnloadTexture(TextureHandle texture);
    FontHandle LoadFont(string path);
    void UnloadFont(FontHandle font);
    /// <summary>
    /// A hint that text of this font will soon be drawn at these sizes: a backend that builds glyph atlases may
    /// start building theirs off the calling thread. Drawing is the same with or without it.
    /// </summary>
    void PrepareFont(FontHandle font, ReadOnlySpan<float> sizes) { }

    /// <summary>Draws an indexed triangle list; an invalid texture draws untextured (vertex colours only).</summary>
    void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices);
    RenderTextureHandle CreateRenderTexture(int width, int height);
    void UnloadRenderTexture(RenderTextureHandle target);
    /// <summary>Sends drawing into the target until <see cref="EndRenderTexture"/>, first clearing it unless <paramref name="clear"/> is null; not nested.</summary>
    void BeginRenderTexture(RenderTextureHandle target, Color? clear);
    void EndRenderTexture();
    /// <summary>Compiles a shader from GLSL sources; null keeps the default stage. Invalid when compiling fails.</summary>
    ShaderHandle CreateShader(string? vertexSource, string? fragmentSource);
    void UnloadShader(ShaderHandle shader);
    void SetShaderFloat(ShaderHandle shader, string name, float value);
    void SetShaderColor(ShaderHandle shader, string name, Color value);
    void SetShaderTexture(ShaderHandle shader, string name, TextureHandle texture);
    void BeginShader(ShaderHandle shader);
    void EndShader();

    void SetShaderVector(ShaderHandle shader, string name, Vector4 value);
    /// <summary>Draws in world units until <see cref="EndCamera2D"/>: the target point lands on the offset pixel, scaled by zoom.</summary>
    void BeginCamera2D(Vector2 offset, Vector2 target, float rotationDegrees, float zoom);
    void EndCamera2D();
    /// <summary>Like <see cref="DrawTexture"/>, turned about <paramref name="origin"/> (relative to the destination's corner).</summary>
    void DrawTextureRotated(TextureHandle texture, Rect source, Rect destination, Vector2 origin, float rotationDegrees, Color tint);
    /// <summary>How a texture is sampled: nearest texel or bilinear, repeating or clamped at its edges.</summary>
    void SetTextureSampling(TextureHandle texture, bool pointFilter, bool repeat) { }
}

public interface IInput
{
    /// <summary>Takes this frame's snapshot; called once at the start of each frame.</summary>
    void Update();
    Vector2 MousePosition { get; }
    Vector2 MouseDelta { get; }
    /// <summary>Wheel movement this frame (y up is positive).</summary>
    Vector2 Wheel { get; }
    bool IsMouseDown(MouseButton button);
    bool IsMousePressed(MouseButton button);
    bool IsMouseReleased(MouseButton button);
    bool IsKeyDown(Key key);
    bool IsKeyPressed(Key key);
    bool IsKeyReleased(Key key);
    /// <summary>Characters typed this frame, in order.</summary>
    IReadOnlyList<int> TypedChars { get; }
}

public interface IAudio
{
    /// <summary>False when there is no audio device: everything else is then a silent no-op.</summary>
    bool IsAvailable { get; }
    SoundHandle LoadSound(string path);
    /// <summary>A sound from mono 16-bit samples.</summary>
    SoundHandle CreateSound(ReadOnlySpan<short> samples, int sampleRate);
    void Play(SoundHandle sound, float volume = 1f, float pitch = 1f, float pan = 0.5f);
    void Stop(SoundHandle sound);
    bool IsPlaying(SoundHandle sound);
    void UnloadSound(SoundHandle sound);
    float MasterVolume { get; set; }
    /// <summary>Changes the volume of a sound, also while it plays.</summary>
    void SetVolume(SoundHandle sound, float volume);
    /// <summary>Holds a playing sound where it is; <see cref="Resume"/> goes on from there.</summary>
    void Pause(SoundHandle sound);
    void Resume(SoundHandle sound);
}
