using System.Globalization;

namespace tolvApp.core;

/// <summary>
/// The device identity's files: the current one, the last good copy beside it, and damaged ones kept aside.
/// Losing the file would lose the account, so every good write is copied beside it (and a good file found
/// without its copy gets one at start-up), a read falls back to that copy, and a damaged file is renamed away
/// (never overwritten) so it can still be looked at.
/// </summary>
internal static class DeviceIdentifierFiles
{
    public const string PreviousSuffix = ".previous";
    public const string DamagedInfix = ".damaged-";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static readonly FileSerializer<DeviceIdentifierStorage> Serializer = new();

    /// <summary>
    /// The stored identity, or none. <paramref name="rewrite"/> is true when the current file has to be
    /// written again (it was damaged and the copy was read).
    /// </summary>
    public static DeviceIdentifierStorage? Read(string fileName, out bool rewrite)
    {
        rewrite = false;
        var folder = FileSerializer.storagePath;
        var current = Path.Combine(folder, fileName);
        var previousName = fileName + PreviousSuffix;
        if (File.Exists(current))
        {
            if (Usable(Serializer.Load(fileName)) is { } good)
            {
                if (!File.Exists(Path.Combine(folder, previousName)) || Usable(Serializer.Load(previousName)) == null)
                    KeepCopy(fileName);
                return good;
            }
            var aside = KeepAside(current);
            var copy = File.Exists(Path.Combine(folder, previousName)) ? Usable(Serializer.Load(previousName)) : null;
            Debug.LogError("device identity: " + fileName + " is damaged (" + LengthOf(aside ?? current) + " bytes), "
                + (aside != null ? "kept aside as " + Path.GetFileName(aside) : "left in place")
                + (copy != null ? "; the last good copy is used" : "; no good copy, logging in without a token"));
            rewrite = copy != null && aside != null;
            return copy;
        }
        if (!File.Exists(Path.Combine(folder, previousName))) return null;
        // The current file went missing between writes: the copy holds the identity.
        var fallback = Usable(Serializer.Load(previousName));
        if (fallback != null)
        {
            Debug.LogWarning("device identity: " + fileName + " is missing, the last good copy is used");
            rewrite = true;
        }
        return fallback;
    }

    /// <summary>Writes the identity and then its copy; false when the identity itself could not be written.</summary>
    public static bool Write(string fileName, DeviceIdentifierStorage identity)
    {
        if (!Serializer.TrySavePrivate(fileName, identity)) return false;
        KeepCopy(fileName);
        return true;
    }

    /// <summary>Only a file that names its account counts: one without a token is as good as lost.</summary>
    private static DeviceIdentifierStorage? Usable(DeviceIdentifierStorage? stored) =>
        stored is { token.Length: > 0 } ? stored : null;

    /// <summary>Copies the current file, just written or read well, beside it as the last good copy.</summary>
    private static void KeepCopy(string fileName)
    {
        var folder = FileSerializer.storagePath;
        try
        {
            Engine.Storage.AtomicFile.WriteAllBytes(Path.Combine(folder, fileName + PreviousSuffix),
                File.ReadAllBytes(Path.Combine(folder, fileName)), OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The identity itself is stored; the copy is tried again at the next write or start.
            Debug.LogWarning("device identity: the last good copy could not be kept - " + e.Message);
        }
    }

    /// <summary>Renames a damaged file to a name of its own; none when it could not be moved.</summary>
    private static string? KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var n = 0; n < 100; n++)
        {
            var aside = path + DamagedInfix + stamp + (n == 0 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken meanwhile: the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("device identity: the damaged file could not be kept aside - " + e.Message);
                return null;
            }
        }
        return null;
    }

    private static long LengthOf(string path)
    {
        try { return new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }
}
