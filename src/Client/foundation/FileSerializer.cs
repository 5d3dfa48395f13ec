using System.Text;
using Engine.Storage;

namespace tolvApp.core;

/// <summary>The app's storage folder for JSON data files: the persistent data path plus "data".</summary>
public abstract class FileSerializer
{
    public static string storagePath => Path.Combine(ClientData.Folder, "data");

    public static void Delete(string filename)
    {
        try { File.Delete(Path.Combine(storagePath, filename)); }
        catch (Exception e) { LogWriteFailure(filename, e); }
    }

    /// <summary>
    /// A read-only or full folder is the device's state, not a fault of the code: one line naming the file,
    /// no stack trace. Anything else is logged whole.
    /// </summary>
    protected static void LogWriteFailure(string filename, Exception e)
    {
        if (e is IOException or UnauthorizedAccessException)
            Debug.LogError("cannot write " + Path.Combine(storagePath, filename) + ": " + e.Message + " (kept in memory for this run)");
        else
            Debug.LogException(e);
    }
}

/// <summary>
/// One object kept as a JSON file in the storage folder. Writes are atomic (a temporary file renamed over the
/// old one), so a failed write leaves the previous file intact. Nothing throws to the caller.
/// </summary>
public class FileSerializer<T> : FileSerializer where T : class
{
    public T? Load(string filename)
    {
        var path = Path.Combine(storagePath, filename);
        if (!File.Exists(path)) return null;
        try
        {
            using var reader = new StreamReader(path, Encoding.UTF8);
            // An empty or zero-filled file reads as nothing rather than failing: it is just as damaged.
            return JsonHelper.DeserializeFromStream<T>(reader)
                ?? throw new InvalidDataException(filename + " holds no object (" + reader.BaseStream.Length + " bytes)");
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return null;
        }
    }

    public void Save(string filename, T obj)
    {
        try { Write(filename, obj, null); }
        catch (Exception e) { LogWriteFailure(filename, e); }
    }

    /// <summary>Writes with owner-only permissions (credentials).</summary>
    public void SavePrivate(string filename, T obj) => TrySavePrivate(filename, obj);

    /// <summary><see cref="SavePrivate"/> that says whether the file was written.</summary>
    internal bool TrySavePrivate(string filename, T obj)
    {
        try
        {
            Write(filename, obj, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return true;
        }
        catch (Exception e)
        {
            LogWriteFailure(filename, e);
            return false;
        }
    }

    /// <summary>
    /// Keeps <paramref name="filename"/> as the only file matching <paramref name="pattern"/> ("*" is any run).
    /// The new file is written first and the others deleted after, so a failed write loses no cache.
    /// </summary>
    public void SaveOne(string filename, string pattern, T obj)
    {
        try
        {
            if (SaveOneCore(filename, pattern, obj) is { } log) Debug.Log(log);
        }
        catch (Exception e)
        {
            LogWriteFailure(filename, e);
        }
    }

    /// <summary>Does the work of <see cref="SaveOne"/>; returns its log line (none on a fresh folder).</summary>
    internal string? SaveOneCore(string filename, string pattern, T obj)
    {
        if (!Directory.Exists(storagePath))
        {
            Directory.CreateDirectory(storagePath);
            Write(filename, obj, null);
            return null;
        }
        var matches = new List<(string path, long length)>();
        foreach (var file in Directory.EnumerateFiles(storagePath, pattern, new EnumerationOptions { RecurseSubdirectories = false, MatchType = MatchType.Simple }))
            matches.Add((file, new FileInfo(file).Length));
        Write(filename, obj, null);
        var target = Path.GetFullPath(Path.Combine(storagePath, filename));
        var log = new StringBuilder("SaveOne(").Append(filename).Append(", ").Append(pattern).Append(") - ");
        foreach (var (file, length) in matches)
        {
            // The file just written replaced its old copy; it is listed like the others but not deleted.
            if (!string.Equals(Path.GetFullPath(file), target, StringComparison.Ordinal)) File.Delete(file);
            log.Append(Path.GetFileName(file)).Append(" (").Append(length / 1024).Append(" kb) ");
        }
        return log.ToString();
    }

    private static void Write(string filename, T obj, UnixFileMode? mode)
    {
        Directory.CreateDirectory(storagePath);
        AtomicFile.WriteText(Path.Combine(storagePath, filename), w => JsonHelper.SerializeToStream(w, obj), mode);
    }
}
