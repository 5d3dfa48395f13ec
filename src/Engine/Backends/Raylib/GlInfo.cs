using System.Runtime.InteropServices;

namespace Engine.Backends.Raylib;

/// <summary>Reads the renderer strings straight from the GL of raylib's window (current on the main thread).</summary>
internal static partial class GlInfo
{
    public const uint Vendor = 0x1F00;
    public const uint Renderer = 0x1F01;
    public const uint MaxTextureSizeParam = 0x0D33;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static unsafe partial void GlGetIntegerv(uint name, int* data);

    public static string? String(uint name)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var p = GlGetString(name);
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
            var v = 0;
            GlGetIntegerv(name, &v);
            return v;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }
}
