using Engine.Backends;
using Engine.Core;

namespace tolvApp.core;

/// <summary>The colour formats a render texture may take, in order of preference.</summary>
public enum RenderTextureFormat { Default, ARGB32, BGRA32, ARGB64, ARGBHalf, ARGBInt, ARGBFloat, ARGB4444, Depth }

/// <summary>A render texture with the format it was made in.</summary>
public sealed record RenderTexture(RenderTextureHandle Handle, int Width, int Height, RenderTextureFormat Format)
{
    public RenderTextureFormat Format { get; set; } = Format;
}

/// <summary>Render-texture set-up: the first supported format of <see cref="FallbackFormats"/> is used for every texture.</summary>
public static class RenderTextures
{
    public static readonly RenderTextureFormat[] FallbackFormats =
    [
        RenderTextureFormat.ARGB32, RenderTextureFormat.BGRA32, RenderTextureFormat.ARGB64, RenderTextureFormat.ARGBHalf,
        RenderTextureFormat.ARGBInt, RenderTextureFormat.ARGBFloat, RenderTextureFormat.ARGB4444,
    ];

    // The same choice in every run: the engine's render targets do not differ between them.
    public static RenderTextureFormat supportedFormat { get; private set; } = RenderTextureFormat.Default;

    /// <summary>The engine's render targets are 8-bit RGBA, which is the first choice.</summary>
    private static bool IsSupported(RenderTextureFormat f) => f == RenderTextureFormat.ARGB32;

    private static RenderTextureFormat Chosen()
    {
        if (supportedFormat == RenderTextureFormat.Default)
            supportedFormat = Array.Find(FallbackFormats, IsSupported);
        return supportedFormat;
    }

    public static void SetSupportedRenderTextureFormat(Component component, RenderTexture texture)
    {
        var chosen = Chosen();
        if (texture.Format == chosen) return;
        Debug.LogWarning("updating format from " + texture.Format + " to " + chosen + " for " + component.Node.Path);
        texture.Format = chosen;
    }

    /// <summary>None: the engine has no depth-only render targets.</summary>
    public static RenderTexture? CreateDepthRenderTexture(int width, int height, int depth) => null;

    public static RenderTexture? CreateRgbaRenderTexture(int width, int height, int depth)
    {
        var format = Chosen();
        if (width <= 0 || height <= 0 || Runtime.CurrentOrNull is not { } rt) return null;
        try { return new RenderTexture(rt.Backend.Graphics.CreateRenderTexture(width, height), width, height, format); }
        catch (Exception e)
        {
            Debug.LogException(e);
            return null;
        }
    }

    internal static void ResetForTests() => supportedFormat = RenderTextureFormat.Default;
}
