namespace Engine.Backends;

/// <summary>Compressed texture formats the game asks about.</summary>
public enum CompressedTextureFormat { Etc2Rgba8, Astc6x6 }

/// <summary>What a backend knows about the graphics device; a backend without a window need not offer it.</summary>
public interface IGraphicsInfo
{
    /// <summary>The renderer's name (the GL renderer string), or null when unknown.</summary>
    string? GpuName { get; }
    string? GpuVendor { get; }
    /// <summary>Largest texture side in pixels; 0 when unknown.</summary>
    int MaxTextureSize { get; }
    bool SupportsFormat(CompressedTextureFormat format);
}
