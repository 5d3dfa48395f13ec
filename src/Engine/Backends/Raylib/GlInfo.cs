/*
 * Asks the GL library directly for strings, integers and extensions, and decides from them whether
 * a compressed texture format is usable. The queries need a current GL context, so a window must
 * be open first. Outside Linux, or when the library or an entry point is missing, they answer
 * null, 0 or an empty set instead of throwing. Supports combines the version string with the
 * extension set, which is read once and then shared.
 */
using System.Runtime.InteropServices;

namespace Engine.Backends.Raylib;

/// <summary>Reads the renderer strings straight from the GL of raylib's window (current on the main thread).</summary>
internal static partial class GlInfo
{
    public const uint Vendor = 0x1F00;
    public const uint Renderer = 0x1F01;
    public const uint MaxTextureSizeParam = 0x0D33;
    private const uint VersionParam = 0x1F02;
    private const uint ExtensionsParam = 0x1F03;
    private const uint NumExtensionsParam = 0x821D;
    /// <summary>
    /// Null until the first call of Extensions; afterwards that result serves for the rest of the
    /// process.
    /// </summary>
    private static HashSet<string>? _extensions;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetStringi")]
    private static partial IntPtr GlGetStringi(uint name, uint index);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static unsafe partial void GlGetIntegerv(uint name, int* data);

    public static string? String(uint name)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var p = GlGetString(name);
            // GL owns the returned memory, so it is copied into a managed string and not freed
            // here.
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public static unsafe int Integer(uint name)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            // Starts at 0 so that a query GL rejects without writing a value reads as unknown.
            var v = 0;
            GlGetIntegerv(name, &v);
            return v;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>ETC2 is core from GL 4.3 (or through ES3 compatibility); ASTC needs its extension.</summary>
    public static bool Supports(CompressedTextureFormat format)
    {
        var ext = Extensions();
        return format switch
        {
            CompressedTextureFormat.Etc2Rgba8 => VersionAtLeast(String(VersionParam), 4, 3) || ext.Contains("GL_ARB_ES3_compatibility"),
            CompressedTextureFormat.Astc6x6 => ext.Contains("GL_KHR_texture_compression_astc_ldr"),
            _ => false,
        };
    }

    /// <summary>Whether a GL version string ("4.5 (Core Profile) Mesa 22.3.6") is at least major.minor.</summary>
    internal static bool VersionAtLeast(string? version, int major, int minor)
    {
        // Only the leading digits and dots count: "4.5 (Core Profile)" is cut to "4.5", and
        // against 4.3 the majors match and 5 >= 3 gives true. Text before the number, as in
        // "OpenGL ES 3.2", leaves an empty prefix and gives false.
        if (string.IsNullOrEmpty(version)) return false;
        var end = 0;
        while (end < version.Length && (char.IsAsciiDigit(version[end]) || version[end] == '.')) end++;
        var parts = version[..end].Split('.');
        if (parts.Length < 2 || !int.TryParse(parts[0], out var ma) || !int.TryParse(parts[1], out var mi)) return false;
        // Compares numbers, not text, so 4.10 ranks above 4.3.
        return ma > major || (ma == major && mi >= minor);
    }

    private static HashSet<string> Extensions()
    {
        if (_extensions != null) return _extensions;
        // Ordinal comparison, since extension names are exact, case-sensitive identifiers.
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var n = Integer(NumExtensionsParam);
                for (uint i = 0; i < n; i++)
                {
                    // Core profiles list extensions one at a time by index, hence the loop up to
                    // the reported count.
                    var p = GlGetStringi(ExtensionsParam, i);
                    if (p != IntPtr.Zero) set.Add(Marshal.PtrToStringUTF8(p)!);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // An old GL without indexed strings: the one long list.
                foreach (var x in (String(ExtensionsParam) ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries)) set.Add(x);
            }
        }
        return _extensions = set;
    }
}
