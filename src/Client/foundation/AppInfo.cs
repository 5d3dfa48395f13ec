using System.Reflection;

namespace tolvApp.core;

/// <summary>What every layer may know of the program itself: its version and where its shipped files are.</summary>
public static class AppInfo
{
    /// <summary>The program's name: the data folder is named after it.</summary>
    public const string Name = "tolvApp";

    /// <summary>The client's version as shown and sent to the server.</summary>
    public static string Version { get; } =
        typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The shipped assets, copied next to the executable.</summary>
    public static string AssetsDirectory => Path.Combine(AppContext.BaseDirectory, "assets");
}
