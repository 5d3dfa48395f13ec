namespace Engine.Backends.Headless;

/// <summary>
/// No window: records what was drawn, measures text deterministically and takes injected input. Its graphics
/// device is the one a test sets: by default a large texture side and no compressed format (it decodes none).
/// </summary>
public sealed class HeadlessBackend : IBackend, IGraphicsInfo
{
    public HeadlessBackend(int width = 1280, int height = 720)
    {
        Window = new HeadlessWindow(width, height);
        Graphics = new HeadlessGraphics(Window);
        Input = new HeadlessInput();
        Audio = new HeadlessAudio();
    }

    public HeadlessWindow Window { get; }
    public HeadlessGraphics Graphics { get; }
    public HeadlessInput Input { get; }
    public HeadlessAudio Audio { get; }

    IWindow IBackend.Window => Window;
    IGraphics IBackend.Graphics => Graphics;
    IInput IBackend.Input => Input;
    IAudio IBackend.Audio => Audio;

    /// <summary>Largest texture side the device reports.</summary>
    public int MaxTextureSize { get; set; } = 16384;
    /// <summary>The compressed formats the device reports it takes.</summary>
    public HashSet<CompressedTextureFormat> SupportedFormats { get; } = [];

    string? IGraphicsInfo.GpuName => null;
    string? IGraphicsInfo.GpuVendor => null;
    public bool SupportsFormat(CompressedTextureFormat format) => SupportedFormats.Contains(format);

    public void Dispose() { }
}

public sealed class HeadlessWindow(int width, int height) : IWindow
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public float Dpi { get; set; } = 96f;
    public string Title { get; set; } = "";
    public bool ShouldClose { get; private set; }
    public bool IsMinimized { get; set; }
    public bool IsFocused { get; set; } = true;
    public int TargetFps { get; set; } = 60;
    public string Clipboard { get; set; } = "";
    public int FramesPresented { get; private set; }
    internal bool InFrame { get; private set; }

    public void BeginFrame() => InFrame = true;

    public void EndFrame()
    {
        InFrame = false;
        FramesPresented++;
    }

    public void WaitEvents(double seconds) { }
    public void RequestClose() => ShouldClose = true;
}
