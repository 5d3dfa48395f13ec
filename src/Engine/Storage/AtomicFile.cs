using System.Text;

namespace Engine.Storage;

/// <summary>
/// Whole-file writes that never leave half a file: the bytes go to a temporary file in the same folder,
/// are flushed to the disk, and the temporary file is renamed over the target.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null)
    {
        var copy = bytes.ToArray();
        Write(path, s => s.Write(copy), mode);
    }

    /// <summary>Writes through a stream; the target is replaced only when <paramref name="write"/> returns normally.</summary>
    public static void Write(string path, Action<Stream> write, UnixFileMode? mode = null)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
            using (var fs = new FileStream(temp, options))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Writes text through a writer; see <see cref="Write"/>.</summary>
    public static void WriteText(string path, Action<TextWriter> write, UnixFileMode? mode = null) =>
        Write(path, s =>
        {
            using var w = new StreamWriter(s, Utf8NoBom, leaveOpen: true);
            write(w);
            w.Flush();
        }, mode);

    /// <summary>
    /// Deletes the temporary files that writes interrupted by a kill left behind in <paramref name="folder"/>
    /// and its subfolders: names of the form ".NAME.xxxxxxxx.tmp" last written more than <paramref name="minAge"/>
    /// ago (younger ones may belong to a write still running). Returns the paths deleted; never throws.
    /// </summary>
    public static IReadOnlyList<string> RemoveStaleTemporaryFiles(string folder, TimeSpan minAge)
    {
        var removed = new List<string>();
        if (!Directory.Exists(folder)) return removed;
        var cutoff = DateTime.UtcNow - minAge;
        IEnumerable<string> candidates;
        try
        {
            candidates = Directory.EnumerateFiles(folder, ".*.tmp", new EnumerationOptions
            {
                RecurseSubdirectories = true, MatchType = MatchType.Simple, IgnoreInaccessible = true, AttributesToSkip = 0,
            }).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return removed;
        }
        foreach (var path in candidates)
        {
            if (!IsTemporaryName(Path.GetFileName(path))) continue;
            try
            {
                if (File.GetLastWriteTimeUtc(path) > cutoff) continue;
                File.Delete(path);
                removed.Add(path);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return removed;
    }

    /// <summary>".NAME.xxxxxxxx.tmp" with eight hexadecimal digits, as <see cref="Write"/> names them.</summary>
    internal static bool IsTemporaryName(string name)
    {
        const int tail = 1 + 8 + 4; // ".xxxxxxxx.tmp"
        if (name.Length < 1 + 1 + tail || name[0] != '.' || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var hex = name.AsSpan(name.Length - tail + 1, 8);
        if (name[name.Length - tail] != '.') return false;
        foreach (var c in hex)
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
