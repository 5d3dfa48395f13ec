namespace Engine.Storage;

/// <summary>
/// The persistent data folder: <c>$XDG_DATA_HOME/NAME</c>, else <c>~/.local/share/NAME</c>, unless a setting
/// overrides it. Fixed before first use.
/// </summary>
public static class DataPaths
{
    private static string? _persistent;

    public const string DefaultAppName = "tolvApp";

    public static string PersistentDataPath
    {
        get
        {
            if (_persistent != null) return _persistent;
            _persistent = Default(DefaultAppName);
            return _persistent;
        }
    }

    /// <summary>Sets the folder (a setting or a test); it is created when missing.</summary>
    public static void SetPersistentDataPath(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(full);
        _persistent = full;
    }

    public static string Default(string appName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, appName);
    }
}
