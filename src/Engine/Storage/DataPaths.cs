namespace Engine.Storage;

/// <summary>
/// The persistent data folder: <c>$XDG_DATA_HOME/NAME</c>, else <c>~/.local/share/NAME</c>, unless a setting
/// overrides it. NAME is the program's, given by the program; the folder is fixed before first use.
/// </summary>
public static class DataPaths
{
    private static string? _persistent;
    private static string? _appName;

    /// <summary>The program's name, the last part of the default folder.</summary>
    public static string AppName => _appName ?? throw new InvalidOperationException("the program has not named its data folder (DataPaths.UseAppName)");

    /// <summary>Names the program's data folder; call before the folder is first used.</summary>
    public static void UseAppName(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (name.IndexOfAny(['/', '\\']) >= 0 || name is "." or "..") throw new ArgumentException("not a folder name: " + name, nameof(name));
        _appName = name;
    }

    public static string PersistentDataPath
    {
        get
        {
            if (_persistent != null) return _persistent;
            _persistent = Default(AppName);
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
