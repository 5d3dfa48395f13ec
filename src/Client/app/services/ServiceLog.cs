using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using tolvApp.core;

namespace tolvApp.app.services;

/// <summary>
/// What a desktop stand-in of a phone service would have sent: one JSON object per line, appended to
/// "services/&lt;service&gt;.log" in the persistent data folder. Callers pass no tokens or secrets, but the
/// lines hold the user id and the coins, so the files are the owner's alone. A file that reaches
/// <see cref="MaxFileBytes"/> becomes "&lt;service&gt;.log.1" (replacing the older one) and a new one begins.
/// A write failure is logged once per file and never thrown.
/// </summary>
public sealed class ServiceLog
{
    public const long MaxFileBytes = 1024 * 1024;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = OwnerOnly | UnixFileMode.UserExecute;

    // One lock for the process: runs side by side may append to the same files.
    private static readonly object Gate = new();
    private static readonly UTF8Encoding Utf8NoBom = new(false);
    private bool _failureLogged;

    public ServiceLog(string service)
    {
        if (string.IsNullOrEmpty(service) || service.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || service.Contains(".."))
            throw new ArgumentException("not a plain service name: " + service, nameof(service));
        Service = service;
    }

    public string Service { get; }

    public string FilePath => Path.Combine(ClientData.Folder, "services", Service + ".log");

    /// <summary>Appends {"time", "op", then the fields in order}.</summary>
    public void Write(string op, params (string key, object? value)[] fields)
    {
        string line;
        using (var sw = new StringWriter(CultureInfo.InvariantCulture))
        {
            using (var w = new JsonTextWriter(sw) { Formatting = Formatting.None, CloseOutput = false })
            {
                w.WriteStartObject();
                w.WritePropertyName("time");
                w.WriteValue(DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
                w.WritePropertyName("op");
                w.WriteValue(op);
                foreach (var (key, value) in fields)
                {
                    w.WritePropertyName(key);
                    WriteValue(w, value);
                }
                w.WriteEndObject();
            }
            line = sw.ToString();
        }
        try
        {
            var path = FilePath;
            lock (Gate) Append(path, Utf8NoBom.GetBytes(line + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (_failureLogged) return;
            _failureLogged = true;
            Debug.LogWarning("cannot write the " + Service + " service log: " + e.Message);
        }
    }

    // Under Gate.
    private static void Append(string path, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(path)!;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else
        {
            Directory.CreateDirectory(folder, OwnerOnlyFolder);
            if (File.GetUnixFileMode(folder) != OwnerOnlyFolder) File.SetUnixFileMode(folder, OwnerOnlyFolder);
        }
        var info = new FileInfo(path);
        if (info.Exists && info.Length + bytes.Length > MaxFileBytes)
        {
            File.Move(path, path + ".1", overwrite: true);
            // The moved file keeps its mode, which an older version may have left open to others.
            if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path + ".1") != OwnerOnly) File.SetUnixFileMode(path + ".1", OwnerOnly);
        }
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using var fs = new FileStream(path, options);
        // A file from an older version may be readable by others.
        if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(fs.SafeFileHandle) != OwnerOnly) File.SetUnixFileMode(fs.SafeFileHandle, OwnerOnly);
        fs.Write(bytes);
    }

    private static void WriteValue(JsonTextWriter w, object? value)
    {
        switch (value)
        {
            case IEnumerable<AnalyticsParameter> parameters:
                w.WriteStartObject();
                foreach (var p in parameters)
                {
                    w.WritePropertyName(p.name);
                    w.WriteValue(p.value);
                }
                w.WriteEndObject();
                break;
            case IEnumerable<KeyValuePair<string, object>> map:
                w.WriteStartObject();
                foreach (var (k, v) in map)
                {
                    w.WritePropertyName(k);
                    w.WriteValue(v);
                }
                w.WriteEndObject();
                break;
            default:
                w.WriteValue(value);
                break;
        }
    }
}
