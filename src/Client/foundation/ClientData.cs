using Engine.Storage;

namespace tolvApp.core;

/// <summary>
/// Where a run keeps its files and preferences. A run that names no folder of its own uses the process's data
/// folder and shared preferences (the shipped client's single run always does).
/// </summary>
public static class ClientData
{
    private sealed class RunState
    {
        public string? Folder;
        public Preferences? Preferences;
    }

    private static RunState S => RunStates.Of<RunState>();

    /// <summary>The run's data folder.</summary>
    public static string Folder => S.Folder ?? DataPaths.PersistentDataPath;

    /// <summary>Whether the calling run was given a folder of its own.</summary>
    public static bool HasOwnFolder => RunStates.Current.Find<RunState>()?.Folder != null;

    /// <summary>The run's preferences.</summary>
    public static Preferences Preferences => S.Preferences ?? Preferences.Shared;

    /// <summary>Gives the calling run a data folder of its own (made when missing) with the preferences in it.</summary>
    public static Preferences UseFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        Directory.CreateDirectory(full);
        var s = S;
        s.Folder = full;
        s.Preferences = new Preferences(Path.Combine(full, Preferences.DefaultFileName));
        return s.Preferences;
    }

    /// <summary>
    /// One line saying that <paramref name="folder"/> cannot be written (read-only, full) and what the client
    /// does instead, or none when a file can be written there.
    /// </summary>
    public static string? WriteProblem(string folder)
    {
        var probe = Path.Combine(folder, ".write-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            using (var fs = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.WriteThrough))
            {
                fs.Write(new byte[4096]);
                fs.Flush(flushToDisk: true);
            }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(probe); } catch (Exception) { /* never made */ }
            // The system's reason without the probe's own name.
            var reason = e.Message.Split(" : '")[0].TrimEnd('.');
            return "data folder '" + folder + "' cannot be written (" + reason
                + "): the game runs on what it holds, but settings, caches and a new device identity last only until it ends";
        }
    }
}
