using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Backends;
using Engine.Core;
using Engine.Storage;

namespace Engine.Platform;

/// <summary>
/// Facts about the device, read from what the system offers (on Linux: /proc, /sys, /etc/os-release, the host
/// name, the GL renderer of the window). What cannot be found reads "unknown" (texts) or 0 (numbers).
/// The identifier is a random value kept in the data folder, never derived from the hardware.
/// </summary>
public static class DeviceInfo
{
    public const string Unknown = "unknown";
    /// <summary>Name of the file in the data folder that holds the identifier.</summary>
    public const string IdFileName = "device-id";

    private static readonly object IdGate = new();
    private static string? _id;
    private static string? _model, _os, _cpu;
    private static int _memoryMb = -1;

    /// <summary>A stable random identifier of this installation (32 hex digits).</summary>
    public static string UniqueIdentifier
    {
        get
        {
            // Read from several threads at start-up: exactly one of them may make and store a new id.
            lock (IdGate) return _id ??= LoadOrCreateId(DataPaths.PersistentDataPath);
        }
    }

    public static string Model => _model ??= ReadModel();
    /// <summary>The host name.</summary>
    public static string Name => Safe(() => Environment.MachineName);
    public static string OperatingSystem => _os ??= ReadOs();
    public static int SystemMemoryMb => _memoryMb >= 0 ? _memoryMb : _memoryMb = ReadMemoryMb();
    /// <summary>Not known on desktop Linux without vendor tools.</summary>
    public static int GraphicsMemoryMb => 0;
    public static string ProcessorName => _cpu ??= ReadCpu();
    public static int ProcessorCount => Environment.ProcessorCount;

    public static string GraphicsDeviceName => (Runtime.CurrentOrNull?.Backend as IGraphicsInfo)?.GpuName ?? Unknown;
    public static string GraphicsDeviceVendor => (Runtime.CurrentOrNull?.Backend as IGraphicsInfo)?.GpuVendor ?? Unknown;
    public static int MaxTextureSize => (Runtime.CurrentOrNull?.Backend as IGraphicsInfo)?.MaxTextureSize ?? 0;

    public static bool SupportsTextureFormat(CompressedTextureFormat format) =>
        (Runtime.CurrentOrNull?.Backend as IGraphicsInfo)?.SupportsFormat(format) ?? false;

    /// <summary>The window's size in pixels (0 without a runtime).</summary>
    public static int ScreenWidth => Runtime.CurrentOrNull?.Backend.Window.Width ?? 0;
    public static int ScreenHeight => Runtime.CurrentOrNull?.Backend.Window.Height ?? 0;
    public static float ScreenDpi => Runtime.CurrentOrNull?.Backend.Window.Dpi ?? 0;

    /// <summary>Forgets what was read (between tests).</summary>
    internal static void ResetForTests()
    {
        lock (IdGate) _id = null;
        _model = _os = _cpu = null;
        _memoryMb = -1;
    }

    /// <summary>Reads the identifier from the folder, or makes a new one and stores it (owner-only).</summary>
    internal static string LoadOrCreateId(string folder)
    {
        var path = Path.Combine(folder, IdFileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (IsValidId(text)) return text;
                EngineLog.Warning("device id file is damaged: making a new id");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("device id file cannot be read: " + e.Message);
        }
        var id = Guid.NewGuid().ToString("N");
        try
        {
            AtomicFile.WriteAllBytes(path, System.Text.Encoding.ASCII.GetBytes(id), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The id then lasts for this run only.
            EngineLog.Warning("device id cannot be stored: " + e.Message);
        }
        return id;
    }

    internal static bool IsValidId(string text)
    {
        if (text.Length != 32) return false;
        foreach (var c in text)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>MemTotal of /proc/meminfo in megabytes; 0 when absent.</summary>
    internal static int ParseMemInfo(string text)
    {
        foreach (var line in text.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            var parts = line["MemTotal:".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb))
                return (int)Math.Min(int.MaxValue, kb / 1024);
        }
        return 0;
    }

    /// <summary>The first "model name" of /proc/cpuinfo; null when absent.</summary>
    internal static string? ParseCpuInfo(string text)
    {
        foreach (var line in text.Split('\n'))
        {
            var colon = line.IndexOf(':');
            if (colon < 0) continue;
            var name = line[..colon].Trim();
            if (name is "model name" or "Model" or "Hardware")
            {
                var value = line[(colon + 1)..].Trim();
                if (value.Length > 0) return value;
            }
        }
        return null;
    }

    /// <summary>PRETTY_NAME of /etc/os-release without its quotes; null when absent.</summary>
    internal static string? ParseOsRelease(string text)
    {
        foreach (var line in text.Split('\n'))
        {
            if (!line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal)) continue;
            var v = line["PRETTY_NAME=".Length..].Trim().Trim('"');
            return v.Length > 0 ? v : null;
        }
        return null;
    }

    private static int ReadMemoryMb()
    {
        var fromProc = ParseMemInfo(ReadOrEmpty("/proc/meminfo"));
        if (fromProc > 0) return fromProc;
        var total = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return total > 0 ? (int)(total / (1024 * 1024)) : 0;
    }

    private static string ReadCpu() => ParseCpuInfo(ReadOrEmpty("/proc/cpuinfo")) ?? Unknown;

    private static string ReadModel()
    {
        var vendor = ReadOrEmpty("/sys/devices/virtual/dmi/id/sys_vendor").Trim();
        var product = ReadOrEmpty("/sys/devices/virtual/dmi/id/product_name").Trim();
        var model = $"{vendor} {product}".Trim();
        return model.Length > 0 ? model : Unknown;
    }

    private static string ReadOs()
    {
        var pretty = ParseOsRelease(ReadOrEmpty("/etc/os-release"));
        var kernel = Safe(() => RuntimeInformation.OSDescription);
        return pretty != null ? $"{pretty} ({kernel})" : kernel;
    }

    private static string ReadOrEmpty(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    private static string Safe(Func<string> read)
    {
        try
        {
            var v = read();
            return string.IsNullOrWhiteSpace(v) ? Unknown : v;
        }
        catch (Exception) { return Unknown; }
    }
}
